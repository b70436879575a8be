using Avalonia;
using Avalonia.Controls;
using Avalonia.Controls.Primitives;
using Avalonia.VisualTree;
using Ovenly.Runtime;

namespace Ovenly.Shell;

/// <summary>
/// A scroll view inside another scrolling area. A drag whose first movement runs across the directions this
/// view scrolls is handed to the enclosing views for the whole drag (a sideways swipe on a vertical list
/// moves the horizontal view around it); any other drag scrolls this view. The direction is decided once,
/// from the first movement, and an exactly diagonal start stays with this view.
/// </summary>
public sealed class ScrollRectEx : IDragHandler
{
    /// <summary>Attaches the behaviour to a scroll view in the layout.</summary>
    public static readonly AttachedProperty<bool> EnabledProperty =
        AvaloniaProperty.RegisterAttached<ScrollRectEx, ScrollViewer, bool>("Enabled");

    static ScrollRectEx()
    {
        EnabledProperty.Changed.AddClassHandler<ScrollViewer>((sv, e) =>
        {
            if (e.NewValue is true && DragRouter.GetHandler(sv) is not ScrollRectEx) DragRouter.SetHandler(sv, new ScrollRectEx(sv));
        });
    }

    /// <summary>Attaches the behaviour to <paramref name="view"/>.</summary>
    public ScrollRectEx(ScrollViewer view) => View = view;

    /// <summary>Gets whether the behaviour is attached.</summary>
    public static bool GetEnabled(ScrollViewer view) => view.GetValue(EnabledProperty);

    /// <summary>Attaches the behaviour.</summary>
    public static void SetEnabled(ScrollViewer view, bool value) => view.SetValue(EnabledProperty, value);

    /// <summary>The scroll view.</summary>
    public ScrollViewer View { get; }

    /// <summary>True while the drag in progress belongs to the enclosing views.</summary>
    public bool routeToParent { get; private set; }

    /// <summary>Whether the view scrolls sideways.</summary>
    public bool Horizontal => View.HorizontalScrollBarVisibility != ScrollBarVisibility.Disabled;

    /// <summary>Whether the view scrolls up and down.</summary>
    public bool Vertical => View.VerticalScrollBarVisibility != ScrollBarVisibility.Disabled;

    /// <inheritdoc />
    public void OnInitializePotentialDrag(DragEventData e)
    {
        ToParents(h => h.OnInitializePotentialDrag(e));
    }

    /// <inheritdoc />
    public void OnBeginDrag(DragEventData e)
    {
        var dx = Math.Abs(e.Delta.X);
        var dy = Math.Abs(e.Delta.Y);
        routeToParent = (!Horizontal && dx > dy) || (!Vertical && dx < dy);
        if (routeToParent) ToParents(h => h.OnBeginDrag(e));
        else Scroll(e.Delta);
    }

    /// <inheritdoc />
    public void OnDrag(DragEventData e)
    {
        if (routeToParent) ToParents(h => h.OnDrag(e));
        else Scroll(e.Delta);
    }

    /// <inheritdoc />
    public void OnEndDrag(DragEventData e)
    {
        if (routeToParent) ToParents(h => h.OnEndDrag(e));
        routeToParent = false;
    }

    /// <summary>Scrolls the view with the finger: content follows the pointer, within the directions it scrolls.</summary>
    public void Scroll(Vector delta)
    {
        // Movements arrive in design units, the scroll view's own units.
        var dx = Horizontal ? delta.X : 0;
        var dy = Vertical ? delta.Y : 0;
        var max = new Vector(Math.Max(0, View.Extent.Width - View.Viewport.Width), Math.Max(0, View.Extent.Height - View.Viewport.Height));
        var next = View.Offset - new Vector(dx, dy);
        View.Offset = new Vector(Math.Clamp(next.X, 0, max.X), Math.Clamp(next.Y, 0, max.Y));
    }

    /// <summary>Hands an event to every enclosing element's drag handler, from the parent up to the top.</summary>
    private void ToParents(Action<IDragHandler> deliver)
    {
        for (var v = View.GetVisualParent(); v is not null; v = v.GetVisualParent())
        {
            if (v is not Control c) continue;
            var handler = DragRouter.GetHandler(c);
            if (handler is null && c is ScrollViewer sv)
            {
                handler = new ScrollRectEx(sv);
                DragRouter.SetHandler(sv, handler);
            }
            if (handler is not null) deliver(handler);
        }
    }
}
