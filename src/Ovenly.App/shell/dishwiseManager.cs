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
/// The shell controller: owns the stack of full-screen panels, starts the app, shows the onboarding pages
/// once, and carries the app-level actions (contact mails, the rate prompt, social pages). Every panel is
/// opened through an opener here, by panel number. Operations a button may name run through
/// <see cref="InvokeAction"/>.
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

    private readonly AppWorld _world;
    private readonly Dictionary<string, Action> _actions;
    private int _zTop;
    private IDisposable? _backKeyUpdate;

    /// <summary>The controller of the running app world.</summary>
    public static dishwiseManager? instance { get; private set; }

    /// <summary>Creates the controller and publishes it as <see cref="instance"/>.</summary>
    public dishwiseManager(AppWorld world)
        : base(world.Loop)
    {
        _world = world;
        instance = this;
        cellimageratio = 1;
        _actions = BuildActions();
        _onboardScroll = () => new OnboardingPages(ExitOnBoarding);
        removeQRScanner = _ => _qrloaded = false;
        removeScanScreen = () => _scanloaded = false;
        InternetError = () => _world.Dialogs.Alert("Connection Error",
            "Oops, we are unable to connect.\nPlease double check your internet connection.", "OK");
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

    // ---- Hooks supplied by other subsystems (no-op defaults) -----------------------------------------

    /// <summary>The verification-state check, started as a task owned by the panel being shown.</summary>
    public Action<dishwisePanel> GetCurrentDate { get; set; } = _ => { };

    /// <summary>Starts the shop-category request; the argument is <c>loadrecipes</c>.</summary>
    public Action<bool> getCategoroies { get; set; } = _ => { };

    /// <summary>Starts the cooking-time groups request, whose answer opens and fills panel 5.</summary>
    public Action getCookingTimes { get; set; } = () => { };

    /// <summary>The local user queries the splash decision asks.</summary>
    public ILocalUserQueries localUserQueries { get; set; } = NoLocalUser.Instance;

    /// <summary>Shows the e-mail verification screen for an address.</summary>
    public Action<string> ShowVerify { get; set; } = _ => { };

    /// <summary>The pending deep-link recipe name ("" when none).</summary>
    public Func<string> dynamicLinkRecipeName { get; set; } = () => "";

    /// <summary>Opens the recipe of the pending deep link.</summary>
    public Action LoadDynamicLinkRecipe { get; set; } = () => { };

    /// <summary>Sets the account controller's <c>appOpened</c> flag: start-up has finished.</summary>
    public Action SetAppOpened { get; set; } = () => { };

    /// <summary>Starts the recipe fetch by name: recipe name, <c>loadPage</c>, name to add to the linked list.</summary>
    public Action<string, bool, string> getRecipeDetails { get; set; } = (_, _, _) => { };

    /// <summary>Closes the QR reader; an empty text imports nothing. The default only clears <see cref="_qrloaded"/>.</summary>
    public Action<string> removeQRScanner { get; set; }

    /// <summary>Closes the scan screen; the default only clears <see cref="_scanloaded"/>.</summary>
    public Action removeScanScreen { get; set; }

    /// <summary>Hides the shopping sync indicator.</summary>
    public Action HideShoppingSync { get; set; } = () => { };

    /// <summary>Starts the shopping-list fetch as a task of the manager; by default opens the shopping page.</summary>
    public Func<CancellationToken, Task>? GetServerShoppingList { get; set; }

    /// <summary>The "Connection Error" alert for no connection; the backend client may supply its own.</summary>
    public Action InternetError { get; set; }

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
        var loop = _world.Loop;
        _backKeyUpdate = loop.Watch(() =>
        {
            // One step per press of the back key (and per repeat of a held key), never one per frame.
            if (_world.Input.TakeBackPress()) back();
        });
        _dwPanels[HomePanel].setPosition(true);
        this.StartTask(async ct =>
        {
            loop.TargetFrameRate = 60;
            getCategoroies(false);
            imagepath = _world.Paths.Combine("images");
            thumbpath = _world.Paths.Combine("thumbs");
            Directory.CreateDirectory(imagepath);
            Directory.CreateDirectory(thumbpath);
            await loop.EndOfFrame(ct);
            if (!_world.Preferences.HasKey(ViewedOnboardingKey) && _onboardParent is not null)
            {
                _onboard = _onboardScroll();
                _onboardParent.Children.Add(_onboard);
            }
        }, "shell start");
    }

    void IPanelHost.PanelShown(dishwisePanel panel) => GetCurrentDate(panel);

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
        if (_activePanels.Count >= 2) _activePanels[^2].setPosition(false);
        Top.setPosition(true);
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
        if (_activePanels.Count >= 2) _activePanels[^2].setPosition(false);
        Top.setPosition(true);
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
            removeScanScreen();
            return;
        }
        if (!_qrloaded && Top._whichpanel == RecipeDetailsPanel && RecipePage is { _linkedRecipes.Count: > 0 } page)
        {
            // The trail of linked recipes belongs to the page on screen; elsewhere back leaves the panel on top.
            var name = page._linkedRecipes[^1];
            getRecipeDetails(name, true, "");
            page._linkedRecipes.RemoveAt(page._linkedRecipes.Count - 1);
            return;
        }
        if (_qrloaded)
        {
            removeQRScanner("");
        }
        else
        {
            if (_activePanels.Count == 1) return;
            Top.setPosition(false);
            _activePanels.RemoveAt(_activePanels.Count - 1);
        }
        Top.setPosition(true);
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
        for (var i = 1; i < _activePanels.Count; i++)
            _activePanels[i].setPosition(false);
        _activePanels.Clear();
        _activePanels.Add(_dwPanels[HomePanel]);
        BringToFront(_dwPanels[HomePanel]);
        Top.setPosition(true);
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
    public void loadCookingTimes() => getCookingTimes();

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
        HideShoppingSync();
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
        if (GetServerShoppingList is { } fetch) this.StartTask(fetch, "GetServerShoppingList");
        else addShoppingPage();
    }

    /// <summary>Closes the onboarding pages for good.</summary>
    public void ExitOnBoarding()
    {
        if (_onboard is null) return;
        (_onboard.Parent as Panel)?.Children.Remove(_onboard);
        _onboard = null;
        _world.Preferences.SetInt(ViewedOnboardingKey, 1);
        _world.Preferences.Save();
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
        _world.Loop.Invoke(action, 0);
    }

    /// <summary>The names <see cref="InvokeAction"/> accepts.</summary>
    public IReadOnlyCollection<string> ActionNames => _actions.Keys;

    // ---- App-level actions ---------------------------------------------------------------------------

    /// <summary>Opens a contact mail to <paramref name="recipient"/>.</summary>
    public void Contact(string recipient) => OpenUrl(MailLinks.Contact(recipient, MailLinks.ContactBody));

    /// <summary>Opens the ideas mail to the support address.</summary>
    public void ContactIdeas() => OpenUrl(MailLinks.Contact(Config.SupportEmail, MailLinks.IdeasBody));

    /// <summary>Opens the contact mail to the support address.</summary>
    public void ContactUs() => OpenUrl(MailLinks.Contact(Config.SupportEmail, MailLinks.ContactUsBody));

    /// <summary>Opens a mail with no recipient that recommends the app.</summary>
    public void shareEmail() => OpenUrl(MailLinks.Share(Config.AppStoreLink, Config.GooglePlayLink));

    /// <summary>Texts of the rate prompt's buttons: positive, neutral, negative.</summary>
    public static readonly IReadOnlyList<string> RateButtons = ["Rate Now", "Later", "No, Thanks"];

    /// <summary>The rate prompt; "Rate Now" opens the app's store page, the result is only logged.</summary>
    public void RateApp()
    {
        _world.Dialogs.Choose("Rate Our App", "Please take a moment to rate ovenly Gluten Free", RateButtons, chosen =>
        {
            var result = chosen switch { 0 => "rate", 1 => "later", _ => "never" };
            Log.Info("shell", "Rate this app result: " + result);
            if (chosen == 0) OpenUrl($"https://apps.apple.com/app/id{Config.AppStoreId}?action=write-review");
        });
    }

    /// <summary>Opens the product's Facebook page.</summary>
    public void facebookSM() => OpenUrl(Config.FacebookPage);

    /// <summary>Opens the product's Instagram page.</summary>
    public void instagramSM() => OpenUrl(Config.InstagramPage);

    /// <summary>Opens the product's Pinterest page.</summary>
    public void pintrestSM() => OpenUrl(Config.PinterestPage);

    /// <summary>Shows the "Connection Error" dialog for no connection.</summary>
    public void noInternet() => InternetError();

    // ---- Helpers --------------------------------------------------------------------------------------

    private OvenlyConfig Config => _world.Config;

    private dwPanelRecipeDetails? RecipePage => _dwPanels[RecipeDetailsPanel] as dwPanelRecipeDetails;

    private void OpenUrl(string url)
    {
        // When nothing takes the link the platform's own behaviour applies; the app shows nothing.
        if (!_world.UrlOpener.Open(url))
            Log.Info("shell", "No handler opened the link.");
    }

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
        if (_qrloaded) removeQRScanner("");
        // A panel opening (a recipe named by a scan) comes up in front of the scan screen's place.
        if (_scanloaded) removeScanScreen();
    }

    private void BringToFront(dishwisePanel panel) => panel.ZIndex = ++_zTop;

    private Dictionary<string, Action> BuildActions() => new(StringComparer.Ordinal)
    {
        [nameof(home)] = home, [nameof(back)] = back, [nameof(gc)] = gc, [nameof(ExitOnBoarding)] = ExitOnBoarding,
        [nameof(addSearch)] = addSearch, [nameof(addShoppingPage)] = addShoppingPage, [nameof(addShopping)] = addShopping,
        [nameof(addFavs)] = addFavs, [nameof(addRecipes)] = addRecipes, [nameof(addCookingTimes)] = addCookingTimes,
        [nameof(loadCookingTimes)] = loadCookingTimes,
        [nameof(addRecipeDetails)] = addRecipeDetails, [nameof(addToCook)] = addToCook, [nameof(addTerms)] = addTerms,
        [nameof(addPrivacy)] = addPrivacy, [nameof(addAboutUs)] = addAboutUs, [nameof(addContactUs)] = addContactUs,
        [nameof(ContactIdeas)] = ContactIdeas, [nameof(ContactUs)] = ContactUs, [nameof(shareEmail)] = shareEmail,
        [nameof(RateApp)] = RateApp, [nameof(facebookSM)] = facebookSM, [nameof(instagramSM)] = instagramSM,
        [nameof(pintrestSM)] = pintrestSM, [nameof(noInternet)] = noInternet,
    };
}
