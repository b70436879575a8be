using Ovenly.Platform;

namespace Ovenly.Tests.Platform;

/// <summary>
/// The real-camera feed while its device opens on another thread: the user's Play and Stop (the scan screen
/// opened, left and opened again) may come in any order with the openings' completions.
/// </summary>
public sealed class FlashCapFeedTests
{
    /// <summary>Opens devices only when the test says an opening has completed, and records what each device went through.</summary>
    private sealed class SlowDevices
    {
        public List<TaskCompletionSource<FlashCapCamera.IStartedDevice>> Openings { get; } = [];
        public List<Device> Started { get; } = [];

        public Task<FlashCapCamera.IStartedDevice> Open(Action<byte[]> onFrame)
        {
            var opening = new TaskCompletionSource<FlashCapCamera.IStartedDevice>();
            Openings.Add(opening);
            return opening.Task;
        }

        public void Complete(int opening)
        {
            var device = new Device($"camera {Started.Count}");
            Started.Add(device);
            Openings[opening].SetResult(device);
        }

        public void Fail(int opening) => Openings[opening].SetException(new IOException("device busy"));
    }

    private sealed class Device(string name) : FlashCapCamera.IStartedDevice
    {
        public string Name => name;
        public int Stops { get; private set; }
        public Task StopAsync() { Stops++; return Task.CompletedTask; }
    }

    [Theory]
    // Steps: play, stop, done N (opening N completes), fail N (opening N fails).
    [InlineData("play stop play done0", 1, true)]
    [InlineData("play stop done0", 1, false)]
    [InlineData("play stop play stop done0", 1, false)]
    [InlineData("play play done0", 1, true)]
    [InlineData("play done0 stop play", 2, false)]
    [InlineData("play done0 stop play done1", 2, true)]
    [InlineData("play fail0 play done1", 2, true)]
    [InlineData("play stop play fail0 play done1", 2, true)]
    public void Play_and_stop_while_the_camera_opens_leave_at_most_the_wanted_device_running(string steps, int openings, bool running)
    {
        var devices = new SlowDevices();
        var feed = new FlashCapCamera.Feed(devices.Open);

        foreach (var step in steps.Split(' '))
        {
            if (step == "play") feed.Play();
            else if (step == "stop") feed.Stop();
            else if (step.StartsWith("done", StringComparison.Ordinal)) devices.Complete(int.Parse(step[4..], System.Globalization.CultureInfo.InvariantCulture));
            else devices.Fail(int.Parse(step[4..], System.Globalization.CultureInfo.InvariantCulture));
            Assert.True(devices.Started.Count(d => d.Stops == 0) <= 1, $"two devices run at once after '{step}'");
        }

        Assert.Equal(openings, devices.Openings.Count);
        var unstopped = devices.Started.Where(d => d.Stops == 0).ToList();
        if (running)
            Assert.Same(Assert.Single(unstopped), feed.Device);
        else
            Assert.Empty(unstopped);
        Assert.Null(running ? null : feed.Device);

        // Leaving the screen for good stops everything that was ever started, each device once.
        feed.Stop();
        Assert.All(devices.Started, d => Assert.Equal(1, d.Stops));
    }
}
