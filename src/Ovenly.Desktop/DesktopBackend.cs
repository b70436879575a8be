using System.Net;
using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Ovenly.Config;
using Ovenly.Runtime;
using Ovenly.Server;
using Ovenly.Server.Images;

namespace Ovenly.Desktop;

/// <summary>
/// The backend the window talks to: the one named with "--backend", else the reference backend, started
/// in-process on loopback beside the window. Its address is fixed before it starts (a loopback socket bound
/// up front and handed to the server, so no other program can take the port meanwhile), so the app's
/// configuration is complete at once and the window need not wait for the server.
/// </summary>
internal sealed class DesktopBackend
{
    /// <summary>How long closing waits for the built-in server to stop before leaving it to the process's end.</summary>
    private static readonly TimeSpan StopLimit = TimeSpan.FromMilliseconds(500);

    private readonly Task<RunningServer>? _server;
    private int _indexAsked;

    private DesktopBackend(OvenlyConfig config, Task<RunningServer>? server, string? serverDataDir)
    {
        Config = config;
        _server = server;
        ServerDataDir = serverDataDir;
    }

    /// <summary>The app's configuration for this backend.</summary>
    public OvenlyConfig Config { get; }

    /// <summary>Completes when the built-in server listens; null with an outside backend.</summary>
    public Task? Started => _server;

    /// <summary>The built-in server's data folder; null with an outside backend.</summary>
    public string? ServerDataDir { get; }

    /// <summary>The built-in server's full-size book pictures (what the picture-file camera can show); null with an outside backend.</summary>
    public string? BookPictureFolder => ServerDataDir is null ? null : BookPictures.FullSizeFolderIn(ServerDataDir);

    /// <summary>Chooses the backend and, for the built-in one, starts it on the thread pool.</summary>
    public static DesktopBackend Start(DesktopOptions options)
    {
        var config = options.Config;
        if (config.BackendUrl.Length > 0)
            return new DesktopBackend(config, null, null);

        var dataDir = Path.Combine(options.DataDir, "server");
        var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        var server = OffLoop.Run(() => OvenlyServer.StartAsync(o =>
        {
            o.DataDir = dataDir;
            o.AccessKey = config.AccessKey;
            // Building it at once would share the cores and the collector with the app's own start-up.
            o.BuildScanIndexAtStart = false;
        }, boundListener: listener));
        server.ContinueWith(t => Log.Error("desktop", $"The built-in backend did not start: {t.Exception?.GetBaseException().Message}"),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        return new DesktopBackend(config with { Backend = $"http://127.0.0.1:{port}" }, server, dataDir);
    }

    /// <summary>
    /// Builds the built-in server's scan index of the book's pictures in the background, once, as soon as the
    /// server has started (the app asks when its start-up is over, so the first scan does not wait); nothing
    /// with an outside backend.
    /// </summary>
    public void PrepareScanIndex()
    {
        if (_server is not { } server || Interlocked.Exchange(ref _indexAsked, 1) != 0)
            return;
        server.ContinueWith(started => Server.Scan.ScanApi.PrepareIndex(started.Result.Services),
            CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
    }

    /// <summary>
    /// Stops the built-in server, waiting at most <see cref="StopLimit"/>, then closes its databases whether or
    /// not it finished (the process ends next; a request still open is cut either way). The stop runs on the
    /// thread pool and nothing resumes on the caller: its UI loop has stopped.
    /// </summary>
    public void Stop()
    {
        if (_server is null) return;
        var stopped = OffLoop.Run(async () =>
        {
            var server = await _server.ConfigureAwait(false);
            await server.DisposeAsync().ConfigureAwait(false);
        });
        try
        {
            if (!stopped.Wait(StopLimit))
                Log.Warn("desktop", "The built-in backend did not stop in time; it ends with the process.");
        }
        catch (AggregateException e)
        {
            Log.Warn("desktop", $"The built-in backend stopped with an error: {e.GetBaseException().Message}");
        }
        // Pooled connections keep the database files open; closing them checkpoints the write-ahead logs. A
        // connection still in use closes as it is handed back.
        SqliteConnection.ClearAllPools();
    }
}
