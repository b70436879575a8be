using Avalonia.Controls;
using Ovenly.Platform;
using Ovenly.Shell;

namespace Ovenly.Tests.Shell;

/// <summary>A fresh app world in its own data folder, with a recording URL opener, shown in a headless window.</summary>
public sealed class TestWorld : IDisposable
{
    private bool _ownsDataDir;

    private TestWorld(AppWorld world, string dataDir, RecordingUrlOpener urls, Window window)
    {
        World = world;
        DataDir = dataDir;
        Urls = urls;
        Window = window;
    }

    public AppWorld World { get; }
    public string DataDir { get; }
    public RecordingUrlOpener Urls { get; }
    public Window Window { get; }
    public dishwiseManager Manager => World.Manager;

    /// <summary>What the shell asks of the rest of the world, each link replaceable by the test.</summary>
    public ShellLinksOverride ShellLinks => (ShellLinksOverride)Manager.Links;

    /// <summary>The stack as panel numbers, bottom first.</summary>
    public int[] Stack => Manager._activePanels.Select(p => p._whichpanel).ToArray();

    public static string NewDataDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ovenly-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// Builds a world (a given data folder is the caller's and is kept); <paramref name="beforeStart"/> plugs
    /// fakes in before start-up runs; <paramref name="options"/> changes the world's options (a backend, say).
    /// </summary>
    public static TestWorld Create(Action<AppWorld>? beforeStart = null, string? dataDir = null,
        Func<AppWorldOptions, AppWorldOptions>? options = null)
    {
        var owns = dataDir is null;
        dataDir ??= NewDataDir();
        var urls = new RecordingUrlOpener();
        var defaults = new AppWorldOptions
        {
            DataDir = dataDir,
            UrlOpener = urls,
            Reachability = new FixedReachability(true),
            BeforeStart = beforeStart,
            ShellLinks = links => new ShellLinksOverride(links),
        };
        var world = AppWorld.Create(options is null ? defaults : options(defaults));
        var window = new Window { Width = 430, Height = 932, Content = world.Root };
        window.Show();
        return new TestWorld(world, dataDir, urls, window) { _ownsDataDir = owns };
    }

    /// <summary>Runs one frame of the loop.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Loop.Step();
    }

    /// <summary>Takes the splash decision now, as a tap does, so a test starts on a settled screen.</summary>
    public TestWorld PastSplash()
    {
        World.Splash.Timer();
        Step();
        return this;
    }

    public void Dispose()
    {
        Window.Close();
        World.Dispose();
        if (!_ownsDataDir) return;
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
