using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using Avalonia.Controls;
using Ovenly.Account;
using Ovenly.Backend;
using Ovenly.Config;
using Ovenly.Platform;
using Ovenly.Runtime;
using Ovenly.Server;
using Ovenly.Store;

namespace Ovenly.Tests.Account;

/// <summary>
/// The account part of the app, wired as the app wires it, against the real reference server on loopback: the
/// identity client, backend client, local store, secure store and preferences in a data folder of its own, the
/// account controller and the login screens in a headless window, on a hand-driven main loop.
/// </summary>
internal sealed class AccountWorld : IAsyncDisposable, ILocalStoreHooks
{
    public const string Key = "k3y-0f-f1fty-0ne-ch4r4ct3rs-for-the-backend-access!";

    private readonly List<string> _log = [];
    private RunningServer? _server;

    private AccountWorld(string root) => Root = root;

    public string Root { get; }
    public string DataDir => Path.Combine(Root, "app");
    public MainLoop Loop { get; } = new();
    public HttpClient Http { get; } = new();
    public RecordingDialogs Dialogs { get; } = new();
    public List<string> OpenedUrls { get; } = [];
    public IReadOnlyList<string> LogLines => _log;
    public OvenlyConfig Config { get; private set; } = new();
    public JsonPreferences Preferences { get; private set; } = null!;
    public FileSecureStore Secure { get; private set; } = null!;
    public CountingIdentity Identity { get; private set; } = null!;
    public dwLocalDatabase Store { get; private set; } = null!;
    public dwDatabseManager Backend { get; private set; } = null!;
    public firebaseManager Account { get; private set; } = null!;
    public login Login { get; private set; } = null!;
    public Window Window { get; private set; } = null!;
    public int Restarts { get; private set; }

    /// <summary>The survey form the backend client's survey answers go to, when a test made one.</summary>
    public ISurveyForm? Survey { get; set; }
    public int CategoriesOpened { get; private set; }

    /// <summary>A world with its own server; <paramref name="identityDown"/> points the identity address at a closed port.</summary>
    public static async Task<AccountWorld> StartAsync(bool identityDown = false)
    {
        var world = new AccountWorld(Path.Combine(Path.GetTempPath(), "ovenly-account-" + Guid.NewGuid().ToString("N")));
        world._server = await OvenlyServer.StartAsync(o =>
        {
            o.DataDir = Path.Combine(world.Root, "server");
            o.AccessKey = Key;
        });
        world.Config = OvenlyConfig.ForServer(world._server.BaseAddress, Key);
        if (identityDown)
            world.Config = world.Config with { IdentityUrl = $"http://127.0.0.1:{ClosedPort()}" };
        Log.Line += world.OnLog;
        world.Build();
        return world;
    }

    /// <summary>Builds the app's part afresh on the same data folder, as a restart does.</summary>
    public void Build()
    {
        Login?.Destroy();
        Account?.Destroy();
        Backend?.Destroy();
        Store?.Dispose();
        Window?.Close();
        var paths = new AppPaths(DataDir);
        Preferences = new JsonPreferences(paths.Combine("preferences.json"));
        Secure = new FileSecureStore(paths);
        Identity = new CountingIdentity(new IdentityToolkitClient(Config, Http, Loop, Secure));
        Identity.Attach();
        Store = new dwLocalDatabase(paths, Preferences, Dialogs, this);
        Backend = new dwDatabseManager(Loop, Config, Http, Dialogs, new AlwaysReachable(), new AccountLinks(this, new StoreForBackend(Store)));
        Account = new firebaseManager(Loop, Identity, Dialogs, Preferences, Secure, Backend, Store, new LoginScreens(this));
        Login = new login(Account, Dialogs, new UrlRecorder(OpenedUrls), Config);
        Window = new Window { Width = 430, Height = 932, Content = Login };
        Window.Show();
        Login.ShowLogin();
        Account.Start();
        Settle();
    }

    /// <summary>Steps the loop (without moving its clock) until <paramref name="done"/> holds; loopback answers arrive meanwhile.</summary>
    public void RunUntil(Func<bool> done, string what)
    {
        Loop.Step(0);
        Loop.RunUntil(done, what, () => Loop.Step(0), seconds: 20, state: () => $"Dialogs: {string.Join(" ; ", Dialogs.All)}");
    }

    /// <summary>Steps until no identity operation is running.</summary>
    public void Settle() => RunUntil(() => Identity.Running == 0, "identity operations to finish");

    /// <summary>Creates an account at the identity service directly (another device made it).</summary>
    public async Task<string> CreateAccountElsewhereAsync(string email, string password)
    {
        using var other = new HttpClient();
        var response = await other.PostAsJsonAsync(Config.IdentityUrl + "/identitytoolkit.googleapis.com/v1/accounts:signUp?key=x",
            new { email, password, returnSecureToken = true });
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>Opens the newest verification link mailed to <paramref name="email"/>, as the user does in a browser.</summary>
    public async Task OpenVerificationLinkAsync(string email)
    {
        using var browser = new HttpClient();
        var json = await browser.GetStringAsync(Config.IdentityUrl + "/dev/mailbox.json?to=" + Uri.EscapeDataString(email));
        var mails = System.Text.Json.JsonDocument.Parse(json).RootElement.GetProperty("mails");
        var link = mails[mails.GetArrayLength() - 1].GetProperty("link").GetString()!;
        var page = await browser.GetAsync(link);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
    }

    public List<string> Alerts(string title) =>
        Dialogs.All.Where(d => d.Title == title).Select(d => d.Message).ToList();

    public async ValueTask DisposeAsync()
    {
        Log.Line -= OnLog;
        Login.Destroy();
        Account.Destroy();
        Backend.Destroy();
        Store.Dispose();
        Window.Close();
        Http.Dispose();
        if (_server is not null) await _server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }

    private void OnLog(string level, string category, string message)
    {
        lock (_log) _log.Add($"{level} [{category}] {message}");
    }

    private static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    // The local store's calls into the other controllers.
    void ILocalStoreHooks.BackSignIN() => Login.BackSignIN();
    void ILocalStoreHooks.BackLogin() => Login.BackLogin();
    void ILocalStoreHooks.BackVerify() => Login.BackVerify();
    void ILocalStoreHooks.addSearch() => CategoriesOpened++;
    void ILocalStoreHooks.UpdateUserVerfied(string userid, string script) =>
        _ = Backend.StartTask(ct => Backend.UpdateUserVerfied(userid, script, ct));
    void ILocalStoreHooks.RemoveSecureValue(string key) => Secure.Remove(key);
    // The account part has no panels, onboarding or shopping tasks.
    IShoppingListView? ILocalStoreHooks.ShoppingPanel => null;
    IRecipeCellList? ILocalStoreHooks.FavouritesPanel => null;
    IRecipeCellList? ILocalStoreHooks.MealPlannerPanel => null;
    IList<string>? ILocalStoreHooks._categories => null;
    bool ILocalStoreHooks.connectionerror => false;
    bool ILocalStoreHooks.OnboardingPresent => false;
    void ILocalStoreHooks.ExitOnBoarding() { }
    void ILocalStoreHooks.DatabaseError() { }
    void ILocalStoreHooks.AddIngredientsToShopping() { }
    void ILocalStoreHooks.DeleteAllShoppingRecord() { }
    void ILocalStoreHooks.CreateServerShoppingList() { }

    private sealed class AlwaysReachable : IReachability
    {
        public bool IsReachable => true;
    }

    private sealed class UrlRecorder(List<string> opened) : IUrlOpener
    {
        public bool Open(string url)
        {
            opened.Add(url);
            return true;
        }
    }

    /// <summary>Where the backend client's answers go: the account part itself, and recorders for the panels it lacks.</summary>
    private sealed class AccountLinks(AccountWorld world, ILocalStore store) : IBackendLinks
    {
        private readonly Ovenly.Tests.Backend.RecordingHooks _panels = new();
        private readonly ShellRecorder _shell = new(world);

        public IShellHooks Shell => _shell;
        public ICategoryCells Categories => _panels;
        public IRecipeList Recipes => _panels;
        public ICookingTimeList CookingTimes => _panels;
        public IRecipePage RecipePage => _panels;
        public ILocalStore Store => store;
        public IAccountHooks Account => world.Account;
        public ILoginScreens Login => world.Login;
        public ISurveyForm Survey => world.Survey ?? _panels;
    }

    /// <summary>The sign-in screens as the account controller sees them: the world's, made after the controller.</summary>
    private sealed class LoginScreens(AccountWorld world) : ILoginPanels
    {
        public bool _verifyactive => world.Login._verifyactive;
        public IReadOnlyList<IInteractable> _signInBTNs => world.Login._signInBTNs;
        public IReadOnlyList<IInteractable> _signUpBTNs => world.Login._signUpBTNs;
        public void SignIn() => world.Login.SignIn();
        public void ShowVerify(string email) => world.Login.ShowVerify(email);
        public void BackVerify() => world.Login.BackVerify();
    }

    private sealed class ShellRecorder(AccountWorld world) : IShellHooks
    {
        public List<string> _categories { get; } = ["Other"];
        public List<int> _categoriesIDs { get; } = [-100];
        public bool connectionerror => false;
        public void addRecipes() { }
        public void addCookingTimes() { }
        public void addRecipeDetails() { }
        public void addShoppingPage() { }
        public void RestartApp() => world.Restarts++;
    }
}
