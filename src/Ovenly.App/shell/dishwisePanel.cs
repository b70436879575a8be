using Avalonia;
using Avalonia.Animation;
using Avalonia.Animation.Easings;
using Avalonia.Controls;
using Avalonia.Input;
using Avalonia.VisualTree;
using Avalonia.Media;
using Avalonia.Media.Transformation;
using Ovenly.Runtime;

namespace Ovenly.Shell;

/// <summary>
/// Base of every full-screen panel. A panel is either shown (full width, drawn last, <see cref="_active"/>) or
/// resting at its resting offsets: the home panel 1000 units to the left, the others 1000 units to the right.
/// <see cref="setPosition"/> changes the logical offsets at once and slides the picture there.
/// Panels own the tasks they start; destroying the panel (a restart of the app world) cancels them.
/// </summary>
public class dishwisePanel : UserControl, ITaskOwner
{
    /// <summary>Where a panel other than home rests: off the right edge of the screen.</summary>
    public static readonly Vector DefaultRestingOffset = new(1000, 0);

    /// <summary>Where the home panel rests: 1000 layout units to the left of the screen.</summary>
    public static readonly Vector HomeRestingOffset = new(-1000, 0);

    private static readonly TimeSpan SlideTime = TimeSpan.FromMilliseconds(240);
    private readonly TaskLifetime _tasks = new();
    private Vector _currentMin;
    private Vector _currentMax;
    private object? _contentLater;
    // Set by the last setPosition when it changed whether the panel is shown; a panel covered meanwhile goes to rest later.
    private bool _moved;
    private LoopTimer? _restLater;

    /// <summary>Creates a panel at its layout's resting place.</summary>
    public dishwisePanel()
    {
        Background = Application.Current?.FindResource("OvCream") as IBrush ?? new SolidColorBrush(Color.Parse("#FFF8F0"));
        ClipToBounds = true;
        _currentMin = DefaultRestingOffset;
        _currentMax = DefaultRestingOffset;
        ApplyOffsets();
    }

    /// <summary>The panel number, fixed per panel class (0 home … 11 contact us).</summary>
    public int _whichpanel { get; set; }

    /// <summary>The panel's layout rectangle: the panel itself, moved by its offsets.</summary>
    public Control _rect => this;

    /// <summary>Resting lower-left offset of the rectangle.</summary>
    public Vector _offsetMin { get; private set; }

    /// <summary>Resting upper-right offset of the rectangle.</summary>
    public Vector _offsetMax { get; private set; }

    /// <summary>True for the home panel only.</summary>
    public bool _isHome { get; set; }

    /// <summary>True while the panel is the one on screen.</summary>
    public bool _active { get; private set; }

    /// <summary>The rectangle's current lower-left offset.</summary>
    public Vector OffsetMin => _currentMin;

    /// <summary>The rectangle's current upper-right offset.</summary>
    public Vector OffsetMax => _currentMax;

    /// <inheritdoc />
    public CancellationToken Lifetime => _tasks.Lifetime;

    /// <summary>The panel stack the panel belongs to; given by the stack when it takes the panel.</summary>
    protected IPanelHost? Host { get; private set; }

    /// <summary>Puts the panel in <paramref name="host"/>'s stack.</summary>
    public void JoinStack(IPanelHost host) => Host = host;

    /// <summary>The loop of the app world the panel belongs to; its tasks run there.</summary>
    public required MainLoop Loop { get; init; }

    /// <summary>
    /// Takes the rectangle's current offsets as the resting offsets (the home panel overwrites both with
    /// (−1000, 0)), puts the panel there without animation, and from then on slides between places.
    /// Called once when the app world is built.
    /// </summary>
    public void RecordRestingOffsets()
    {
        _offsetMin = _currentMin;
        _offsetMax = _currentMax;
        if (_isHome)
        {
            _offsetMin = HomeRestingOffset;
            _offsetMax = HomeRestingOffset;
        }
        _currentMin = _offsetMin;
        _currentMax = _offsetMax;
        IsHitTestVisible = false;
        ApplyOffsets();
        Transitions =
        [
            new TransformOperationsTransition
            {
                Property = RenderTransformProperty, Duration = SlideTime, Easing = new CubicEaseOut(),
            },
        ];
    }

    /// <summary>
    /// Keeps the panel's content off the screen until the panel is first shown: until then the screen neither
    /// styles, lays out nor draws it (most panels of a start are never opened), while the panel itself rests in
    /// the stack's place at its resting offsets and its controls can be filled as before. Called when the app
    /// world is built, after <see cref="RecordRestingOffsets"/>.
    /// </summary>
    public void ShowContentWhenFirstShown()
    {
        if (_active || Content is null) return;
        _contentLater = Content;
        Content = null;
    }

    /// <summary>False while the panel's content waits for its first showing (<see cref="ShowContentWhenFirstShown"/>).</summary>
    public bool ContentOnScreen => _contentLater is null;

    /// <summary>Shows the panel (full width at its resting height) or puts it back to rest.</summary>
    public void setPosition(bool active)
    {
        _moved = _active != active;
        _restLater?.Cancel();
        _restLater = null;
        _active = active;
        if (active)
        {
            if (_contentLater is { } content)
            {
                // First showing: the content joins the screen at the resting place, then slides in with the panel.
                _contentLater = null;
                Content = content;
            }
            Host?.PanelShown(this);
            _currentMax = new Vector(0, _offsetMax.Y);
            _currentMin = new Vector(0, _offsetMin.Y);
        }
        else
        {
            if (_whichpanel == 6)
            {
                DropMainImage();
                Host?.gc();
            }
            _currentMin = _offsetMin;
            _currentMax = _offsetMax;
        }
        IsHitTestVisible = active;
        // A panel at rest takes no keyboard input: the keyboard focus leaves it, and Tab never leads into it.
        KeyboardNavigation.SetTabNavigation(this, active ? KeyboardNavigationMode.Continue : KeyboardNavigationMode.None);
        if (!active) ReleaseFocus();
        ApplyOffsets();
        OnPositionChanged(active);
    }

    /// <summary>
    /// How the panel's picture gets to the place its last <see cref="setPosition"/> gave it, decided by the stack
    /// once a change of the stack is complete: slid there (the panel drawn over the others that move), there at
    /// once (a panel uncovered by one sliding away over it, or a panel under that one), or, for a panel that another
    /// one now slides over, kept where it was until that slide is over and then put to rest, so that the screen never
    /// shows the bare background between two panels sliding apart. Where and whether the panel is shown (its
    /// offsets, input, focus) changed at once whatever the picture does; without slides nothing changes here.
    /// </summary>
    public void Settle(PanelSlide slide)
    {
        if (!_moved || slide == PanelSlide.Slide || Transitions is not { Count: > 0 }) return;
        if (slide == PanelSlide.AtOnce)
        {
            PlaceAtOnce(_currentMin.X);
            return;
        }
        PlaceAtOnce(0);
        _restLater = Loop.Invoke(() =>
        {
            _restLater = null;
            PlaceAtOnce(_currentMin.X);
        }, SlideTime.TotalSeconds);
    }

    private void PlaceAtOnce(double x)
    {
        var transitions = Transitions;
        Transitions = null;
        var ops = TransformOperations.CreateBuilder(1);
        ops.AppendTranslate(x, 0);
        RenderTransform = ops.Build();
        Transitions = transitions;
    }

    /// <summary>Cancels every task of the panel for good (the app world is being torn down).</summary>
    public void Destroy() => _tasks.Destroy();

    /// <summary>Cancels the panel's running tasks; it can start new ones afterwards.</summary>
    public void StopAllTasks() => _tasks.StopAllTasks();

    /// <summary>
    /// Closes what lies over the panel's own content (a sheet, a form, a search box), as the back key does
    /// first; false when nothing was open.
    /// </summary>
    public virtual bool CloseOverlay() => false;

    private void ReleaseFocus()
    {
        if (TopLevel.GetTopLevel(this)?.FocusManager is not { } focus) return;
        if (focus.GetFocusedElement() is Visual focused && (ReferenceEquals(focused, this) || this.IsVisualAncestorOf(focused)))
            (focus as FocusManager)?.Focus(null);
    }

    /// <summary>The recipe page destroys and clears its main picture here when it goes to rest.</summary>
    protected virtual void DropMainImage()
    {
    }

    /// <summary>Runs after every <see cref="setPosition"/>, for panels that react to being shown.</summary>
    protected virtual void OnPositionChanged(bool active)
    {
    }

    private void ApplyOffsets()
    {
        // Horizontal offset moves the whole panel; vertical offsets inset its top and bottom edges.
        var ops = TransformOperations.CreateBuilder(1);
        ops.AppendTranslate(_currentMin.X, 0);
        RenderTransform = ops.Build();
        Margin = new Thickness(0, -_currentMax.Y, 0, _currentMin.Y);
    }
}

/// <summary>How a panel's picture follows a change of the panel stack (<see cref="dishwisePanel.Settle"/>).</summary>
public enum PanelSlide
{
    /// <summary>It slides to its new place.</summary>
    Slide,

    /// <summary>It is at its new place at once.</summary>
    AtOnce,

    /// <summary>It stays where it was, under the panel sliding over it, and goes to rest once that slide is over.</summary>
    AfterTheSlide,
}
