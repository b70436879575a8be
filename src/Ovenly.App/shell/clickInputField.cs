using Avalonia;
using Avalonia.Controls;
using Avalonia.Input;
using Avalonia.Interactivity;
using Avalonia.VisualTree;
using Ovenly.Runtime;

namespace Ovenly.Shell;

/// <summary>
/// A text field inside a scrolling page that does not steal its drags: the field stays closed for typing,
/// a drag that starts on it scrolls the page, and only a release without a drag opens it (and raises
/// <see cref="Opened"/>). Attach with <c>shell:clickInputField.Enabled="True"</c>.
/// </summary>
public sealed class clickInputField : IDragHandler
{
    /// <summary>Attaches the behaviour to a text field in the layout.</summary>
    public static readonly AttachedProperty<bool> EnabledProperty =
        AvaloniaProperty.RegisterAttached<clickInputField, TextBox, bool>("Enabled");

    static clickInputField()
    {
        EnabledProperty.Changed.AddClassHandler<TextBox>((box, e) =>
        {
            if (e.NewValue is true && DragRouter.GetHandler(box) is not clickInputField) DragRouter.SetHandler(box, new clickInputField(box));
        });
    }

    /// <summary>Attaches the behaviour to <paramref name="field"/> and closes the field.</summary>
    public clickInputField(TextBox field)
    {
        _self = field;
        dragging = false;
        // While closed, a press must not reach the field (it would take focus and start selecting).
        field.AddHandler(InputElement.PointerPressedEvent, (_, e) => { if (!IsInteractive) e.Handled = true; },
            RoutingStrategies.Tunnel);
        field.AttachedToVisualTree += (_, _) => _scrollrect = FindScrollRect();
        _scrollrect = FindScrollRect();
        resetInputfield();
    }

    /// <summary>Gets whether the behaviour is attached.</summary>
    public static bool GetEnabled(TextBox box) => box.GetValue(EnabledProperty);

    /// <summary>Attaches the behaviour.</summary>
    public static void SetEnabled(TextBox box, bool value) => box.SetValue(EnabledProperty, value);

    /// <summary>True between the start and the end of a drag that began on the field.</summary>
    public bool dragging { get; private set; }

    /// <summary>The scrolling view that contains the field.</summary>
    public ScrollRectEx? _scrollrect { get; private set; }

    /// <summary>The text field.</summary>
    public TextBox _self { get; }

    /// <summary>True while the field is open for typing.</summary>
    public bool IsInteractive { get; private set; }

    /// <inheritdoc />
    public void OnPointerUp(DragEventData e)
    {
        if (dragging) return;
        IsInteractive = true;
        _self.IsReadOnly = false;
        _self.Focusable = true;
        _self.Focus();
        _self.CaretIndex = _self.Text?.Length ?? 0;
        Opened?.Invoke();
    }

    /// <summary>Raised when a plain tap opens the field for typing (the recipe page then makes room for the keyboard).</summary>
    public event Action? Opened;

    /// <inheritdoc />
    public void OnBeginDrag(DragEventData e)
    {
        dragging = true;
        _scrollrect?.OnBeginDrag(e);
    }

    /// <inheritdoc />
    public void OnDrag(DragEventData e) => _scrollrect?.OnDrag(e);

    /// <inheritdoc />
    public void OnEndDrag(DragEventData e)
    {
        dragging = false;
        _scrollrect?.OnEndDrag(e);
    }

    /// <summary>Closes the field half a second from now (after the page has taken its text).</summary>
    public void turnOffInteractable()
    {
        if (LoopScope.GetLoop(_self) is { } loop) loop.Invoke(resetInputfield, 0.5);
        else resetInputfield();
    }

    /// <summary>Closes the field for typing if it is open.</summary>
    public void resetInputfield()
    {
        IsInteractive = false;
        _self.IsReadOnly = true;
        _self.Focusable = false;
    }

    private ScrollRectEx? FindScrollRect()
    {
        var sv = _self.FindAncestorOfType<ScrollViewer>();
        if (sv is null) return null;
        if (DragRouter.GetHandler(sv) is ScrollRectEx existing) return existing;
        var made = new ScrollRectEx(sv);
        DragRouter.SetHandler(sv, made);
        return made;
    }
}
