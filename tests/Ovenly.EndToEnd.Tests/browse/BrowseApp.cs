using Avalonia.Controls;
using Ovenly.Config;
using Ovenly.Platform;
using Ovenly.Server;
using Ovenly.Shell;

namespace Ovenly.Tests.Browse;

/// <summary>
/// The whole app in a headless window, over a reference backend on loopback with its own data folder. The
/// server counts the picture requests that reach it, so "nothing was downloaded" is seen where it matters.
/// </summary>
public sealed class BrowseApp : IAsyncDisposable
{
    private const string Key = "e2e-browse-0123456789-abcdefghijklmnopqrstuvwxyzABC";
    private int _pictureRequests;

    private BrowseApp(string dataDir) => DataDir = dataDir;

    public string DataDir { get; }
    public RunningServer Server { get; private set; } = null!;
    public AppWorld World { get; private set; } = null!;
    public Window Window { get; private set; } = null!;

    /// <summary>Requests under the image host's paths that reached the server so far.</summary>
    public int PictureRequests => Volatile.Read(ref _pictureRequests);

    public static async Task<BrowseApp> StartAsync()
    {
        var app = new BrowseApp(Path.Combine(Path.GetTempPath(), "ovenly-e2e-browse", Guid.NewGuid().ToString("N")));
        app.Server = await OvenlyServer.StartAsync(o =>
        {
            o.DataDir = Path.Combine(app.DataDir, "server");
            o.AccessKey = Key;
        }, services: s => s.ObserveRequests(context =>
        {
            if (context.Request.Path.StartsWithSegments(OvenlyServer.ImageBase))
                Interlocked.Increment(ref app._pictureRequests);
        }));
        app.World = AppWorld.Create(new AppWorldOptions
        {
            DataDir = Path.Combine(app.DataDir, "app"),
            Config = OvenlyConfig.ForServer(app.Server.BaseAddress, Key),
            Reachability = new FixedReachability(true),
        });
        app.Window = new Window { Width = 430, Height = 932, Content = app.World.Root };
        app.Window.Show();
        return app;
    }

    /// <summary>Steps frames until <paramref name="done"/>; between frames with nothing to do it waits for the network (30 s at most).</summary>
    public void StepUntil(Func<bool> done) => World.Loop.RunUntil(done, "the app to settle");

    public async ValueTask DisposeAsync()
    {
        Window.Close();
        World.Dispose();
        await Server.DisposeAsync();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
