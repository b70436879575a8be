using Avalonia;
using Avalonia.Controls;
using Avalonia.Input;
using Avalonia.Interactivity;
using Avalonia.VisualTree;

namespace Ovenly.Runtime;

/// <summary>
/// Turns mouse presses and moves into the phone's touch drags. A press goes to the nearest element (from the
/// one under the pointer upwards) that has a drag handler; when no element has one, the nearest scroll view
/// gets a plain drag-scroll handler, so every list scrolls under a dragging mouse as under a finger. Past a
/// small threshold the press becomes a drag: the pointer is captured (so the button under it does not click)
/// and the handler gets begin, drag and end.
/// </summary>
public sealed class DragRouter
{
    /// <summary>Movement (in screen units) after which a press becomes a drag.</summary>
    public const double Threshold = 8;

    /// <summary>The drag handler of an element.</summary>
    public static readonly AttachedProperty<IDragHandler?> HandlerProperty =
        AvaloniaProperty.RegisterAttached<DragRouter, Control, IDragHandler?>("Handler");

    /// <summary>Makes the handler for a scroll view that has none; set by the shell to its scroll behaviour.</summary>
    public static Func<ScrollViewer, IDragHandler>? DefaultScrollHandler { get; set; }

    private readonly Control _root;
    private IDragHandler? _target;
    private Control? _targetElement;
    private Point _start;
    private Point _last;
    private bool _dragging;

    /// <summary>Routes the pointer events that reach <paramref name="root"/>.</summary>
    public DragRouter(Control root)
    {
        _root = root;
        root.AddHandler(InputElement.PointerPressedEvent, OnPressed, RoutingStrategies.Tunnel, handledEventsToo: true);
        root.AddHandler(InputElement.PointerMovedEvent, OnMoved, RoutingStrategies.Tunnel, handledEventsToo: true);
        root.AddHandler(InputElement.PointerReleasedEvent, OnReleased, RoutingStrategies.Tunnel, handledEventsToo: true);
    }

    /// <summary>Gets an element's drag handler.</summary>
    public static IDragHandler? GetHandler(Control control) => control.GetValue(HandlerProperty);

    /// <summary>Sets an element's drag handler.</summary>
    public static void SetHandler(Control control, IDragHandler? handler) => control.SetValue(HandlerProperty, handler);

    /// <summary>The nearest handler from <paramref name="from"/> upwards, or null.</summary>
    public static (IDragHandler Handler, Control Element)? FindHandler(Visual? from)
    {
        for (var v = from; v is not null; v = v.GetVisualParent())
        {
            if (v is Control c && GetHandler(c) is { } h) return (h, c);
            // A scroll view inside a control's template (a text field's) is that control's business.
            if (v is ScrollViewer { TemplatedParent: null } sv && DefaultScrollHandler is { } make)
            {
                var handler = make(sv);
                SetHandler(sv, handler);
                return (handler, sv);
            }
        }
        return null;
    }

    private void OnPressed(object? sender, PointerPressedEventArgs e)
    {
        if (!e.GetCurrentPoint(_root).Properties.IsLeftButtonPressed) return;
        var found = FindHandler(e.Source as Visual);
        _target = found?.Handler;
        _targetElement = found?.Element;
        _dragging = false;
        _start = _last = e.GetPosition(_root);
        if (_target is null) return;
        var data = new DragEventData(_start, default);
        _target.OnPointerDown(data);
        _target.OnInitializePotentialDrag(data);
    }

    private void OnMoved(object? sender, PointerEventArgs e)
    {
        if (_target is null) return;
        var p = e.GetPosition(_root);
        if (!_dragging)
        {
            var moved = p - _start;
            if (Math.Abs(moved.X) < Threshold && Math.Abs(moved.Y) < Threshold) return;
            _dragging = true;
            e.Pointer.Capture(_targetElement);
            _target.OnBeginDrag(new DragEventData(p, p - _last));
        }
        else
        {
            _target.OnDrag(new DragEventData(p, p - _last));
        }
        _last = p;
        e.Handled = true;
    }

    private void OnReleased(object? sender, PointerReleasedEventArgs e)
    {
        if (_target is not { } target) return;
        var p = e.GetPosition(_root);
        var data = new DragEventData(p, p - _last);
        target.OnPointerUp(data);
        if (_dragging)
        {
            target.OnEndDrag(data);
            e.Pointer.Capture(null);
        }
        _target = null;
        _targetElement = null;
        _dragging = false;
    }
}
