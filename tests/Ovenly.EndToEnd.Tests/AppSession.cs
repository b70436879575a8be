using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Nodes;
using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Input;
using Avalonia.Threading;
using Avalonia.VisualTree;
using Ovenly.Config;
using Ovenly.Platform;
using Ovenly.Runtime;
using Ovenly.Server;
using Ovenly.Shell;

namespace Ovenly.Tests;

/// <summary>
/// The whole app, headless, against the real reference server on loopback: a server and an app data folder of
/// their own, the app world shown in a window, its log captured, its dialogs read and answered as a user would,
/// and the identity tokens it received noted (from the real HTTP answers) so a test can look for them later.
/// </summary>
internal sealed class AppSession : IAsyncDisposable
{
    /// <summary>The access key of the session's backend (51 printable characters).</summary>
    public const string Key = "e2e-k3y-0f-f1fty-0ne-ch4r4ct3rs-for-the-backend-ok!";

    private readonly List<string> _log = [];
    private RunningServer _server;
    private bool _serverStopped;
    private readonly TokenRecorder _tokens = new(new SocketsHttpHandler());

    private AppSession(string root, RunningServer server, OvenlyConfig config)
    {
        Root = root;
        _server = server;
        Config = config;
        Http = new HttpClient(_tokens);
        Log.Line += OnLog;
    }

    public string Root { get; }
    public string DataDir => Path.Combine(Root, "app");
    public OvenlyConfig Config { get; }
    public HttpClient Http { get; }
    public RecordingUrlOpener Urls { get; } = new();

    /// <summary>The session's reference server.</summary>
    public RunningServer Server => _server;
    public Window Window { get; private set; } = null!;

    /// <summary>The world that runs now (a deletion replaces it).</summary>
    public AppWorld World => AppWorld.Current ?? throw new InvalidOperationException("No app world runs.");

    /// <summary>Every alert seen on screen, in order, as "title|message".</summary>
    public List<string> Alerts { get; } = [];

    /// <summary>Every log line written while the session ran.</summary>
    public IReadOnlyList<string> LogLines
    {
        get { lock (_log) return [.. _log]; }
    }

    /// <summary>The ID and refresh tokens the identity service gave the app.</summary>
    public IReadOnlyCollection<string> Tokens => _tokens.Seen;

    /// <summary>A server with its own data, and an app configured for it; <paramref name="identityDown"/> points the identity address at a closed port.</summary>
    public static async Task<AppSession> StartAsync(bool identityDown = false)
    {
        var root = Path.Combine(Path.GetTempPath(), "ovenly-e2e-" + Guid.NewGuid().ToString("N"));
        var server = await OvenlyServer.StartAsync(o =>
        {
            o.DataDir = Path.Combine(root, "server");
            o.AccessKey = Key;
        });
        var config = OvenlyConfig.ForServer(server.BaseAddress, Key);
        if (identityDown)
            config = config with { IdentityUrl = $"http://127.0.0.1:{ClosedPort()}" };
        return new AppSession(root, server, config);
    }

    /// <summary>Starts the app on the session's data folder (again, after <see cref="Quit"/>), in a phone-sized window; <paramref name="camera"/> is the scan screen's camera.</summary>
    public AppWorld Open(ICamera? camera = null, Func<AppWorldOptions, AppWorldOptions>? adjust = null)
    {
        var options = new AppWorldOptions
        {
            DataDir = DataDir,
            Config = Config,
            UrlOpener = Urls,
            Http = Http,
            Reachability = new FixedReachability(true),
            Camera = camera,
        };
        var world = AppWorld.Create(adjust is null ? options : adjust(options));
        Window = new Window { Width = 430, Height = 932, Content = world.Root };
        Window.Show();
        Pump();
        return world;
    }

    /// <summary>Quits the app: the world ends and its window closes.</summary>
    public void Quit()
    {
        World.Dispose();
        Window.Close();
        Dispatcher.UIThread.RunJobs();
    }

    /// <summary>Lets the splash time run out and closes the onboarding pages, as a first-time user does.</summary>
    public void PastSplash()
    {
        Advance(spash.ShowSeconds + 0.5);
        if (World.Manager._onboard is not null)
            World.Manager.ExitOnBoarding();
        Pump();
    }

    /// <summary>Moves the app's clock on by <paramref name="seconds"/>, frame by frame.</summary>
    public void Advance(double seconds)
    {
        World.Loop.Advance(seconds);
        Pump();
    }

    /// <summary>
    /// Steps frames (without moving the app's clock) until <paramref name="done"/> holds, waiting a little in
    /// between for loopback answers. The limit is a guard against a hang, not a measure of speed.
    /// </summary>
    public Task Until(Func<bool> done, string what, double limitSeconds = 30)
    {
        // The world a frame steps is read afresh each time: a restart replaces it while a test waits.
        void Frame()
        {
            World.Loop.Step(0);
            Pump();
        }
        Frame();
        return World.Loop.RunUntilAsync(done, what, Frame, seconds: limitSeconds, state: () => $"Alerts: {string.Join(" ; ", Alerts)}");
    }

    /// <summary>Waits until the alert titled <paramref name="title"/> has been seen (and answered).</summary>
    public Task UntilAlert(string title) => Until(() => Alerts.Any(a => a.StartsWith(title + "|", StringComparison.Ordinal)), $"the \"{title}\" alert");

    /// <summary>Runs queued UI work and answers the alerts on screen with their only button, noting each.</summary>
    public void Pump()
    {
        Dispatcher.UIThread.RunJobs();
        var overlay = World.Overlay;
        for (var guard = 0; overlay.IsShowing && guard < 20; guard++)
        {
            Alerts.Add($"{overlay.CurrentTitle}|{overlay.CurrentMessage}");
            if (overlay.CurrentButtons.Count != 1)
                break; // a question is left for the test to answer
            overlay.Press(0);
            Dispatcher.UIThread.RunJobs();
        }
    }

    /// <summary>Finds a named control of <paramref name="screen"/>.</summary>
    public static T Find<T>(Control screen, string name) where T : Control =>
        screen.FindControl<T>(name) ?? throw new InvalidOperationException($"No control named {name}.");

    /// <summary>Types <paramref name="text"/> into a field, as the keyboard does.</summary>
    public void Type(TextBox field, string text)
    {
        field.Text = "";
        field.Focus();
        Dispatcher.UIThread.RunJobs();
        Window.KeyTextInput(text);
        Dispatcher.UIThread.RunJobs();
    }

    /// <summary>Taps a button with the mouse, where it is on screen (scrolled into view first), and notes the alerts it brings.</summary>
    public void Tap(Button button)
    {
        button.BringIntoView();
        Dispatcher.UIThread.RunJobs();
        var centre = button.TranslatePoint(new Point(button.Bounds.Width / 2, button.Bounds.Height / 2), Window)
            ?? throw new InvalidOperationException("The button is not on screen.");
        Window.MouseDown(centre, MouseButton.Left);
        Window.MouseUp(centre, MouseButton.Left);
        Pump();
    }

    /// <summary>Every text on screen now: labels and the fields that show what is typed.</summary>
    public IEnumerable<string> ScreenTexts() =>
        World.Root.GetVisualDescendants().SelectMany(v => v switch
        {
            TextBlock t when t.Text is { } s => [s],
            TextBox b when b.PasswordChar == default && b.Text is { } s => [s],
            _ => Array.Empty<string>(),
        });

    /// <summary>Creates an account at the identity service directly, as another device would.</summary>
    public async Task CreateAccountElsewhereAsync(string email, string password)
    {
        using var other = new HttpClient();
        var response = await other.PostAsJsonAsync(Config.IdentityUrl + "/identitytoolkit.googleapis.com/v1/accounts:signUp?key=x",
            new { email, password, returnSecureToken = true });
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    /// <summary>Opens the newest verification link mailed to <paramref name="email"/>, as the user does in a browser.</summary>
    public async Task OpenVerificationLinkAsync(string email)
    {
        using var browser = new HttpClient();
        var json = await browser.GetStringAsync(Config.IdentityUrl + "/dev/mailbox.json?to=" + Uri.EscapeDataString(email));
        var mails = JsonDocument.Parse(json).RootElement.GetProperty("mails");
        Assert.True(mails.GetArrayLength() > 0, "a verification mail was sent");
        var link = mails[mails.GetArrayLength() - 1].GetProperty("link").GetString()!;
        var page = await browser.GetAsync(link);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
    }

    /// <summary>Stops the session's server, as when the backend goes away.</summary>
    public async Task StopServerAsync()
    {
        _serverStopped = true;
        await _server.DisposeAsync();
    }

    /// <summary>Starts the server again on the same address and data, after <see cref="StopServerAsync"/>.</summary>
    public async Task StartServerAgainAsync()
    {
        var address = _server.BaseAddress;
        var app = OvenlyServer.Build(["--urls", address.GetLeftPart(UriPartial.Authority)], o =>
        {
            o.DataDir = Path.Combine(Root, "server");
            o.AccessKey = Key;
        });
        await app.StartAsync();
        _server = new RunningServer(app, address);
        _serverStopped = false;
    }

    public async ValueTask DisposeAsync()
    {
        Log.Line -= OnLog;
        AppWorld.Current?.Dispose();
        Window?.Close();
        Http.Dispose();
        if (!_serverStopped)
            await _server.DisposeAsync();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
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

    /// <summary>Passes every request on unchanged and notes the tokens in identity answers.</summary>
    private sealed class TokenRecorder(HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        private readonly HashSet<string> _seen = [];

        public IReadOnlyCollection<string> Seen
        {
            get { lock (_seen) return [.. _seen]; }
        }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var response = await base.SendAsync(request, cancellationToken);
            var path = request.RequestUri?.AbsolutePath ?? "";
            if (!path.StartsWith("/identitytoolkit.", StringComparison.Ordinal) && !path.StartsWith("/securetoken.", StringComparison.Ordinal))
                return response;
            await response.Content.LoadIntoBufferAsync(cancellationToken);
            var body = await response.Content.ReadAsStringAsync(cancellationToken);
            try
            {
                if (JsonNode.Parse(body) is JsonObject answer)
                    foreach (var name in new[] { "idToken", "refreshToken", "id_token", "refresh_token" })
                        if (answer[name]?.GetValue<string>() is { Length: > 0 } token)
                            lock (_seen) _seen.Add(token);
            }
            catch (JsonException)
            {
                // Not JSON: nothing to note.
            }
            return response;
        }
    }
}
