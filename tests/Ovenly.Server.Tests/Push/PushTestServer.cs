using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Ovenly.Server;
using Ovenly.Server.Push;

namespace Ovenly.Tests.Push;

/// <summary>
/// A reference server for the push tests, with an admin key set. A request may pose as coming from another machine
/// by naming that address in the header "X-Test-Remote" (the server sees it as the connection's address).
/// </summary>
internal sealed class PushTestServer : IAsyncDisposable
{
    public const string AdminKey = "editors-push-key-for-tests";
    public const string RemoteHeader = "X-Test-Remote";

    private PushTestServer(RunningServer server, string dataDir)
    {
        Server = server;
        DataDir = dataDir;
        Http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
    }

    public RunningServer Server { get; }
    public string DataDir { get; }
    public HttpClient Http { get; }
    public PushHub Hub => (PushHub)Server.Services.GetService(typeof(PushHub))!;

    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    public static async Task<PushTestServer> StartAsync(string? dataDir = null, int queueLimit = 256) =>
        await StartOnAsync("", dataDir, queueLimit);

    /// <summary>A server keeping its registrations in SQLite, or in a fresh database of the run's PostgreSQL.</summary>
    public static async Task<PushTestServer> StartAsync(Storage.StoreKind store) =>
        await StartOnAsync(store == Storage.StoreKind.Postgres ? await Storage.PrivatePostgres.Current.CreateDatabaseAsync() : "");

    /// <summary>A server over the shared PostgreSQL <paramref name="database"/> ("" for SQLite in its data folder).</summary>
    public static async Task<PushTestServer> StartOnAsync(string database, string? dataDir = null, int queueLimit = 256)
    {
        var made = dataDir is null;
        dataDir ??= TestFolders.NewDataDir();
        var server = await OvenlyServer.StartAsync(o =>
        {
            o.DataDir = dataDir;
            o.Database = database;
            o.AccessKey = TestServer.Key;
            o.PushAdminKey = AdminKey;
            o.PushStreamQueueLimit = queueLimit;
        }, services: s => s.ObserveRequests(context =>
        {
            if (IPAddress.TryParse(context.Request.Headers[RemoteHeader].ToString(), out var remote))
                context.Connection.RemoteIpAddress = remote;
        }));
        return new PushTestServer(server, dataDir) { _madeDataDir = made };
    }

    public async Task<string> RegisterAsync()
    {
        using var response = await Http.PostAsync("push/v1/registrations", null, Ct);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync<JsonObject>(Ct))!["token"]!.GetValue<string>();
    }

    public Task<HttpResponseMessage> SubscribeAsync(string token, string topic) =>
        Http.PostAsync($"push/v1/registrations/{token}/topics/{Uri.EscapeDataString(topic)}", null, Ct);

    public Task<HttpResponseMessage> SendAsync(object message, string? remote = null, string? key = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "push/v1/messages:send") { Content = JsonContent.Create(new { message }) };
        if (remote is not null) request.Headers.Add(RemoteHeader, remote);
        if (key is not null) request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", key);
        return Http.SendAsync(request, Ct);
    }

    /// <summary>Opens the event stream of <paramref name="token"/> and waits for its opening comment.</summary>
    public async Task<EventReader> OpenEventsAsync(string token)
    {
        var response = await Http.GetAsync($"push/v1/registrations/{token}/events", HttpCompletionOption.ResponseHeadersRead, Ct);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/event-stream", response.Content.Headers.ContentType?.MediaType);
        var reader = new EventReader(response, new StreamReader(await response.Content.ReadAsStreamAsync(Ct)));
        Assert.Equal(": open", await reader.Lines.ReadLineAsync(Ct));
        return reader;
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        if (_madeDataDir)
            TestFolders.Delete(DataDir);
    }

    // The data folder was made for this server (none was passed in), so it goes with it.
    private bool _madeDataDir;

    /// <summary>Reads server-sent events: one JSON object per "data:" line.</summary>
    internal sealed class EventReader(HttpResponseMessage response, StreamReader lines) : IDisposable
    {
        public StreamReader Lines { get; } = lines;

        public async Task<JsonObject> NextAsync()
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(Ct);
            timeout.CancelAfter(TimeSpan.FromSeconds(20));
            while (await Lines.ReadLineAsync(timeout.Token) is { } line)
                if (line.StartsWith("data: ", StringComparison.Ordinal))
                    return JsonNode.Parse(line["data: ".Length..])!.AsObject();
            throw new EndOfStreamException("The event stream ended.");
        }

        public void Dispose()
        {
            Lines.Dispose();
            response.Dispose();
        }
    }
}
