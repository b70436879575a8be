using System.Diagnostics;
using Ovenly.Runtime;

namespace Ovenly.Tests.Runtime;

/// <summary>The one wait every test world drives its loop with: its budget, what it shows when it gives up, how it idles.</summary>
public sealed class LoopRunningTests
{
    [Fact]
    public void A_wait_that_gives_up_names_its_condition_and_shows_only_the_lines_logged_on_the_loops_thread()
    {
        var loop = new MainLoop();
        using var elsewhere = new ManualResetEventSlim();
        loop.Update(() => Log.Warn("test", $"frame {loop.FrameCount} on the loop"));
        var other = new Thread(() =>
        {
            Log.Warn("test", "a line of another test");
            elsewhere.Set();
        });

        var failure = Assert.Throws<TimeoutException>(() => loop.RunUntil(() => false, "the cake to rise", () =>
        {
            loop.Step();
            if (loop.FrameCount == 2) { other.Start(); elsewhere.Wait(); }
        }, frames: 3, state: () => "Oven: cold"));

        Assert.StartsWith("Gave up waiting for the cake to rise after 3 frames and ", failure.Message);
        Assert.Contains(" s. Oven: cold\nLogged meanwhile:\n", failure.Message);
        Assert.Contains("warn [test] frame 3 on the loop", failure.Message);
        Assert.DoesNotContain("another test", failure.Message);
    }

    [Fact]
    public void A_condition_that_already_holds_runs_no_frame_and_one_that_comes_stops_the_wait_at_once()
    {
        var loop = new MainLoop();
        loop.RunUntil(() => true, "nothing");
        Assert.Equal(0, loop.FrameCount);

        var ticks = 0;
        loop.Update(() => ticks++);
        loop.RunUntil(() => ticks == 4, "four ticks", frames: 4);
        Assert.Equal(4, loop.FrameCount);
    }

    [Fact]
    public async Task With_nothing_to_do_the_wait_sleeps_until_the_loop_is_woken_instead_of_stepping_empty_frames()
    {
        var loop = new MainLoop();
        var answered = false;
        var answer = Task.Run(async () =>
        {
            await Task.Delay(100, TestContext.Current.CancellationToken);
            loop.Context.Post(_ => answered = true, null);
        }, TestContext.Current.CancellationToken);

        var waited = Stopwatch.StartNew();
        loop.RunUntil(() => answered, "the answer");
        waited.Stop();
        await answer;

        // A wait that spun would step thousands of frames meanwhile; one that sleeps up to 5 ms between looks
        // at an idle loop steps at most one frame per 5 ms waited.
        Assert.InRange(loop.FrameCount, 1, (long)(waited.Elapsed.TotalMilliseconds / 5) + 2);
    }
}
