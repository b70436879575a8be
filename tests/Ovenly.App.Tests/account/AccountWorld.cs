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
using Ovenly.Shell;
using Ovenly.Store;

namespace Ovenly.Tests.Account;

/// <summary>
/// The app world as the app builds it (<see cref="AppWorld.Create"/>), against the real reference server on
/// loopback, in a data folder of its own and a headless window, on a hand-driven main loop; its alerts are
/// recorded and its identity client counts the operations asked for. A restart the app makes is counted and
/// followed: the members below always name the running world's parts.
/// </summary>
internal sealed class AccountWorld : IAsyncDisposable
{
    public const string Key = "k3y-0f-f1fty-0ne-ch4r4ct3rs-for-the-backend-access!";

    private readonly List<string> _log = [];
    private RunningServer? _server;
    private AppWorldOptions _options = null!;
    private CountingIdentity.Tally _tally = new();

    private AccountWorld(string root) => Root = root;

    public string Root { get; }
    public string DataDir => Path.Combine(Root, "app");
    public AppWorld World { get; private set; } = null!;
    public MainLoop Loop => World.Loop;
    public HttpClient Http { get; } = new();
    public RecordingDialogs Dialogs { get; } = new();
    public List<string> OpenedUrls { get; } = [];
    public IReadOnlyList<string> LogLines => _log;
    public OvenlyConfig Config { get; private set; } = new();
    public JsonPreferences Preferences => (JsonPreferences)World.Preferences;
    public ISecureStore Secure => World.SecureStore;
    public CountingIdentity Identity { get; private set; } = null!;
    public dwLocalDatabase Store => World.Store;
    public dwDatabseManager Backend => World.Backend;
    public firebaseManager Account => World.Account;
    public login Login => World.Login;
    public Window Window { get; private set; } = null!;

    /// <summary>
    /// Restarts the app made itself (an account deleted or removed again), not those of <see cref="Build"/>; the
    /// identity counts go on across them.
    /// </summary>
    public int Restarts { get; private set; }

    /// <summary>The survey form the backend client's survey answers go to, when a test made one.</summary>
    public ISurveyForm? Survey { get; set; }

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
        world._options = new AppWorldOptions
        {
            DataDir = world.DataDir,
            Config = world.Config,
            Http = world.Http,
            Dialogs = world.Dialogs,
            UrlOpener = new UrlRecorder(world.OpenedUrls),
            Reachability = new FixedReachability(true),
            Identity = world.Counted,
            BackendLinks = links => new SurveyLinks(links, world),
        };
        Log.Line += world.OnLog;
        AppWorld.Restarted += world.OnRestarted;
        world.Build();
        return world;
    }

    /// <summary>
    /// Builds the app afresh on the same data folder, as starting it again does, with new identity counts; takes
    /// the splash's decision at once (as a tap does) and shows the login overlay.
    /// </summary>
    public void Build()
    {
        Window?.Close();
        _tally = new CountingIdentity.Tally();
        World = AppWorld.Create(_options);
        Window = new Window { Width = 430, Height = 932, Content = World.Root };
        Window.Show();
        World.Splash.Timer();
        Loop.Step(0);
        Login.ShowLogin();
        Settle();
    }

    private IIdentityService Counted(IIdentityService client)
    {
        Identity = new CountingIdentity(client, _tally);
        Identity.Attach();
        return Identity;
    }

    private void OnRestarted(AppWorld world)
    {
        World = world;
        Restarts++;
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
        AppWorld.Restarted -= OnRestarted;
        Window.Close();
        World.Dispose();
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

    private sealed class UrlRecorder(List<string> opened) : IUrlOpener
    {
        public bool Open(string url)
        {
            opened.Add(url);
            return true;
        }
    }


    /// <summary>Where the backend client's answers go: the world's own links, but the survey form a test made.</summary>
    private sealed class SurveyLinks(IBackendLinks links, AccountWorld world) : IBackendLinks
    {
        public IShellHooks Shell => links.Shell;
        public ICategoryCells Categories => links.Categories;
        public IRecipeList Recipes => links.Recipes;
        public ICookingTimeList CookingTimes => links.CookingTimes;
        public IRecipePage RecipePage => links.RecipePage;
        public ILocalStore Store => links.Store;
        public IAccountHooks Account => links.Account;
        public ILoginScreens Login => links.Login;
        public ISurveyForm Survey => world.Survey ?? links.Survey;
    }
}
