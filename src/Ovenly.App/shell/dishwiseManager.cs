using Avalonia.Controls;
using Avalonia.Media;
using Ovenly.Browse;
using Ovenly.Config;
using Ovenly.Platform;
using Ovenly.Recipe;
using Ovenly.Runtime;
using Ovenly.Shopping;

namespace Ovenly.Shell;

/// <summary>
/// The shell controller: owns the stack of full-screen panels, starts the app and shows the onboarding pages
/// once. Every panel is opened through an opener here, by panel number. Operations a button may name (the
/// openers, and the app-level actions of <see cref="AppActions"/>) run through <see cref="InvokeAction"/>.
/// <para>
/// What other subsystems supply (the verification-state check, the category request, the local user, the
/// login screens, deep links, the QR reader, the shopping sync indicator) plugs in through the hook
/// properties below; each defaults to doing nothing, so the shell runs on its own.
/// </para>
/// </summary>
public sealed class dishwiseManager : TaskOwner, IShellActions, IPanelHost
{
    /// <summary>Panel numbers, fixed for the whole app.</summary>
    public const int HomePanel = 0, CategoriesPanel = 1, ShoppingPanel = 2, FavsPanel = 3, RecipesPanel = 4,
        CookingTimesPanel = 5, RecipeDetailsPanel = 6, ToCookPanel = 7, TermsPanel = 8, PrivacyPanel = 9,
        AboutUsPanel = 10, ContactUsPanel = 11, PanelCount = 12;

    /// <summary>The preference key that records that the onboarding pages were closed for good.</summary>
    public const string ViewedOnboardingKey = "viewedonboarding";

    private readonly MainLoop _loop;
    private readonly FrameInput _input;
    private readonly AppPaths _paths;
    private readonly IPreferences _preferences;
    private readonly IShellLinks _links;
    private readonly Dictionary<string, Action> _actions;
    private int _zTop;
    private IDisposable? _backKeyUpdate;

    /// <summary>The controller of the running app world.</summary>
    public static dishwiseManager? instance { get; private set; }

    /// <summary>
    /// Creates the controller on <paramref name="loop"/> (the back key comes from <paramref name="input"/>, the
    /// picture folders lie in <paramref name="paths"/>, the onboarding's mark in <paramref name="preferences"/>)
    /// with the app-level <paramref name="actions"/> among its named operations; what it asks of the other parts
    /// goes to <paramref name="links"/>. Publishes it as <see cref="instance"/>.
    /// </summary>
    public dishwiseManager(MainLoop loop, FrameInput input, AppPaths paths, IPreferences preferences, AppActions actions, IShellLinks links)
        : base(loop)
    {
        _links = links;
        _loop = loop;
        _input = input;
        _paths = paths;
        _preferences = preferences;
        instance = this;
        cellimageratio = 1;
        _actions = BuildActions(actions);
        _onboardScroll = () => new OnboardingPages(ExitOnBoarding);
    }

    // ---- State -----------------------------------------------------------------------------------------

    /// <summary>Every panel of the app, indexed by panel number.</summary>
    public dishwisePanel[] _dwPanels { get; } = new dishwisePanel[PanelCount];

    /// <summary>The panel stack: entry 0 is the home panel, the last entry is the panel on screen.</summary>
    public List<dishwisePanel> _activePanels { get; } = [];

    /// <summary>Folder of cached full-size recipe pictures (data folder / "images").</summary>
    public string imagepath { get; private set; } = "";

    /// <summary>Folder of cached thumbnails (data folder / "thumbs").</summary>
    public string thumbpath { get; private set; } = "";

    /// <summary>Names of the shop categories in the backend's order, ending with "Other".</summary>
    public List<string> _categories { get; } = ["Other"];

    /// <summary>Ids of the shop categories, matching <see cref="_categories"/>, ending with −100.</summary>
    public List<int> _categoriesIDs { get; } = [-100];

    /// <summary>Multiplier for image widths of the recipe page picture.</summary>
    public float cellimageratio { get; set; }

    /// <summary>Set by picture downloads: true when the last one failed.</summary>
    public bool connectionerror { get; set; }

    /// <summary>True while the QR reader is showing (set by the scan controller).</summary>
    public bool _qrloaded { get; set; }

    /// <summary>True while the scan screen shows over the panels (set by the scan overlay).</summary>
    public bool _scanloaded { get; set; }

    /// <summary>Makes a new copy of the onboarding pages.</summary>
    public Func<Control> _onboardScroll { get; set; }

    /// <summary>The onboarding copy on screen, if any.</summary>
    public Control? _onboard { get; private set; }

    /// <summary>Where the onboarding copy is placed.</summary>
    public Panel? _onboardParent { get; set; }

    /// <summary>Placeholder picture shown while a picture loads.</summary>
    public IImage _blankImage { get; set; } = ShellPictures.Blank();

    /// <summary>Picture shown when a picture cannot be had.</summary>
    public IImage _notAvailable { get; set; } = ShellPictures.NotAvailable();

    /// <summary>Number of times <see cref="gc"/> ran (diagnostics).</summary>
    public int GcCount { get; private set; }

    /// <summary>Raised after every change of the stack.</summary>
    public event Action? StackChanged;

    /// <summary>The panel on screen.</summary>
    public dishwisePanel Top => _activePanels[^1];

    /// <summary>What the shell asks of the other parts of the app.</summary>
    public IShellLinks Links => _links;

    /// <summary>Starts the recipe fetch by name: recipe name, <c>loadPage</c>, name to add to the linked list.</summary>
    public void getRecipeDetails(string name, bool loadPage, string addtolinked) => _links.getRecipeDetails(name, loadPage, addtolinked);

    // ---- Start-up ----------------------------------------------------------------------------------

    /// <summary>Registers the panels (indexed by their numbers) and puts the home panel alone on the stack.</summary>
    public void SetPanels(IEnumerable<dishwisePanel> panels)
    {
        foreach (var panel in panels)
        {
            _dwPanels[panel._whichpanel] = panel;
            panel.JoinStack(this);
        }
        for (var k = 0; k < PanelCount; k++)
            if (_dwPanels[k] is null) throw new InvalidOperationException($"Panel {k} is missing.");
        _activePanels.Clear();
        _activePanels.Add(_dwPanels[HomePanel]);
        BringToFront(_dwPanels[HomePanel]);
    }

    /// <summary>
    /// The start task: 60 frames per second, the shop-category request, the picture folders, then (after the
    /// first frame) the onboarding pages unless they were closed before. The back key is polled every frame.
    /// </summary>
    public void Start()
    {
        var loop = _loop;
        _backKeyUpdate = loop.Watch(() =>
        {
            // One step per press of the back key (and per repeat of a held key), never one per frame.
            if (_input.TakeBackPress()) back();
        });
        _dwPanels[HomePanel].setPosition(true);
        this.StartTask(async ct =>
        {
            loop.TargetFrameRate = 60;
            _links.getCategoroies(false);
            imagepath = _paths.Combine("images");
            thumbpath = _paths.Combine("thumbs");
            Directory.CreateDirectory(imagepath);
            Directory.CreateDirectory(thumbpath);
            await loop.EndOfFrame(ct);
            if (!_preferences.HasKey(ViewedOnboardingKey) && _onboardParent is not null)
            {
                _onboard = _onboardScroll();
                _onboardParent.Children.Add(_onboard);
            }
        }, "shell start");
    }

    void IPanelHost.PanelShown(dishwisePanel panel) => _links.GetCurrentDate(panel);

    /// <summary>Stops the manager's tasks and per-frame work (the world is torn down).</summary>
    public void Shutdown()
    {
        _backKeyUpdate?.Dispose();
        Destroy();
        if (instance == this) instance = null;
    }

    // ---- Panel stack -------------------------------------------------------------------------------

    /// <summary>Pushes panel <paramref name="wp"/> (unless it is on top already) and shows it.</summary>
    public void addPanel(int wp)
    {
        CloseQrScanner();
        if (Top._whichpanel != wp)
            _activePanels.Add(_dwPanels[wp]);
        BringToFront(_dwPanels[wp]);
        var below = _activePanels.Count >= 2 ? _activePanels[^2] : null;
        below?.setPosition(false);
        Top.setPosition(true);
        SettleSlides(below);
        gc();
        StackChanged?.Invoke();
    }

    /// <summary>Moves panel <paramref name="wp"/>, at stack position <paramref name="pp"/>, to the top and shows it.</summary>
    public void reOrderPanels(int wp, int pp)
    {
        CloseQrScanner();
        BringToFront(_dwPanels[wp]);
        _activePanels.RemoveAt(pp);
        _activePanels.Add(_dwPanels[wp]);
        var below = _activePanels.Count >= 2 ? _activePanels[^2] : null;
        below?.setPosition(false);
        Top.setPosition(true);
        SettleSlides(below);
        gc();
        StackChanged?.Invoke();
    }

    /// <summary>Stack position of panel <paramref name="wp"/>, or 0 when it is not on the stack.</summary>
    public int panelLoaded(int wp)
    {
        for (var i = 0; i < _activePanels.Count; i++)
            if (_activePanels[i]._whichpanel == wp) return i;
        return 0;
    }

    /// <summary>
    /// One step back: the scan screen, else the QR reader, else (on the recipe page) the recipe left through a
    /// linked-recipe button, else the top panel.
    /// </summary>
    public void back()
    {
        // The scan screen lies over every panel: back closes it and leaves the panels as they were.
        if (_scanloaded)
        {
            _links.removeScanScreen();
            return;
        }
        if (!_qrloaded && Top._whichpanel == RecipeDetailsPanel && RecipePage is { _linkedRecipes.Count: > 0 } page)
        {
            // The trail of linked recipes belongs to the page on screen; elsewhere back leaves the panel on top.
            var name = page._linkedRecipes[^1];
            _links.getRecipeDetails(name, true, "");
            page._linkedRecipes.RemoveAt(page._linkedRecipes.Count - 1);
            return;
        }
        dishwisePanel? left = null;
        if (_qrloaded)
        {
            _links.removeQRScanner("");
        }
        else
        {
            if (_activePanels.Count == 1) return;
            left = Top;
            Top.setPosition(false);
            _activePanels.RemoveAt(_activePanels.Count - 1);
        }
        Top.setPosition(true);
        SettleSlides(left);
        if (Top._whichpanel == RecipeDetailsPanel)
            RecipePage?.LoadMainImage();
        gc();
        StackChanged?.Invoke();
    }

    /// <summary>
    /// Forgets the recipes left through linked-recipe buttons: going home or choosing a tab starts a new
    /// journey, so back never reopens a recipe of the old one.
    /// </summary>
    public void ClearLinkedRecipes() => RecipePage?._linkedRecipes.Clear();

    /// <summary>Closes everything but the home panel.</summary>
    public void home()
    {
        CloseQrScanner();
        ClearLinkedRecipes();
        var left = _activePanels.Skip(1).ToArray();
        foreach (var panel in left)
            panel.setPosition(false);
        _activePanels.Clear();
        _activePanels.Add(_dwPanels[HomePanel]);
        BringToFront(_dwPanels[HomePanel]);
        Top.setPosition(true);
        SettleSlides(left);
        StackChanged?.Invoke();
    }

    /// <summary>Releases what nothing refers to any more and collects garbage; after every stack change.</summary>
    public void gc()
    {
        GcCount++;
        // Not blocking: a full blocking collection here would stall the panel's slide.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Optimized, blocking: false);
    }

    // ---- Openers -------------------------------------------------------------------------------------

    /// <summary>Recipe categories (panel 1).</summary>
    public void addSearch()
    {
        if (OpenOnce(CategoriesPanel)) (_dwPanels[CategoriesPanel] as dwPanelCategories)?.Setup_dwPanelCategories();
    }

    /// <summary>Favourites (panel 3).</summary>
    public void addFavs()
    {
        if (OpenOnce(FavsPanel)) (_dwPanels[FavsPanel] as dwPanelFavs)?.Setup_dwPanelFavs();
    }

    /// <summary>Meal planner (panel 7).</summary>
    public void addToCook()
    {
        if (OpenOnce(ToCookPanel)) (_dwPanels[ToCookPanel] as dwPanelToCook)?.Setup_dwPanelToCook();
    }

    /// <summary>Recipe list (panel 4); filled by the request that opened it.</summary>
    public void addRecipes() => OpenAlways(RecipesPanel);

    /// <summary>Cooking-time groups (panel 5); filled by the request that opened it.</summary>
    public void addCookingTimes() => OpenAlways(CookingTimesPanel);

    /// <summary>
    /// The way into the cooking-time groups from a button (the home tile, the menu): asks for the groups, and
    /// their answer opens the panel and fills it, as the chapters' "Cooking Time" cell does.
    /// </summary>
    public void loadCookingTimes() => _links.getCookingTimes();

    /// <summary>Recipe page (panel 6); filled by the request that opened it.</summary>
    public void addRecipeDetails() => OpenAlways(RecipeDetailsPanel);

    /// <summary>Terms and conditions (panel 8).</summary>
    public void addTerms() => OpenOnce(TermsPanel);

    /// <summary>Privacy policy (panel 9).</summary>
    public void addPrivacy() => OpenOnce(PrivacyPanel);

    /// <summary>About us (panel 10).</summary>
    public void addAboutUs() => OpenOnce(AboutUsPanel);

    /// <summary>Contact us (panel 11).</summary>
    public void addContactUs() => OpenOnce(ContactUsPanel);

    /// <summary>Shopping list (panel 2): hides the sync indicator, brings the panel up and rebuilds it.</summary>
    public void addShoppingPage()
    {
        _links.HideShoppingSync();
        if (_activePanels.Count == 1)
        {
            addPanel(ShoppingPanel);
        }
        else
        {
            var pp = panelLoaded(ShoppingPanel);
            if (pp == 0) addPanel(ShoppingPanel);
            else if (_activePanels.Count != pp + 1 || _qrloaded) reOrderPanels(ShoppingPanel, pp);
        }
        (_dwPanels[ShoppingPanel] as dwPanelShopping)?.Setup_dwPanelShopping();
    }

    /// <summary>Fetches the shopping list as a task of the manager, which then opens the shopping page.</summary>
    public void addShopping()
    {
        this.StartTask(_links.GetServerShoppingList, "GetServerShoppingList");
    }

    /// <summary>Closes the onboarding pages for good.</summary>
    public void ExitOnBoarding()
    {
        if (_onboard is null) return;
        (_onboard.Parent as Panel)?.Children.Remove(_onboard);
        _onboard = null;
        _preferences.SetInt(ViewedOnboardingKey, 1);
        _preferences.Save();
    }

    /// <summary>
    /// Runs the parameterless operation named <paramref name="name"/> at the next update, not inside the
    /// caller. Unknown names are logged and ignored.
    /// </summary>
    public void InvokeAction(string name)
    {
        if (!_actions.TryGetValue(name, out var action))
        {
            Log.Warn("shell", $"No operation named '{name}'.");
            return;
        }
        _loop.Invoke(action, 0);
    }

    /// <summary>The names <see cref="InvokeAction"/> accepts.</summary>
    public IReadOnlyCollection<string> ActionNames => _actions.Keys;

    // ---- Helpers --------------------------------------------------------------------------------------

    private dwPanelRecipeDetails? RecipePage => _dwPanels[RecipeDetailsPanel] as dwPanelRecipeDetails;

    /// <summary>
    /// Opens a panel that keeps what it shows: a panel already on top, with no QR reader over it, is left alone; otherwise it is brought up
    /// (moved to the top, or added). True when it was brought up, so the caller fills it only then.
    /// </summary>
    private bool OpenOnce(int n)
    {
        var size = _activePanels.Count;
        var pp = panelLoaded(n);
        if (size != 1 && pp != 0)
        {
            if (size != pp + 1 || _qrloaded) reOrderPanels(n, pp);
            else return false;
        }
        else
        {
            addPanel(n);
        }
        return true;
    }

    /// <summary>Opens a panel that shows what the request asked for: moved to the top even when already there, so the request that opened it refills it.</summary>
    private void OpenAlways(int n)
    {
        CloseQrScanner();
        var pp = panelLoaded(n);
        if (pp != 0) reOrderPanels(n, pp);
        else addPanel(n);
    }

    private void CloseQrScanner()
    {
        if (_qrloaded) _links.removeQRScanner("");
        // A panel opening (a recipe named by a scan) comes up in front of the scan screen's place.
        if (_scanloaded) _links.removeScanScreen();
    }

    private void BringToFront(dishwisePanel panel) => panel.ZIndex = ++_zTop;

    // After a change of the stack: the one panel drawn over the others that moved slides, so the screen always
    // shows a panel behind it. Going up, the new top slides in over the panel it covers, which stays in place until
    // then; going back, the panel leaving slides away over the new top, which is in place at once.
    private void SettleSlides(params dishwisePanel?[] left)
    {
        var top = Top;
        var resting = left.OfType<dishwisePanel>().Where(p => p != top).ToArray();
        var over = resting.Where(p => p.ZIndex > top.ZIndex).OrderByDescending(p => p.ZIndex).ToArray();
        top.Settle(over.Length > 0 ? PanelSlide.AtOnce : PanelSlide.Slide);
        for (var i = 0; i < over.Length; i++)
            over[i].Settle(i == 0 ? PanelSlide.Slide : PanelSlide.AtOnce);
        foreach (var panel in resting.Where(p => p.ZIndex < top.ZIndex))
            panel.Settle(over.Length > 0 ? PanelSlide.AtOnce : PanelSlide.AfterTheSlide);
    }

    private Dictionary<string, Action> BuildActions(AppActions app) => new(StringComparer.Ordinal)
    {
        [nameof(home)] = home, [nameof(back)] = back, [nameof(gc)] = gc, [nameof(ExitOnBoarding)] = ExitOnBoarding,
        [nameof(addSearch)] = addSearch, [nameof(addShoppingPage)] = addShoppingPage, [nameof(addShopping)] = addShopping,
        [nameof(addFavs)] = addFavs, [nameof(addRecipes)] = addRecipes, [nameof(addCookingTimes)] = addCookingTimes,
        [nameof(loadCookingTimes)] = loadCookingTimes,
        [nameof(addRecipeDetails)] = addRecipeDetails, [nameof(addToCook)] = addToCook, [nameof(addTerms)] = addTerms,
        [nameof(addPrivacy)] = addPrivacy, [nameof(addAboutUs)] = addAboutUs, [nameof(addContactUs)] = addContactUs,
        [nameof(app.ContactIdeas)] = app.ContactIdeas, [nameof(app.ContactUs)] = app.ContactUs, [nameof(app.shareEmail)] = app.shareEmail,
        [nameof(app.RateApp)] = app.RateApp, [nameof(app.facebookSM)] = app.facebookSM, [nameof(app.instagramSM)] = app.instagramSM,
        [nameof(app.pintrestSM)] = app.pintrestSM, [nameof(app.noInternet)] = app.noInternet,
    };
}
