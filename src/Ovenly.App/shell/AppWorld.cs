using Avalonia;
using Avalonia.Controls;
using Ovenly.Account;
using Ovenly.Backend;
using Ovenly.Browse;
using Ovenly.Config;
using Ovenly.Platform;
using Ovenly.Recipe;
using Ovenly.Runtime;
using Ovenly.Scan;
using Ovenly.Shopping;
using Ovenly.Store;

namespace Ovenly.Shell;

/// <summary>
/// The composition root. It builds everything afresh: the main loop, configuration, platform services, one
/// shared HTTP client, every controller (each publishes its class-wide <c>instance</c>), the panels and the
/// screen. <see cref="Restart"/> tears the world down and builds a new one from the same options: the
/// restart after an account deletion, and how each test gets a clean world.
/// </summary>
public sealed class AppWorld : IDisposable
{
    private readonly List<object> _controllers = [];
    private readonly bool _ownsHttp;
    private readonly Lazy<ICamera> _camera;
    private bool _disposed;

    private AppWorld(AppWorldOptions options)
    {
        Options = options;
        Loop = new MainLoop();
        Config = options.Config;
        Paths = new AppPaths(options.DataDir);
        Preferences = new JsonPreferences(Paths.Combine(JsonPreferences.FileName));
        Overlay = new DialogOverlay(Loop);
        Dialogs = options.Dialogs ?? Overlay;
        UrlOpener = options.UrlOpener ?? new LauncherUrlOpener(() => TopLevel.GetTopLevel(Root));
        Clipboard = options.Clipboard ?? new AvaloniaTextClipboard(() => TopLevel.GetTopLevel(Root));
        Reachability = options.Reachability ?? new NetworkReachability();
        MailComposer = options.MailComposer ?? new EmlMailComposer(Paths, UrlOpener);
        _ownsHttp = options.Http is null;
        Http = options.Http ?? AppHttp.CreateSharedClient(options.BackendStarting);
        _camera = new Lazy<ICamera>(() => options.Camera ?? ChooseCamera(options.CameraFolder));
        ScreenCapture = options.ScreenCapture ?? new SkiaScreenCapture();
        DeepLinks = options.DeepLinks ?? new ShortLinkDeepLinkService(Loop, Config, Http);
        Input = new FrameInput(Loop);
        Focus = new AppFocus(Loop);
        Links = new WorldLinks(this);
        Shell = new ShellView(Input, Focus, Overlay, Links);
        Root = new ScaledRoot { Child = Shell };
        LoopScope.SetLoop(Root, Loop);
    }

    /// <summary>The world that is running (the last one built).</summary>
    public static AppWorld? Current { get; private set; }

    /// <summary>Raised after a world was built by <see cref="Restart"/>; the host shows its <see cref="Root"/>.</summary>
    public static event Action<AppWorld>? Restarted;

    /// <summary>What the world was built from.</summary>
    public AppWorldOptions Options { get; }

    /// <summary>The main loop everything runs on.</summary>
    public MainLoop Loop { get; }

    /// <summary>The build's configuration values.</summary>
    public OvenlyConfig Config { get; }

    /// <summary>The app's private data folder.</summary>
    public AppPaths Paths { get; }

    /// <summary>Key-value preferences.</summary>
    public IPreferences Preferences { get; }

    /// <summary>The in-window alert overlay.</summary>
    public DialogOverlay Overlay { get; }

    /// <summary>Alerts and confirms (the overlay, unless the options name others).</summary>
    public IDialogs Dialogs { get; }

    /// <summary>Opens web addresses and mail links.</summary>
    public IUrlOpener UrlOpener { get; }

    /// <summary>The text clipboard.</summary>
    public ITextClipboard Clipboard { get; }

    /// <summary>The share sheet (the in-window one unless the options name another).</summary>
    public IShareSheet ShareSheet { get; private set; } = null!;

    /// <summary>The e-mail composer.</summary>
    public IMailComposer MailComposer { get; }

    /// <summary>Network reachability.</summary>
    public IReachability Reachability { get; }

    /// <summary>The one HTTP client of the app.</summary>
    public HttpClient Http { get; }

    /// <summary>The deep-link service: share links of recipes.</summary>
    public IDeepLinkService DeepLinks { get; set; }

    /// <summary>Received deep links, opened at once or after start-up.</summary>
    public ReceivedLinks ReceivedLinks { get; private set; } = null!;

    /// <summary>The scan screen's camera, chosen when first asked for (listing devices takes a moment).</summary>
    public ICamera Camera => _camera.Value;

    /// <summary>Captures the window for a scan's upload.</summary>
    public IScreenCapture ScreenCapture { get; }

    /// <summary>The scan screen over the panels, opened from the home screen and the menu.</summary>
    public ScanOverlay Scan { get; private set; } = null!;

    /// <summary>The QR reader over the panels, opened from the menu.</summary>
    public QrReader Qr { get; private set; } = null!;

    /// <summary>Taps and the back key, as frames see them.</summary>
    public FrameInput Input { get; }

    /// <summary>Focus gained and lost.</summary>
    public AppFocus Focus { get; }

    /// <summary>The app-level actions: contact mails, the rate prompt, social pages.</summary>
    public AppActions Actions { get; private set; } = null!;

    /// <summary>The shell controller.</summary>
    public dishwiseManager Manager { get; private set; } = null!;

    /// <summary>The local database.</summary>
    public dwLocalDatabase Store { get; private set; } = null!;

    /// <summary>The backend client.</summary>
    public dwDatabseManager Backend { get; private set; } = null!;

    /// <summary>Recipe pictures: the data folder's caches, else the image host.</summary>
    public PictureLoader Pictures { get; private set; } = null!;
    /// <summary>The platform's secure credential store (the stored password, the identity session).</summary>
    public ISecureStore SecureStore { get; private set; } = null!;

    /// <summary>The account controller.</summary>
    public firebaseManager Account { get; private set; } = null!;

    /// <summary>The push-messaging service.</summary>
    public IPushService Push { get; private set; } = null!;

    /// <summary>The push opt-in prompt.</summary>
    public PushNotificator Notificator { get; private set; } = null!;

    /// <summary>The help page's questions and answers.</summary>
    public HelpQuestions Help { get; private set; } = null!;

    /// <summary>
    /// The login overlay and its panels, made when first asked for: a returning cook's start never needs them,
    /// and their forms are a good part of the app world's build.
    /// </summary>
    public login Login => _login ??= MakeLogin();

    /// <summary>The login screens if something has needed them yet, else null.</summary>
    public login? LoginIfMade => _login;

    private login? _login;

    /// <summary>The feedback survey.</summary>
    public survey Survey { get; private set; } = null!;

    /// <summary>The recipe chapters (panel 1).</summary>
    public dwPanelCategories Chapters { get; private set; } = null!;

    /// <summary>The recipe list (panel 4).</summary>
    public dwPanelRecipes RecipeList { get; private set; } = null!;

    /// <summary>The cooking-time groups (panel 5).</summary>
    public dwPanelCookingTimes CookingTimes { get; private set; } = null!;

    /// <summary>The recipe page (panel 6).</summary>
    public dwPanelRecipeDetails RecipePage { get; private set; } = null!;

    /// <summary>Cook mode, step timers and servings of the recipe page.</summary>
    public Kitchen Kitchen { get; private set; } = null!;

    /// <summary>Where the controllers meet.</summary>
    public WorldLinks Links { get; private set; } = null!;

    /// <summary>The splash screen.</summary>
    public spash Splash { get; private set; } = null!;

    /// <summary>The screen in design units.</summary>
    public ShellView Shell { get; }

    /// <summary>The element a window shows: the screen scaled to the window.</summary>
    public ScaledRoot Root { get; }

    /// <summary>Every controller of the world, in the order they were created.</summary>
    public IReadOnlyList<object> Controllers => _controllers;

    /// <summary>Builds and starts a world. The previous one, if any, is torn down first.</summary>
    public static AppWorld Create(AppWorldOptions options)
    {
        Current?.Dispose();
        var world = new AppWorld(options);
        Current = world;
        world.Build();
        return world;
    }

    /// <summary>Tears the running world down and builds a new one from the same options, in the same window.</summary>
    public static AppWorld Restart()
    {
        var old = Current ?? throw new InvalidOperationException("No app world is running.");
        var host = old.Root.Parent as ContentControl;
        var alerts = old.Overlay.OpenAlerts();
        var world = Create(old.Options);
        foreach (var (title, message, button) in alerts)
            world.Overlay.Alert(title, message, button);
        if (host is not null) host.Content = world.Root;
        Restarted?.Invoke(world);
        return world;
    }

    /// <summary>Keeps a controller for the world's lifetime; destroyed (tasks cancelled) when the world ends.</summary>
    public T Add<T>(T controller) where T : class
    {
        _controllers.Add(controller);
        return controller;
    }

    private void Build()
    {
        // Controllers wake in this order; each publishes its instance. Other subsystems add theirs here, one line each.
        var shellLinks = Options.ShellLinks?.Invoke(Links) ?? Links;
        Actions = new AppActions(Dialogs, UrlOpener, Config, shellLinks.InternetError);
        Manager = Add(new dishwiseManager(Loop, Input, Paths, Preferences, Actions, shellLinks));
        Store = Add(new dwLocalDatabase(Paths, Preferences, Dialogs, Links));
        Backend = Add(new dwDatabseManager(Loop, Config, Http, Dialogs, Reachability, Options.BackendLinks?.Invoke(Links) ?? Links));
        SecureStore = new FileSecureStore(Paths);
        var identity = new IdentityToolkitClient(Config, Http, Loop, SecureStore);
        Account = Add(new firebaseManager(Loop, Options.Identity?.Invoke(identity) ?? identity, Dialogs, Preferences, SecureStore, Backend, Store, Links));
        Push = Add(Options.Push ?? new StreamPushService(Config, Http, Loop, SecureStore, Options.PushBackoff));
        Notificator = new PushNotificator(Dialogs, Preferences, Account);
        Survey = Add(new survey(Backend));
        Links.Connect();
        ReceivedLinks = new ReceivedLinks(Account, id => Backend.StartTask(ct => Backend.getRecipeDetailsID(id, true, "", ct), "getRecipeDetailsID"))
        {
            UserIn = () => Store.GetNumberUsers() == 1 && _login?._verifyactive != true,
        };

        // Panels: created over what each one uses, placed, and their resting offsets recorded.
        var home = new dwPanelHome { Loop = Loop };
        var chapters = Chapters = new dwPanelCategories { Loop = Loop };
        var shopping = new dwPanelShopping(new ShoppingPanelLinks(Store, Backend, Dialogs, MailComposer, Config, Links)) { Loop = Loop };
        var favourites = new dwPanelFavs(Store.createFavRecords, Store.deleteFavRecord) { Loop = Loop };
        var recipes = RecipeList = new dwPanelRecipes { Loop = Loop };
        var cookingTimes = CookingTimes = new dwPanelCookingTimes { Loop = Loop };
        var recipePage = RecipePage = new dwPanelRecipeDetails(Links, Links) { Loop = Loop };
        var planner = new dwPanelToCook(Store.createToCookRecords, Store.deleteToCookRecord) { Loop = Loop };
        var contactUs = new dwPanelTermsConditions(dishwiseManager.ContactUsPanel) { Loop = Loop };
        dishwisePanel[] panels =
        [
            home, chapters, shopping, favourites, recipes, cookingTimes, recipePage, planner,
            new dwPanelTermsConditions(dishwiseManager.TermsPanel) { Loop = Loop }, new dwPanelTermsConditions(dishwiseManager.PrivacyPanel) { Loop = Loop },
            new dwPanelTermsConditions(dishwiseManager.AboutUsPanel) { Loop = Loop }, contactUs,
        ];
        foreach (var panel in panels)
        {
            Shell.Panels.Children.Add(panel);
            panel.RecordRestingOffsets();
            // What a panel shows is styled and laid out when it is first opened, not at every start.
            panel.ShowContentWhenFirstShown();
        }
        Manager.SetPanels(panels);
        Shell.Actions = Manager;
        Help = new HelpQuestions(Preferences, Notificator, () => Login.DeleteAccounts());
        contactUs.Questions.Children.Add(Help);
        Manager._onboardParent = Shell.Onboarding;
        Manager.StackChanged += () => Shell.SelectTab(Manager.Top._whichpanel);
        home.MenuRequested += () => Shell.ShowMenu(true);

        // Browsing: the backend fills the chapters, the recipe list and the cooking-time groups (through the
        // links); their cells load pictures from the data folder's "thumbs" and "images" caches, else the image host.
        var decoder = Add(new PictureDecodeQueue(Loop, workers: Options.PictureDecodeWorkers));
        Pictures = new PictureLoader(Http, Config.ImageHost,
            new PictureFolder(Paths.Combine("thumbs")), new PictureFolder(Paths.Combine("images")), decoder)
        {
            SetConnectionError = failed => Manager.connectionerror = failed,
        };
        var browsing = new BrowseServices(Backend, Pictures, Manager._blankImage, Manager._notAvailable)
        {
            SetRecipeListTitle = title => recipes.categoryTXT = title,
        };
        foreach (var panel in panels.OfType<dwPanelCategories>())
            panel.Services = browsing;
        // The ingredient search box sits over the chapters and titles the recipe list with its results.
        var searchBox = Add(new entersearchitem(Backend, Dialogs) { PageTitle = title => recipes.categoryTXT = title });
        chapters.SearchBoxLayer.Children.Add(searchBox);
        chapters.SearchBox = searchBox;
        chapters.OpenSearchBox = searchBox.Open;

        Kitchen = Add(new Kitchen(new KitchenLinks(Loop, Paths, Dialogs, Focus, Shell.Timers, Shell.Cook,
            Options.Clock, Options.ScreenAwake, Options.Notifications), recipePage));
        Shell.KeyTaker = Kitchen.TakeKey;
        Manager.StackChanged += () =>
        {
            if (Manager.Top._whichpanel != dishwiseManager.RecipeDetailsPanel) Kitchen.RecipePageLeft();
        };
        // Push messages reach the desktop through the same notification service as finished timers.
        Account.ConnectMessaging(Push, Kitchen.Notifications, Focus, BringToFront);
        Scan = Add(new ScanOverlay(new ScanOverlayLinks(Loop, Config, Http, () => Camera, ScreenCapture, Links, Shell.Scan)));
        Shell.ScanRequested += Scan.Open;
        home.ScanRequested += Scan.Open;
        Qr = Add(new QrReader(Loop, Backend, Links, Shell.Scan, Options.QrScanner ?? (() => new CameraQrScanner(Loop, Camera))));
        Shell.QrRequested += Qr.loadQRScanner;

        // The survey slides in over whichever panel is on top (panels raise their ZIndex as they open).
        // It joins the screen when first asked for.
        Survey.ZIndex = int.MaxValue;
        dishwisePanel? surveyOver = null;
        Shell.SurveyRequested += () =>
        {
            if (Survey.Parent is null) Shell.Panels.Children.Add(Survey);
            surveyOver = Manager.Top;
            Survey.ShowHide(true);
        };
        // Going to another page (a tab, the menu, a link) leaves the survey with the page it covered; otherwise it
        // would stay over every page the user turns to. The same page opened again (a refresh) keeps it.
        Manager.StackChanged += () =>
        {
            if (Survey.IsShown && !ReferenceEquals(Manager.Top, surveyOver)) Survey.ShowHide(false);
        };
        Shell.DeleteAccountRequested += () => Login.DeleteAccounts();
        Splash = new spash(Manager) { LoginOverlay = () => Login.Overlay };
        Shell.Splash.Children.Add(Splash);
        if (Options.ShareSheet is { } sheet)
            ShareSheet = sheet;
        else
        {
            var overlay = Add(new ShareSheetOverlay(Loop, Clipboard, UrlOpener, Dialogs));
            Shell.Dialogs.Children.Add(overlay);
            ShareSheet = overlay;
        }
        Shell.Dialogs.Children.Add(Overlay);

        Options.BeforeStart?.Invoke(this);

        // Start, in order: the shell's start task, then the splash.
        Loop.RunInside(() =>
        {
            Manager.Start();
            Account.Start();
            Splash.Start(Loop, Input);
        });
        Shell.SelectTab(Manager.Top._whichpanel);
    }

    // The login screens, made on first need. They join the screen when one of them is first moved (the splash
    // moving the overlay for a new cook, a panel placed).
    private login MakeLogin()
    {
        var screens = Add(new login(Account, Dialogs, UrlOpener, Config));
        void OnScreen()
        {
            if (screens.Parent is null) Shell.Login.Children.Add(screens);
        }
        screens.Placing += OnScreen;
        screens.Overlay.PropertyChanged += (_, e) =>
        {
            if (e.Property == Visual.RenderTransformProperty || e.Property == Visual.IsVisibleProperty) OnScreen();
        };
        return screens;
    }

    /// <summary>Brings the window that shows this world to the front (a click on a desktop notification).</summary>
    private void BringToFront()
    {
        if (TopLevel.GetTopLevel(Root) is not Window window)
            return;
        if (window.WindowState == WindowState.Minimized)
            window.WindowState = WindowState.Normal;
        window.Activate();
    }

    /// <summary>Title of the alert shown when a received short link leads nowhere (unknown, or the service is out of reach).</summary>
    public const string LinkErrorTitle = "Link Error";

    /// <summary>Message of that alert.</summary>
    public const string LinkErrorMessage = "This recipe link could not be opened.\nPlease try again later.";

    /// <summary>
    /// A link handed to the app from outside (its command line, a second launch, the system's scheme handler):
    /// the app's own "ovenly://open?link=…", a website recipe address, or a short link of the deep-link service,
    /// whose target is asked for first. Received like any deep link: opened at once after start-up, else kept
    /// for the splash screen. A short link that leads nowhere shows the link error. Call on the main loop.
    /// </summary>
    public void ReceiveLink(string link)
    {
        string target = ReceivedLinks.TargetOf(link);
        if (!DeepLinks.IsShortLink(target))
        {
            ReceivedLinks.OnDynamicLink(target);
            return;
        }
        Account.StartTask(async ct =>
        {
            string? resolved = await DeepLinks.ResolveAsync(target, ct);
            ct.ThrowIfCancellationRequested();
            if (resolved is null)
            {
                Log.Warn("deeplinks", "A received short link has no target.");
                Dialogs.Alert(LinkErrorTitle, LinkErrorMessage, "Ok");
            }
            else
                ReceivedLinks.OnDynamicLink(resolved);
        }, "ResolveShortLink");
    }

    /// <summary>
    /// The machine's cameras when it has any, else a picture-file camera over <paramref name="folder"/>, so a
    /// machine without a camera can still scan a photo of the book.
    /// </summary>
    public static ICamera ChooseCamera(string? folder)
    {
        var cameras = new FlashCapCamera();
        return cameras.Devices.Count > 0 ? cameras : new PictureFileCamera(folder);
    }

    /// <summary>Ends every controller's tasks and per-frame work; the world can no longer run.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Splash?.Stop();
        foreach (var controller in Enumerable.Reverse(_controllers))
        {
            switch (controller)
            {
                case dishwiseManager m: m.Shutdown(); break;
                case login l: l.Destroy(); break;
                case firebaseManager f: f.OnDestroy(); f.Destroy(); break;
                case survey s: s.Destroy(); break;
                case TaskOwner owner: owner.Destroy(); break;
                case IDisposable d: d.Dispose(); break;
            }
        }
        foreach (var panel in Shell.Panels.Children.OfType<dishwisePanel>())
            panel.Destroy();
        if (DeepLinks is TaskOwner links) links.Destroy();
        if (_ownsHttp) Http.Dispose();
        if (Current == this) Current = null;
    }
}
