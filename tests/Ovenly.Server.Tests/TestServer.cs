using System.Text.Json;
using Ovenly.Server;

namespace Ovenly.Tests;

/// <summary>A real reference server on loopback with its own data folder, and an HTTP client for it.</summary>
public sealed class TestServer : IAsyncDisposable
{
    /// <summary>The access key the test servers are configured with (51 printable characters).</summary>
    public const string Key = "test-key-0123456789-abcdefghijklmnopqrstuvwxyzABCDE";

    private TestServer(RunningServer server, string dataDir)
    {
        Server = server;
        DataDir = dataDir;
        Http = new HttpClient { BaseAddress = server.BaseAddress };
    }

    /// <summary>The running server.</summary>
    public RunningServer Server { get; }
    /// <summary>Its data folder.</summary>
    public string DataDir { get; }
    /// <summary>A client whose base address is the server's root.</summary>
    public HttpClient Http { get; }

    /// <summary>
    /// Starts a server on a fresh data folder, or on <paramref name="dataDir"/> to reuse one; over the shared
    /// PostgreSQL <paramref name="database"/> when one is named.
    /// </summary>
    public static async Task<TestServer> StartAsync(string? dataDir = null, int syntheticRecipes = 0, string database = "",
        Action<ServerOptions>? configure = null)
    {
        var made = dataDir is null;
        dataDir ??= TestFolders.NewDataDir();
        var server = await OvenlyServer.StartAsync(o =>
        {
            o.DataDir = dataDir;
            o.AccessKey = Key;
            o.SyntheticRecipes = syntheticRecipes;
            o.Database = database;
            configure?.Invoke(o);
        });
        return new TestServer(server, dataDir) { _madeDataDir = made };
    }

    /// <summary>POSTs form fields (repeated names allowed, in order) to an API script.</summary>
    public Task<HttpResponseMessage> PostAsync(string script, params (string Name, string Value)[] fields) =>
        Http.PostAsync("ovenly_WIP/api" + script, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))));

    /// <summary>POSTs and returns the body text, asserting a 200.</summary>
    public async Task<string> PostTextAsync(string script, params (string Name, string Value)[] fields)
    {
        using var response = await PostAsync(script, fields);
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>POSTs and parses the JSON answer.</summary>
    public async Task<JsonElement> PostJsonAsync(string script, params (string Name, string Value)[] fields) =>
        JsonDocument.Parse(await PostTextAsync(script, fields)).RootElement.Clone();

    /// <summary>GETs an API script and parses the JSON answer.</summary>
    public async Task<JsonElement> GetJsonAsync(string script) =>
        JsonDocument.Parse(await Http.GetStringAsync("ovenly_WIP/api" + script)).RootElement.Clone();

    /// <summary>The field names of a JSON object, in order.</summary>
    public static string[] Fields(JsonElement o) => o.EnumerateObject().Select(p => p.Name).ToArray();

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        if (_madeDataDir)
            TestFolders.Delete(DataDir);
    }

    // The data folder was made for this server (none was passed in), so it goes with it.
    private bool _madeDataDir;
}
