/*
 * Starts an Ovenly server on a data folder with a fresh GUID in its name, for tests that reach it
 * through BaseAddress, which can be read once InitializeAsync has finished.
 */
using Ovenly.Server;

namespace Ovenly.Tests.Recipe;

/// <summary>One reference backend on loopback for the recipe page tests; its catalogue is only read.</summary>
public sealed class RecipeServer : IAsyncLifetime
{
    public const string Key = "r3cipe-page-k3y-of-fifty-one-printable-characters!!";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ovenly-recipe-server-" + Guid.NewGuid().ToString("N"));
    private RunningServer? _server;

    public Uri BaseAddress => _server!.BaseAddress;

    public async ValueTask InitializeAsync()
    {
        _server = await OvenlyServer.StartAsync(o =>
        {
            o.DataDir = _dir;
            o.AccessKey = Key;
        });
    }

    public async ValueTask DisposeAsync()
    {
        if (_server is not null) await _server.DisposeAsync();
        // The server is stopped first; a folder that still cannot be deleted is left behind and
        // fails no test.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
