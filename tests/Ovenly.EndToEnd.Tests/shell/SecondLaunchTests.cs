namespace Ovenly.Tests.Shell;

/// <summary>
/// Two real processes of the desktop program, without a display: the app runs, and a second launch of it hands
/// over a link and ends at once, while the running app opens the recipe — at once when it has started, after
/// the splash when it is still starting.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SecondLaunchTests
{
    [Fact]
    public async Task A_second_launch_with_a_short_link_opens_the_recipe_in_the_running_window_and_ends_within_a_second()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "Unix file modes");
        await using var world = await LaunchWorld.StartAsync();
        var recipe = world.Recipe("Shakshuka");
        var shortLink = await world.ShortLinkAsync(recipe);
        var dataDir = world.VerifiedDataDir("app");
        var runtimeDir = world.RuntimeDir();
        var running = world.Launch(dataDir, runtimeDir);
        var socket = running.WaitFor("listening ")["listening ".Length..];
        running.WaitFor("splash done");

        // The socket is the running user's alone.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(socket));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(socket)!));

        var second = world.Launch(dataDir, runtimeDir, shortLink);
        var (exitCode, ran) = second.WaitForExit();

        Assert.Equal(0, exitCode);
        Assert.Contains("handed over: Delivered", second.Lines);
        var (limit, load) = MachineLoad.Stretch(TimeSpan.FromSeconds(1));
        Assert.True(ran < limit, $"the second launch ran {ran.TotalMilliseconds:F0} ms (limit {limit.TotalMilliseconds:F0} ms, {load})");
        running.WaitFor("recipe " + recipe.name);
        Assert.Contains("received running " + shortLink, running.Lines);
    }

    [Fact]
    public async Task A_second_launch_while_the_splash_shows_opens_the_recipe_after_the_splash()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "Unix file modes");
        await using var world = await LaunchWorld.StartAsync();
        var recipe = world.Recipe("Banana & Walnut Muffins");
        var link = "ovenly://open?link=" + Uri.EscapeDataString(world.WebsiteLink(recipe.id));
        var dataDir = world.VerifiedDataDir("app");
        var running = world.Launch(dataDir, runtimeDir: null);
        var socket = running.WaitFor("listening ")["listening ".Length..];
        Assert.StartsWith(Path.Combine(dataDir, "run"), socket);

        // Passed alone, as the system's handler of ovenly:// links passes it.
        var second = world.Launch(dataDir, runtimeDir: null, link, bareLink: true);
        Assert.Equal(0, second.WaitForExit().ExitCode);

        running.WaitFor("recipe " + recipe.name);
        var lines = running.Lines.ToList();
        int received = lines.IndexOf("received starting " + link);
        int splash = lines.IndexOf("splash done");
        int opened = lines.IndexOf("recipe " + recipe.name);
        Assert.True(received >= 0 && received < splash && splash < opened, running.Transcript());
    }
}
