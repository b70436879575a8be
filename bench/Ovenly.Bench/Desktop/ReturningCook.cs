using Avalonia.Controls;
using Ovenly.Config;
using Ovenly.Platform;
using Ovenly.Shell;
using Ovenly.Testing;

namespace Ovenly.Bench.Desktop;

/// <summary>The app as a returning cook meets it: onboarding seen, an account on file, in a phone-sized window.</summary>
internal static class ReturningCook
{
    /// <summary>
    /// Builds the app world over <paramref name="server"/> in <paramref name="dataDir"/>, with the camera given
    /// (none by default), and shows it in a window; the caller closes both.
    /// </summary>
    public static (AppWorld World, Window Window) Open(Uri server, string accessKey, string dataDir, ICamera? camera = null)
    {
        Directory.CreateDirectory(dataDir);
        // Written before the app runs, as an earlier run would have left it: a cook stored while the world is
        // being built opens the chapters before the shell has started, and the home panel then stays drawn
        // under every panel.
        var preferences = DataFolders.AddVerifiedCook(dataDir, "bench-cook");
        preferences.SetInt(dishwiseManager.ViewedOnboardingKey, 1);
        preferences.Save();
        var world = AppWorld.Create(new AppWorldOptions
        {
            DataDir = dataDir,
            Config = OvenlyConfig.ForServer(server, accessKey),
            UrlOpener = new RecordingUrlOpener(),
            Reachability = new FixedReachability(true),
            Camera = camera,
        });
        var window = new Window { Width = 430, Height = 932, Content = world.Root };
        window.Show();
        return (world, window);
    }
}
