using System.Collections.Specialized;
using Avalonia;
using Avalonia.Controls;
using Avalonia.Layout;
using Avalonia.VisualTree;

namespace Ovenly.Browse;

/// <summary>
/// A vertical stack for lists of hundreds or thousands of cells that keeps every cell in
/// <see cref="Panel.Children"/> (the list's order, as the list fillers and sorting see it) but puts on screen,
/// styles, measures and draws only the cells near the visible part of the scroll view. Cells far away keep
/// their last measured height (or the average of the measured ones) so the scroll extent stays steady.
/// Children that are <see cref="IRecycledCell"/>s are told when they come on screen and when they leave it, and
/// borrow what they draw with from <see cref="Cards"/>, so only the cells near the screen have a card at all.
/// </summary>
public sealed class CellStack : Panel
{
    /// <summary>Space between cells.</summary>
    public static readonly StyledProperty<double> SpacingProperty = AvaloniaProperty.Register<CellStack, double>(nameof(Spacing), 12);

    // How far above and below the visible part cells are kept ready, in viewport heights.
    private const double Ahead = 1.0;
    private const double FirstViewport = 1000;

    private readonly HashSet<Control> _realised = [];
    // Cells a layout pass has placed, on screen or not; a cell added since the last pass is not judged yet.
    private readonly HashSet<Control> _placed = [];
    private readonly Dictionary<Control, double> _heights = [];
    private Rect _viewport;
    private bool _hasViewport;
    private ScrollViewer? _scroll;

    static CellStack() => AffectsMeasure<CellStack>(SpacingProperty);

    /// <summary>Creates the stack.</summary>
    public CellStack() { }

    /// <summary>Space between cells.</summary>
    public double Spacing { get => GetValue(SpacingProperty); set => SetValue(SpacingProperty, value); }

    /// <summary>The visible part of the list as last reported, in the stack's coordinates.</summary>
    public Rect Viewport => _viewport;

    /// <summary>The cards this list's cells draw with, lent to the cells near the screen.</summary>
    public CellCardPool Cards { get; } = new();

    /// <summary>Cells currently on screen (in the visual tree), for tests and the benchmark.</summary>
    public int RealisedCount => _realised.Count;

    /// <summary>Whether <paramref name="child"/> is on screen now.</summary>
    public bool IsRealised(Control child) => _realised.Contains(child);

    /// <summary>
    /// Whether a layout pass has placed <paramref name="child"/> and left it off screen (more than a screen
    /// away from the visible part). Cells use it to let go of what only the screen needs, such as pictures.
    /// </summary>
    public bool IsFarOff(Control child) => _placed.Contains(child) && !_realised.Contains(child);

    /// <summary>The list this cell belongs to, for cells that are not on screen (their logical parent is unset then).</summary>
    public static CellStack? HostOf(Control child) => Hosts.TryGetValue(child, out var host) ? host : null;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Control, CellStack> Hosts = [];

    /// <inheritdoc />
    protected override void ChildrenChanged(object? sender, NotifyCollectionChangedEventArgs e)
    {
        // Children only join the visual and logical trees when they come near the viewport.
        if (e.OldItems is not null)
            foreach (Control old in e.OldItems)
                if (!Children.Contains(old)) Forget(old);
        if (e.Action == NotifyCollectionChangedAction.Reset)
        {
            var kept = Children.ToHashSet();
            foreach (var old in _realised.Concat(_placed).Concat(_heights.Keys).Where(c => !kept.Contains(c)).ToList())
                Forget(old);
        }
        if (e.NewItems is not null)
            foreach (Control added in e.NewItems)
                Hosts.AddOrUpdate(added, this);
        InvalidateMeasure();
    }

    /// <inheritdoc />
    protected override Size MeasureOverride(Size availableSize)
    {
        var width = availableSize.Width;
        var spacing = Spacing;
        var top = _hasViewport ? _viewport.Top - _viewport.Height * Ahead : 0;
        var bottom = _hasViewport ? _viewport.Bottom + _viewport.Height * Ahead : FirstViewport;
        var estimate = _heights.Count > 0 ? _heights.Values.Average() : 200;
        double y = 0, maxWidth = 0;
        for (var i = 0; i < Children.Count; i++)
        {
            var child = Children[i];
            _placed.Add(child);
            if (i > 0) y += spacing;
            var known = _heights.TryGetValue(child, out var h);
            var height = known ? h : estimate;
            if (child.IsVisible && y + height >= top && y <= bottom)
            {
                Realise(child);
                child.Measure(new Size(width, double.PositiveInfinity));
                height = child.DesiredSize.Height;
                _heights[child] = height;
                maxWidth = Math.Max(maxWidth, child.DesiredSize.Width);
            }
            else
            {
                Unrealise(child);
                if (!child.IsVisible) height = 0;
            }
            y += height;
        }
        return new Size(double.IsInfinity(width) ? maxWidth : width, y);
    }

    /// <inheritdoc />
    protected override Size ArrangeOverride(Size finalSize)
    {
        var spacing = Spacing;
        var estimate = _heights.Count > 0 ? _heights.Values.Average() : 200;
        double y = 0;
        for (var i = 0; i < Children.Count; i++)
        {
            var child = Children[i];
            if (i > 0) y += spacing;
            var height = !child.IsVisible ? 0 : _heights.TryGetValue(child, out var h) ? h : estimate;
            if (_realised.Contains(child))
                child.Arrange(new Rect(0, y, finalSize.Width, height));
            y += height;
        }
        return finalSize;
    }

    /// <inheritdoc />
    protected override void OnAttachedToVisualTree(VisualTreeAttachmentEventArgs e)
    {
        base.OnAttachedToVisualTree(e);
        _scroll = this.FindAncestorOfType<ScrollViewer>();
        if (_scroll is not null) _scroll.ScrollChanged += OnScroll;
    }

    /// <inheritdoc />
    protected override void OnDetachedFromVisualTree(VisualTreeAttachmentEventArgs e)
    {
        if (_scroll is not null) _scroll.ScrollChanged -= OnScroll;
        _scroll = null;
        base.OnDetachedFromVisualTree(e);
    }

    // The visible part, in the stack's coordinates, straight from the scroll view that holds it.
    private void OnScroll(object? sender, ScrollChangedEventArgs e)
    {
        if (_scroll is not { } scroll || scroll.Viewport.Height <= 0) return;
        var reported = new Rect(0, scroll.Offset.Y - Margin.Top, scroll.Viewport.Width, scroll.Viewport.Height);
        var moved = !_hasViewport || Math.Abs(reported.Top - _viewport.Top) > 1 || Math.Abs(reported.Height - _viewport.Height) > 1;
        _viewport = reported;
        _hasViewport = true;
        if (moved) InvalidateMeasure();
    }

    private void Realise(Control child)
    {
        if (!_realised.Add(child)) return;
        (child as IRecycledCell)?.Realising(this);
        LogicalChildren.Add(child);
        VisualChildren.Add(child);
    }

    private void Unrealise(Control child)
    {
        if (!_realised.Remove(child)) return;
        VisualChildren.Remove(child);
        LogicalChildren.Remove(child);
        (child as IRecycledCell)?.Unrealised(this);
    }

    private void Forget(Control child)
    {
        Unrealise(child);
        _heights.Remove(child);
        _placed.Remove(child);
        if (HostOf(child) == this) Hosts.Remove(child);
    }
}
