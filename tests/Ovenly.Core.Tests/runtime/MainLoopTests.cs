/*
 * Checks the frame loop that runs delayed calls, update callbacks and task continuations on the
 * thread that calls Step or Advance. A TaskOwner starts tasks on a loop and cancels their waits
 * through its Lifetime token when it is destroyed. Time moves only when a test steps the loop, so
 * frame numbers and order can be compared exactly. Work finished on other threads is queued on
 * loop.Context and runs at the next Step.
 */
using Ovenly.Runtime;

namespace Ovenly.Tests.Runtime;

public class MainLoopTests
{
    [Fact]
    public void A_task_runs_its_first_step_inside_the_caller_and_the_rest_on_later_frames()
    {
        var loop = new MainLoop();
        var owner = new TaskOwner(loop);
        var trace = new List<string>();
        owner.StartTask(async ct =>
        {
            trace.Add("first");
            await loop.NextFrame(ct);
            trace.Add($"frame {loop.FrameCount}");
            await loop.NextFrame(ct);
            trace.Add($"frame {loop.FrameCount}");
        });
        // StartTask has come back here because the task reached its first unfinished wait;
        // anything before that wait has already run inside the call.
        trace.Add("caller");
        Assert.Equal(["first", "caller"], trace);
        loop.Step();
        loop.Step();
        Assert.Equal(["first", "caller", "frame 1", "frame 2"], trace);
    }

    [Fact]
    public void A_write_after_a_frame_wait_is_seen_one_frame_later_not_before()
    {
        var loop = new MainLoop();
        var value = 0;
        new TaskOwner(loop).StartTask(async ct =>
        {
            await loop.EndOfFrame(ct);
            await loop.NextFrame(ct);
            value = 1;
        });
        // The two waits end after frame 1's update callback has read 0 and before frame 2's reads
        // the value, hence 0, 1, 1.
        var seen = new List<int>();
        loop.Update(() => seen.Add(value));
        loop.Step();
        loop.Step();
        loop.Step();
        Assert.Equal([0, 1, 1], seen);
    }

    /// <summary>
    /// A frame counts as 1/60 second: 0.1 s is frame 6 and 2.5 s is frame 150. A delay of 0 still
    /// waits for frame 1 and does not run inside Invoke.
    /// </summary>
    [Theory]
    [InlineData(0.0, 1)]
    [InlineData(0.1, 6)]
    [InlineData(2.5, 150)]
    public void A_delayed_call_runs_in_the_first_frame_its_time_has_come(double seconds, int frame)
    {
        var loop = new MainLoop();
        long ranAt = -1;
        loop.Invoke(() => ranAt = loop.FrameCount, seconds);
        // The cap of 200 frames turns a call that never comes into a failed comparison with -1,
        // not an endless loop.
        for (var i = 0; i < 200 && ranAt < 0; i++) loop.Step();
        Assert.Equal(frame, ranAt);
    }

    [Fact]
    public void Delayed_calls_run_in_time_order_then_in_the_order_they_were_asked_for()
    {
        var loop = new MainLoop();
        var order = new List<string>();
        loop.Invoke(() => order.Add("b"), 0.5);
        loop.Invoke(() => order.Add("a"), 0.2);
        loop.Invoke(() => order.Add("c"), 0.5);
        var cancelled = loop.Invoke(() => order.Add("x"), 0.3);
        cancelled.Cancel();
        // "b" and "c" share the time 0.5, so only the order of asking separates them; "a" was
        // asked for second but is due first.
        loop.Advance(1);
        Assert.Equal(["a", "b", "c"], order);
    }

    [Fact]
    public void Destroying_the_owner_ends_its_tasks_without_touching_state()
    {
        var loop = new MainLoop();
        var owner = new TaskOwner(loop);
        var other = new TaskOwner(loop);
        var state = new List<string>();
        owner.StartTask(async ct => { await loop.Seconds(1, ct); state.Add("owner's task"); });
        other.StartTask(async ct => { await loop.Seconds(1, ct); state.Add("other task"); });
        var answer = new TaskCompletionSource<string>();
        // OwnedBy ties a task that knows nothing of the owner to the owner's token. Without it,
        // the answer set after Destroy would still be added to the state.
        owner.StartTask(async ct => state.Add(await answer.Task.OwnedBy(ct)));
        loop.Advance(0.5);
        owner.Destroy();
        answer.SetResult("late answer");
        loop.Advance(1);
        Assert.Equal(["other task"], state);
        var started = false;
        // A destroyed owner does not even run the first step, which would otherwise happen inside
        // this call.
        owner.StartTask(_ => { started = true; return Task.CompletedTask; });
        Assert.False(started);
    }

    [Fact]
    public async Task Continuations_from_other_threads_run_on_the_loop_in_arrival_order()
    {
        var loop = new MainLoop();
        var owner = new TaskOwner(loop);
        var sources = Enumerable.Range(0, 5).Select(_ => new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously)).ToArray();
        var order = new List<int>();
        var threads = new HashSet<int>();
        foreach (var source in sources)
            _ = owner.StartTask(async _ => { var v = await source.Task; order.Add(v); threads.Add(Environment.CurrentManagedThreadId); });
        var arrived = 0;
        // The answers come in an order unlike the one the tasks were started in, so the result can
        // only match if arrival decides.
        foreach (var i in new[] { 3, 0, 4, 1, 2 })
        {
            await Task.Run(() => sources[i].SetResult(i), TestContext.Current.CancellationToken);
            arrived++;
            // Each answer is queued on the loop before the next one comes in.
            SpinWait.SpinUntil(() => loop.Context.Pending == arrived, 5000);
        }
        Assert.Empty(order);
        // Read after the last await, since the test itself may resume on another thread after each
        // one. Step runs the queued continuations on the thread that calls it.
        var loopThread = Environment.CurrentManagedThreadId;
        loop.Step();
        Assert.Equal([3, 0, 4, 1, 2], order);
        Assert.Equal([loopThread], threads);
    }

    [Fact]
    public async Task A_failing_task_is_logged_and_the_loop_carries_on()
    {
        var loop = new MainLoop();
        var logged = new List<string>();
        // Log.Line is shared by the whole process, so lines of other tests may arrive from other
        // threads: hence the lock, and a search for one matching line instead of a count.
        void OnLine(string level, string category, string message) { lock (logged) logged.Add(message); }
        Log.Line += OnLine;
        try
        {
            var task = new TaskOwner(loop).StartTask(async ct => { await loop.NextFrame(ct); throw new InvalidDataException("bad answer"); }, "broken");
            loop.Step();
            // This await would rethrow if the returned task had failed, so it also shows that the
            // exception ends in the log.
            await task;
            var ticks = 0;
            loop.Update(() => ticks++);
            loop.Step();
            Assert.Equal(1, ticks);
            lock (logged) Assert.Contains(logged, l => l.Contains("broken", StringComparison.Ordinal) && l.Contains("bad answer", StringComparison.Ordinal));
        }
        finally { Log.Line -= OnLine; }
    }

    public enum WaitKind { NextFrame, EndOfFrame, Seconds }

    [Theory]
    [InlineData(WaitKind.NextFrame)]
    [InlineData(WaitKind.EndOfFrame)]
    [InlineData(WaitKind.Seconds)]
    public void A_long_lived_owner_that_waits_every_frame_keeps_nothing_of_the_waits_that_are_over(WaitKind kind)
    {
        var loop = new MainLoop();
        var owner = new TaskOwner(loop);
        const int waits = 2000;
        var finished = new List<WeakReference>(waits);
        for (var i = 0; i < waits; i++)
        {
            // Only a weak reference is kept, so a wait still alive at the end is held by something
            // other than this list.
            finished.Add(StartWait(loop, kind, owner.Lifetime));
            loop.Step();
        }
        // The second collection takes what the finalizers run in between have let go.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // The owner lives on; its token must not hold the finished waits (about 264 bytes each, 25 MB after
        // 100,000 frames).
        var alive = finished.Count(w => w.IsAlive);
        Assert.True(alive < waits / 100, $"{alive} of {waits} finished waits are still held by the owner's token");
        // Without this the owner could be collected before the count, and its token with it, which
        // would hide waits that the token holds.
        GC.KeepAlive(owner);
    }

    [Theory]
    [InlineData(WaitKind.NextFrame)]
    [InlineData(WaitKind.EndOfFrame)]
    [InlineData(WaitKind.Seconds)]
    public void A_wait_of_an_owner_that_is_destroyed_ends_cancelled_and_a_finished_wait_ignores_a_later_destroy(WaitKind kind)
    {
        var loop = new MainLoop();
        var owner = new TaskOwner(loop);
        var finished = Wait(loop, kind, owner.Lifetime);
        loop.Step();
        var pending = Wait(loop, kind, owner.Lifetime);
        owner.Destroy();
        loop.Step();
        // The statuses are read, not awaited, because awaiting a cancelled task throws. The last
        // wait starts with a token that is already cancelled and must come back cancelled without
        // another Step.
        Assert.Equal(TaskStatus.RanToCompletion, finished.Status);
        Assert.Equal(TaskStatus.Canceled, pending.Status);
        Assert.Equal(TaskStatus.Canceled, Wait(loop, kind, owner.Lifetime).Status);
    }

    /// <summary>
    /// Seconds waits for 0 so that all three kinds are over after a single Step, which both callers
    /// count on.
    /// </summary>
    private static Task Wait(MainLoop loop, WaitKind kind, CancellationToken ct) => kind switch
    {
        WaitKind.NextFrame => loop.NextFrame(ct),
        WaitKind.EndOfFrame => loop.EndOfFrame(ct),
        _ => loop.Seconds(0, ct),
    };

    /// <summary>
    /// Kept out of line so that no local or register of the calling test still refers to the task
    /// when the garbage is collected.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference StartWait(MainLoop loop, WaitKind kind, CancellationToken ct) => new(Wait(loop, kind, ct));
}
