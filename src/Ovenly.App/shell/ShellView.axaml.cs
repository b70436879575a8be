using Avalonia;
using Avalonia.Controls;
using Avalonia.Input;
using Avalonia.Interactivity;
using Avalonia.LogicalTree;
using Avalonia.VisualTree;
using Ovenly.Platform;
using Ovenly.Runtime;

namespace Ovenly.Shell;

/// <summary>
/// The one screen, in design units: the panel stack with the tab bar under it, the scan screen, the menu sheet, then (from
/// bottom to top) the login overlay's layer, the onboarding pages, the splash and the dialog overlay.
/// Once it is in a window it feeds the app world with the window's input: taps, the back key (Escape and
/// the mouse back button) and activation as focus.
/// </summary>
public partial class ShellView : UserControl
{
    private readonly FrameInput _input;
    private readonly AppFocus _focus;
    private readonly DialogOverlay _alerts;
    private readonly IScreenLinks _links;
    private TopLevel? _topLevel;

    /// <summary>
    /// Creates the screen that feeds <paramref name="input"/> and <paramref name="focus"/>, whose back key answers the
    /// <paramref name="alerts"/> first and then what <paramref name="links"/> lead to.
    /// </summary>
    public ShellView(FrameInput input, AppFocus focus, DialogOverlay alerts, IScreenLinks links)
    {
        _input = input;
        _focus = focus;
        _alerts = alerts;
        _links = links;
        InitializeComponent();
        TabMore.Click += (_, _) => ShowMenu(true);
        // Choosing a tab starts a new journey: back no longer leads through the recipes of the last one.
        foreach (var tab in new[] { TabHome, TabRecipes, TabShopping, TabFavs })
            tab.Click += (_, _) => _links?.TabChosen();
        MenuSurvey.Click += (_, _) => SurveyRequested?.Invoke();
        MenuScan.Click += (_, _) => ScanRequested?.Invoke();
        MenuQr.Click += (_, _) => QrRequested?.Invoke();
        MenuDeleteAccount.Click += (_, _) => DeleteAccountRequested?.Invoke();
        MenuBackdrop.PointerPressed += (_, _) => ShowMenu(false);
        foreach (var item in MenuLayer.GetLogicalDescendants().OfType<Button>())
            item.Click += (_, _) => ShowMenu(false);
        // Buttons and headers in the layouts below ask for the shell's operations; the screen answers.
        AddHandler(ShellActions.RequestEvent, (_, e) =>
        {
            e.Actions = Actions;
            e.Handled = true;
        });
        DragRouter.DefaultScrollHandler ??= sv => new ScrollRectEx(sv);
        Router = new DragRouter(this);
    }

    /// <summary>Parameterless constructor for the layout previewer only.</summary>
    public ShellView() : this(null!, null!, null!, null!)
    {
    }

    /// <summary>The shell's named operations, which the buttons on this screen run.</summary>
    public IShellActions? Actions { get; set; }

    /// <summary>Turns mouse drags into finger drags for everything on this screen.</summary>
    public DragRouter Router { get; }
    /// <summary>Raised when the menu's "Feedback survey" entry is tapped.</summary>
    public event Action? SurveyRequested;

    /// <summary>Raised when the menu's "Scan the book" entry is tapped.</summary>
    public event Action? ScanRequested;

    /// <summary>Raised when the menu's "Scan a recipe code" entry is tapped.</summary>
    public event Action? QrRequested;

    /// <summary>Raised when the menu's "Delete account" entry is tapped.</summary>
    public event Action? DeleteAccountRequested;

    /// <summary>Where the scan screen is placed, over the panels and the tab bar.</summary>
    public Panel Scan => ScanLayer;

    /// <summary>Where cook mode is placed, over the panels and the tab bar.</summary>
    public Panel Cook => CookLayer;

    /// <summary>Where the running step timers show, on the tab bar.</summary>
    public Panel Timers => TimerHost;

    /// <summary>
    /// A screen over the panels that takes keys first (cook mode): gets each key press but the alerts', and the back
    /// key (Escape, the mouse back button) as <see cref="Key.Escape"/>, and returns true when it used it.
    /// </summary>
    public Func<Key, bool>? KeyTaker { get; set; }

    /// <summary>Where the panels are placed.</summary>
    public Panel Panels => PanelHost;

    /// <summary>Where the account screens put the login overlay.</summary>
    public Panel Login => LoginLayer;

    /// <summary>Where the onboarding pages are placed.</summary>
    public Panel Onboarding => OnboardingLayer;

    /// <summary>Where the splash is placed.</summary>
    public Panel Splash => SplashLayer;

    /// <summary>Where the dialog overlay is placed.</summary>
    public Panel Dialogs => DialogLayer;

    /// <summary>The shopping sync indicator on the tab bar's shopping tab; hidden until shown.</summary>
    public Control ShoppingSyncElement => ShoppingSync;

    /// <summary>True while the menu sheet shows.</summary>
    public bool IsMenuShowing => MenuLayer.IsVisible;

    /// <summary>Shows or hides the menu sheet.</summary>
    public void ShowMenu(bool show) => MenuLayer.IsVisible = show;

    /// <summary>Marks the tab of the panel on top (none for panels without a tab).</summary>
    public void SelectTab(int panel)
    {
        (Button Tab, int Panel)[] tabs =
        [
            (TabHome, dishwiseManager.HomePanel), (TabRecipes, dishwiseManager.CategoriesPanel),
            (TabShopping, dishwiseManager.ShoppingPanel), (TabFavs, dishwiseManager.FavsPanel),
        ];
        foreach (var (tab, number) in tabs)
            tab.Classes.Set("selected", number == panel || (number == dishwiseManager.CategoriesPanel && panel is dishwiseManager.RecipesPanel or dishwiseManager.CookingTimesPanel or dishwiseManager.RecipeDetailsPanel));
    }

    /// <inheritdoc />
    protected override void OnAttachedToVisualTree(VisualTreeAttachmentEventArgs e)
    {
        base.OnAttachedToVisualTree(e);
        if (_input is null) return;
        _topLevel = TopLevel.GetTopLevel(this);
        if (_topLevel is null) return;
        _topLevel.AddHandler(KeyDownEvent, OnKeyDown, RoutingStrategies.Tunnel, handledEventsToo: true);
        _topLevel.AddHandler(KeyUpEvent, OnKeyUp, RoutingStrategies.Tunnel, handledEventsToo: true);
        _topLevel.AddHandler(PointerPressedEvent, OnPointerPressed, RoutingStrategies.Tunnel, handledEventsToo: true);
        _topLevel.AddHandler(PointerReleasedEvent, OnPointerReleased, RoutingStrategies.Tunnel, handledEventsToo: true);
        if (_topLevel is Window window)
        {
            window.Activated += OnActivated;
            window.Deactivated += OnDeactivated;
        }
    }

    /// <inheritdoc />
    protected override void OnDetachedFromVisualTree(VisualTreeAttachmentEventArgs e)
    {
        base.OnDetachedFromVisualTree(e);
        if (_topLevel is null) return;
        _topLevel.RemoveHandler(KeyDownEvent, OnKeyDown);
        _topLevel.RemoveHandler(KeyUpEvent, OnKeyUp);
        _topLevel.RemoveHandler(PointerPressedEvent, OnPointerPressed);
        _topLevel.RemoveHandler(PointerReleasedEvent, OnPointerReleased);
        if (_topLevel is Window window)
        {
            window.Activated -= OnActivated;
            window.Deactivated -= OnDeactivated;
        }
        _topLevel = null;
    }

    private void OnKeyDown(object? sender, KeyEventArgs e)
    {
        if (e.Key == Key.Escape) BackPressed(BackSource.Escape);
        else if (!_alerts.IsShowing && KeyTaker is { } taker && taker(e.Key)) e.Handled = true;
    }

    private void OnKeyUp(object? sender, KeyEventArgs e)
    {
        if (e.Key == Key.Escape) _input.BackUp(BackSource.Escape);
    }

    private void OnPointerPressed(object? sender, PointerPressedEventArgs e)
    {
        var point = e.GetCurrentPoint(this);
        if (point.Properties.PointerUpdateKind == PointerUpdateKind.XButton1Pressed)
            BackPressed(BackSource.MouseBack);
        else if (point.Properties.IsLeftButtonPressed || e.Pointer.Type == PointerType.Touch)
            _input.PrimaryPressed();
    }

    private void OnPointerReleased(object? sender, PointerReleasedEventArgs e)
    {
        if (e.GetCurrentPoint(this).Properties.PointerUpdateKind == PointerUpdateKind.XButton1Released)
            _input.BackUp(BackSource.MouseBack);
    }

    /// <summary>
    /// The back key (Escape or the mouse back button): the top-most thing over the panels closes first, one per
    /// press; only when nothing lies over them does the press step back through the panels, in the next frame.
    /// </summary>
    private void BackPressed(BackSource source)
    {
        if (CloseTopOverlay())
        {
            _input.BackHandled(source);
            return;
        }
        _input.BackDown(source);
    }

    /// <summary>Closes the top-most overlay, from the top of the screen down; false when none is open.</summary>
    private bool CloseTopOverlay()
    {
        // An open drop-down list lies over everything: one press closes the list alone, as the list's own Escape
        // does, and leaves the form it belongs to open with what was typed in it.
        if (CloseOpenDropDown()) return true;
        // An alert is modal: the back key answers it as its cancel and never reaches the panels behind it.
        if (_alerts.Cancel()) return true;
        // The share sheet lies over everything but the alerts.
        if (_links.CloseShareSheet()) return true;
        // The login screens cover the panels, the tab bar and the menu.
        if (_links.LoginBack()) return true;
        // Cook mode lies over the panels and the tab bar: back closes what it shows on top, then cook mode itself.
        if (KeyTaker is { } taker && taker(Key.Escape)) return true;
        if (IsMenuShowing) { ShowMenu(false); return true; }
        // The scan screen and the QR reader lie over the panels; back closes them and leaves the panels as they were.
        if (_links.ScanOrQrShown) { _links.Back(); return true; }
        if (_links.CloseSurvey()) return true;
        return _links.CloseTopPanelOverlay();
    }

    private bool CloseOpenDropDown()
    {
        if ((_topLevel as Visual ?? this).GetVisualDescendants().OfType<ComboBox>().FirstOrDefault(c => c.IsDropDownOpen) is not { } open)
            return false;
        open.IsDropDownOpen = false;
        return true;
    }

    private void OnActivated(object? sender, EventArgs e) => _focus.Set(true);

    private void OnDeactivated(object? sender, EventArgs e)
    {
        _input.ReleaseAll();
        _focus.Set(false);
    }
}
