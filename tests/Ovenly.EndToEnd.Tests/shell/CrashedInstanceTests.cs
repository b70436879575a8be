namespace Ovenly.Tests.Shell;

/// <summary>
/// The desktop program killed as a crash would end it leaves its socket file behind; the next launch takes it
/// over instead of refusing to start, and the launch after that reaches the new one.
/// </summary>
public sealed class CrashedInstanceTests
{
    [Fact]
    public async Task The_socket_of_a_killed_app_is_taken_over_by_the_next_launch()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "Unix domain socket files");
        await using var world = await LaunchWorld.StartAsync();
        var dataDir = world.VerifiedDataDir("app");
        var runtimeDir = world.RuntimeDir();
        var crashed = world.Launch(dataDir, runtimeDir);
        var socket = crashed.WaitFor("listening ")["listening ".Length..];
        crashed.Kill();
        Assert.True(File.Exists(socket), "a killed app leaves its socket file");

        var next = world.Launch(dataDir, runtimeDir);
        Assert.Equal("listening " + socket, next.WaitFor("listening "));

        var third = world.Launch(dataDir, runtimeDir);
        Assert.Equal(0, third.WaitForExit().ExitCode);
        next.WaitFor("brought to front");
    }

    [Fact]
    public async Task The_end_of_a_session_closes_the_app_cleanly_and_takes_its_socket_away()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "Unix signals");
        await using var world = await LaunchWorld.StartAsync();
        var dataDir = world.VerifiedDataDir("app");
        var app = world.Launch(dataDir, runtimeDir: null);
        var socket = app.WaitFor("listening ")["listening ".Length..];
        app.WaitFor("ready");

        Assert.Equal(0, kill(app.Id, SigTerm));

        Assert.Equal(0, app.WaitForExit().ExitCode);
        Assert.False(File.Exists(socket), "a closed app removes its socket");
    }

    private const int SigTerm = 15;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
