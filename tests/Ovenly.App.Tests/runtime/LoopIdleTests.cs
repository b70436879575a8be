/*
 * Checks when MainLoop reports itself idle and when it raises WakeRequested, the two signals that
 * decide whether further frames are needed. Most tests step a bare loop by hand: schedule
 * something, run a frame, then read IsIdle. Others attach frame input or the picture decoder to
 * the loop, and the last one runs a whole app until it settles. Since nothing advances a bare loop
 * but Step, the number of steps between two assertions is part of what is being tested.
 */
using Avalonia.Headless.XUnit;
using Ovenly.Browse;
using Ovenly.Runtime;
using Ovenly.Tests.Shell;

namespace Ovenly.Tests.Runtime;

/// <summary>
/// When the loop asks for no frames: idle with nothing to do, awake while anything moves or waits, and woken
/// (with a frame asked for) by scheduled work from any thread and by input.
/// </summary>
public sealed class LoopIdleTests
{
    public enum Work { Nothing, Update, DisposedUpdate, Watch, CallNextFrame, CallInOneSecond, CancelledCall, NextFrameWait, EndOfFrameWait, EndOfFrameCallback, Posted }

    [Theory]
    [InlineData(Work.Nothing, true)]
    [InlineData(Work.Update, false)]
    [InlineData(Work.DisposedUpdate, true)]
    [InlineData(Work.Watch, true)]
    [InlineData(Work.CallNextFrame, false)]
    [InlineData(Work.CallInOneSecond, true)]
    [InlineData(Work.CancelledCall, true)]
    [InlineData(Work.NextFrameWait, false)]
    [InlineData(Work.EndOfFrameWait, false)]
    [InlineData(Work.EndOfFrameCallback, false)]
    [InlineData(Work.Posted, false)]
    public void After_a_frame_the_loop_is_idle_only_when_nothing_needs_the_next_frame(Work work, bool idle)
    {
        var loop = new MainLoop();
        // Runs one frame before the wake counter is attached, so only wakes caused by the
        // scheduled work are counted.
        loop.Step();
        var wakes = 0;
        loop.WakeRequested += () => wakes++;
        Schedule(loop, work);
        // The frame that follows whatever was just asked for; afterwards only lasting work keeps the loop awake.
        loop.Step();
        Assert.Equal(idle, loop.IsIdle);
        // Min turns the count into "woken at least once", as some work wakes the loop several
        // times. Disposed and cancelled work still expects a wake, although it leaves the loop
        // idle; a watcher expects none.
        Assert.Equal(work is Work.Nothing or Work.Watch ? 0 : 1, Math.Min(wakes, 1));
    }

    private static void Schedule(MainLoop loop, Work work)
    {
        switch (work)
        {
            case Work.Update: loop.Update(() => { }); break;
            case Work.DisposedUpdate: loop.Update(() => { }).Dispose(); break;
            case Work.Watch: loop.Watch(() => { }); break;
            // The outer call runs in the test's last frame and schedules the inner one from there,
            // so something is still pending when IsIdle is read. A single call would already be
            // used up. The end-of-frame callback and the posted work are nested for the same
            // reason.
            case Work.CallNextFrame: loop.Invoke(() => loop.Invoke(() => { }, 0), 0); break;
            // Still counts as idle: a call a whole second away does not need the next frame.
            case Work.CallInOneSecond: loop.Invoke(() => { }, 1); break;
            case Work.CancelledCall: loop.Invoke(() => { }, 0.01).Cancel(); break;
            case Work.NextFrameWait: Repeat(loop, () => loop.NextFrame()); break;
            case Work.EndOfFrameWait: Repeat(loop, () => loop.EndOfFrame()); break;
            case Work.EndOfFrameCallback: loop.Invoke(() => loop.AtEndOfFrame(() => { }), 0); break;
            case Work.Posted: loop.Invoke(() => loop.Context.Post(_ => { }, null), 0); break;
        }
    }

    // A task that waits every frame, as a slide or a spinner does.
    private static void Repeat(MainLoop loop, Func<Task> wait)
    {
        // The task never finishes by itself; as soon as one wait ends it starts another, so each
        // frame leaves a wait behind.
        _ = new TaskOwner(loop).StartTask(async _ => { while (true) await wait(); });
    }

    [Fact]
    public void An_idle_loop_names_its_next_delayed_call_and_is_awake_in_the_frame_before_it()
    {
        var loop = new MainLoop();
        loop.Invoke(() => { }, 0.5);
        loop.Step();
        Assert.True(loop.IsIdle);
        // The due time is counted from when the call was made, at loop time 0, and not from the
        // frame after it.
        Assert.Equal(0.5, loop.NextDueTime!.Value, 9);
        // Moves loop time to exactly one frame before 0.5. The loop must be awake here, because
        // the next frame is the one that runs the call.
        loop.Step(0.5 - MainLoop.FrameSeconds - loop.Time);
        Assert.False(loop.IsIdle);
        loop.Step();
        Assert.True(loop.IsIdle);
        Assert.Null(loop.NextDueTime);
    }

    [Fact]
    public async Task A_continuation_posted_from_another_thread_wakes_an_idle_loop_and_runs_in_the_next_frame()
    {
        var loop = new MainLoop();
        // With this option SetResult does not run continuations inline; the awaiting task's
        // continuation is posted to the loop's context instead.
        var answer = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var seen = new List<string>();
        _ = new TaskOwner(loop).StartTask(async _ => seen.Add(await answer.Task));
        loop.Step();
        Assert.True(loop.IsIdle);
        // Here the option keeps the rest of this test from running inside the WakeRequested
        // handler, on the answering thread.
        var woken = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        loop.WakeRequested += () => woken.TrySetResult(Environment.CurrentManagedThreadId);

        var answeringThread = await Task.Run(() =>
        {
            answer.SetResult("answer");
            return Environment.CurrentManagedThreadId;
        }, TestContext.Current.CancellationToken);

        var wakingThread = await woken.Task.WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken);
        // The wake is raised on the thread that posted, so handlers of WakeRequested must cope
        // with being called off the loop's thread.
        Assert.Equal(answeringThread, wakingThread);
        Assert.False(loop.IsIdle);
        // The answer is queued but not yet seen: the continuation waits for a frame and does not
        // run on the answering thread.
        Assert.Empty(seen);
        loop.Step();
        Assert.Equal(["answer"], seen);
        Assert.True(loop.IsIdle);
    }

    [Fact]
    public void Input_wakes_the_loop_and_a_watcher_sees_it_in_the_next_frame_each_back_press_in_a_frame_of_its_own()
    {
        var loop = new MainLoop();
        var input = new FrameInput(loop);
        var taps = 0;
        var backs = 0;
        // Asks for at most one back press per frame, so counting two takes at least two frames.
        loop.Watch(() =>
        {
            if (input.PrimaryPressedThisFrame) taps++;
            if (input.TakeBackPress()) backs++;
        });
        loop.Step();
        Assert.True(loop.IsIdle);
        var wakes = 0;
        loop.WakeRequested += () => wakes++;

        input.PrimaryPressed();
        Assert.Equal(1, wakes);
        Assert.False(loop.IsIdle);
        loop.Step();
        Assert.Equal(1, taps);
        Assert.True(loop.IsIdle);

        // Two full presses arrive before any frame runs. The loop has to stay awake until both are
        // taken; if it went idle after the first, the count would stop at 1. The bound of five
        // frames keeps a loop that never idles from hanging the test.
        input.BackDown(BackSource.Escape);
        input.BackUp(BackSource.Escape);
        input.BackDown(BackSource.Escape);
        input.BackUp(BackSource.Escape);
        for (var frame = 0; frame < 5 && !loop.IsIdle; frame++) loop.Step();
        Assert.Equal(2, backs);
        Assert.True(loop.IsIdle);
    }

    [Fact]
    public void The_picture_decoder_runs_per_frame_only_while_pictures_wait()
    {
        var loop = new MainLoop();
        // With a zero time span one frame completes one picture, which leaves the second waiting
        // where the test can see it. The bytes need not form a picture, as only completion is
        // checked.
        using var queue = new PictureDecodeQueue(loop, TimeSpan.Zero);
        loop.Step();
        Assert.True(loop.IsIdle);

        var first = queue.Decode([1, 2, 3], CancellationToken.None);
        var second = queue.Decode([4, 5, 6], CancellationToken.None);
        loop.Step();
        Assert.True(first.IsCompleted);
        Assert.False(second.IsCompleted);
        Assert.False(loop.IsIdle);
        loop.Step();
        Assert.True(second.IsCompleted);
        // The loop is given one more frame after the last picture before it has to be idle.
        loop.Step();
        Assert.True(loop.IsIdle);
    }

    [AvaloniaFact]
    public void A_started_app_left_alone_goes_idle_and_its_shopping_indicator_keeps_it_awake_only_while_shown()
    {
        using var t = TestWorld.Create().PastSplash();
        // Start-up settles within a few seconds of loop time (its requests answer, the splash fades out).
        for (var frame = 0; frame < 600 && !t.World.Loop.IsIdle; frame++) t.Step();
        Assert.True(t.World.Loop.IsIdle, "nothing moves on a settled screen, yet the loop still asks for frames");

        t.World.Backend.syncShopping.IsShown = true;
        t.Step();
        Assert.False(t.World.Loop.IsIdle);
        t.World.Backend.syncShopping.IsShown = false;
        // Hiding the indicator may take two frames to let the loop rest, while showing it must
        // keep the loop awake after one.
        t.Step(2);
        Assert.True(t.World.Loop.IsIdle);
    }
}
