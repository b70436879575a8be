using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Ovenly.Server;
using Ovenly.Tests.Storage;

namespace Ovenly.Tests.Identity;

/// <summary>The real server on loopback with its own data folder and a hand-moved clock, plus protocol calls.</summary>
public sealed class IdentityTestServer : IAsyncDisposable
{
    private readonly RunningServer _server;

    private readonly bool _ownsDataDir;

    private IdentityTestServer(RunningServer server, string dataDir, ManualClock clock, bool ownsDataDir)
    {
        _server = server;
        _ownsDataDir = ownsDataDir;
        DataDir = dataDir;
        Clock = clock;
        Http = new HttpClient { BaseAddress = server.BaseAddress };
    }

    public string DataDir { get; }
    public ManualClock Clock { get; }
    public HttpClient Http { get; }
    public Uri BaseAddress => _server.BaseAddress;

    /// <summary>Starts a server on SQLite; a given <paramref name="dataDir"/> stays the caller's (kept after disposal).</summary>
    public static Task<IdentityTestServer> StartAsync(Action<ServerOptions>? configure = null, string? dataDir = null, Action<IServiceCollection>? services = null) =>
        StartAsync(StoreKind.Sqlite, configure, dataDir, services);

    /// <summary>
    /// Starts a server whose identity data lives in <paramref name="store"/>: SQLite in its data folder, or a
    /// fresh database of the run's private PostgreSQL (the test is skipped where none can run).
    /// </summary>
    public static async Task<IdentityTestServer> StartAsync(StoreKind store, Action<ServerOptions>? configure = null, string? dataDir = null,
        Action<IServiceCollection>? services = null)
    {
        var database = store == StoreKind.Postgres ? await PrivatePostgres.Current.CreateDatabaseAsync() : "";
        return await StartOnAsync(database, configure, dataDir, services);
    }

    /// <summary>Starts a server over the given shared database address ("" for SQLite); instances may share one.</summary>
    public static async Task<IdentityTestServer> StartOnAsync(string database, Action<ServerOptions>? configure = null, string? dataDir = null,
        Action<IServiceCollection>? services = null)
    {
        var ownsDataDir = dataDir is null;
        dataDir ??= Path.Combine(Path.GetTempPath(), "ovenly-identity-" + Guid.NewGuid().ToString("N"));
        var clock = new ManualClock();
        var server = await OvenlyServer.StartAsync(o =>
        {
            o.DataDir = dataDir;
            o.Database = database;
            configure?.Invoke(o);
        }, TestContext.Current.CancellationToken, services: s =>
        {
            s.UseClock(clock);
            services?.Invoke(s);
        });
        return new IdentityTestServer(server, dataDir, clock, ownsDataDir);
    }

    /// <summary>POSTs a JSON body to accounts:{op}; answers the status and the parsed body.</summary>
    public async Task<(HttpStatusCode Status, JsonElement Body)> CallAsync(string op, object body, string key = "test-key")
    {
        var content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");
        using var response = await Http.PostAsync($"identitytoolkit.googleapis.com/v1/accounts:{op}?key={key}", content, TestContext.Current.CancellationToken);
        return (response.StatusCode, await ParseAsync(response));
    }

    /// <summary>A call that must succeed.</summary>
    public async Task<JsonElement> OkAsync(string op, object body)
    {
        var (status, answer) = await CallAsync(op, body);
        Assert.True(status == HttpStatusCode.OK, $"{op} answered {status}: {answer}");
        return answer;
    }

    /// <summary>A call that must be refused with HTTP 400; answers the error message.</summary>
    public async Task<string> ErrorAsync(string op, object body)
    {
        var (status, answer) = await CallAsync(op, body);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        return answer.GetProperty("error").GetProperty("message").GetString()!;
    }

    public Task<JsonElement> SignUpAsync(string email, string password = "secret1") =>
        OkAsync("signUp", new { email, password, returnSecureToken = true });

    public Task<(HttpStatusCode Status, JsonElement Body)> SignInAsync(string email, string password) =>
        CallAsync("signInWithPassword", new { email, password, returnSecureToken = true });

    /// <summary>The token endpoint with a form body.</summary>
    public async Task<(HttpStatusCode Status, JsonElement Body)> RefreshAsync(string grantType, string? refreshToken)
    {
        var fields = new Dictionary<string, string> { ["grant_type"] = grantType };
        if (refreshToken is not null)
            fields["refresh_token"] = refreshToken;
        using var response = await Http.PostAsync("securetoken.googleapis.com/v1/token?key=k", new FormUrlEncodedContent(fields), TestContext.Current.CancellationToken);
        return (response.StatusCode, await ParseAsync(response));
    }

    /// <summary>The mails in the mailbox to one address, oldest first.</summary>
    public async Task<JsonElement[]> MailsAsync(string to)
    {
        var json = await Http.GetStringAsync($"dev/mailbox.json?to={Uri.EscapeDataString(to)}", TestContext.Current.CancellationToken);
        return JsonDocument.Parse(json).RootElement.GetProperty("mails").EnumerateArray().ToArray();
    }

    /// <summary>The code in the newest mail to an address.</summary>
    public async Task<string> LatestCodeAsync(string to)
    {
        var link = new Uri((await MailsAsync(to))[^1].GetProperty("link").GetString()!);
        return System.Web.HttpUtility.ParseQueryString(link.Query)["oobCode"]!;
    }

    /// <summary>Signs up and asks for the verification mail; answers the ID token.</summary>
    public async Task<string> SignUpAndMailVerificationAsync(string email)
    {
        var idToken = (await SignUpAsync(email)).GetProperty("idToken").GetString()!;
        await OkAsync("sendOobCode", new { requestType = "VERIFY_EMAIL", idToken });
        return idToken;
    }

    private static async Task<JsonElement> ParseAsync(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync(TestContext.Current.CancellationToken);
        return text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone();
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await _server.DisposeAsync();
        if (_ownsDataDir)
            DeleteFolder(DataDir);
    }

    public static void DeleteFolder(string path)
    {
        try { Directory.Delete(path, recursive: true); } catch (IOException) { }
    }
}
