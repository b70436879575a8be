namespace Ovenly.Runtime;

/// <summary>
/// The app's one main loop. Everything the app does runs inside <see cref="Step"/>: delayed calls that are
/// due, queued continuations of resumable tasks (in arrival order), per-frame callbacks, then end-of-frame
/// callbacks. A desktop driver steps it at 60 frames per second; tests step it by hand, so time is exact.
/// </summary>
public sealed class MainLoop
{
    /// <summary>Duration of one frame at the app's 60 frames per second.</summary>
    public const double FrameSeconds = 1.0 / 60.0;

    private readonly List<Action> _updates = [];
    private readonly List<Action> _endOfFrame = [];
    private readonly List<LoopWait> _nextFrameWaiters = [];
    private readonly List<LoopWait> _endOfFrameWaiters = [];
    private readonly PriorityQueue<LoopTimer, (double, long)> _timers = new();
    private long _timerSequence;

    public MainLoop()
    {
        Context = new LoopSynchronizationContext(this);
    }

    [ThreadStatic]
    private static MainLoop? _current;

    /// <summary>
    /// The loop whose frame is running on this thread, or the last one made current on it. Per thread, so tests
    /// that each drive their own loop on their own thread never see each other's.
    /// </summary>
    public static MainLoop? Current
    {
        get => _current;
        private set => _current = value;
    }

    /// <summary>Posts continuations of tasks onto this loop's queue.</summary>
    public LoopSynchronizationContext Context { get; }

    /// <summary>Seconds since the loop started, advanced once per frame.</summary>
    public double Time { get; private set; }

    /// <summary>Duration of the current frame in seconds.</summary>
    public double DeltaTime { get; private set; }

    /// <summary>Number of frames stepped so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Frames per second the driver should aim for.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Makes this loop the one <see cref="Current"/> names (a world does this when it is built).</summary>
    public void MakeCurrent() => Current = this;

    /// <summary>Registers a callback that runs once every frame until the returned handle is disposed.</summary>
    public IDisposable Update(Action callback)
    {
        _updates.Add(callback);
        return new Unsubscriber(() => _updates.Remove(callback));
    }

    /// <summary>Runs <paramref name="action"/> once, <paramref name="seconds"/> of loop time from now (0 = next frame).</summary>
    public LoopTimer Invoke(Action action, double seconds)
    {
        var timer = new LoopTimer(action, Time + Math.Max(0, seconds));
        _timers.Enqueue(timer, (timer.DueTime, _timerSequence++));
        return timer;
    }

    /// <summary>Runs <paramref name="action"/> once at the end of the current (or next, if none runs) frame.</summary>
    public void AtEndOfFrame(Action action) => _endOfFrame.Add(action);

    /// <summary>Completes at the start of the next frame.</summary>
    public Task NextFrame(CancellationToken ct = default) => Wait(_nextFrameWaiters, ct);

    /// <summary>Completes at the end of the current frame.</summary>
    public Task EndOfFrame(CancellationToken ct = default) => Wait(_endOfFrameWaiters, ct);

    /// <summary>Completes once <paramref name="seconds"/> of loop time have passed.</summary>
    public Task Seconds(double seconds, CancellationToken ct = default)
    {
        var wait = new LoopWait();
        var timer = Invoke(wait.Complete, seconds);
        wait.CancelWith(ct, timer);
        return wait.Task;
    }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/>.</summary>
    public void Step(double deltaSeconds = FrameSeconds)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        Current = this;
        try
        {
            DeltaTime = deltaSeconds;
            Time += deltaSeconds;
            FrameCount++;
            Complete(_nextFrameWaiters);
            RunDueTimers();
            Context.Drain();
            foreach (var update in _updates.ToArray())
                Guard(update);
            Complete(_endOfFrameWaiters);
            Context.Drain();
            var endOfFrame = _endOfFrame.ToArray();
            _endOfFrame.Clear();
            foreach (var action in endOfFrame)
                Guard(action);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Steps whole frames until <paramref name="seconds"/> of loop time have passed.</summary>
    public void Advance(double seconds, double frameSeconds = FrameSeconds)
    {
        var end = Time + seconds - 1e-9;
        do Step(frameSeconds);
        while (Time < end);
    }

    /// <summary>Runs <paramref name="action"/> with this loop's context current, as code inside a frame does.</summary>
    public void RunInside(Action action)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        try { action(); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }

    private void RunDueTimers()
    {
        while (_timers.TryPeek(out var timer, out _) && timer.DueTime <= Time + 1e-9)
        {
            _timers.Dequeue();
            if (!timer.IsCancelled)
                Guard(timer.Fire);
        }
    }

    private static Task Wait(List<LoopWait> waiters, CancellationToken ct)
    {
        var wait = new LoopWait();
        waiters.Add(wait);
        wait.CancelWith(ct, timer: null);
        return wait.Task;
    }

    private static void Complete(List<LoopWait> waiters)
    {
        if (waiters.Count == 0) return;
        var now = waiters.ToArray();
        waiters.Clear();
        foreach (var wait in now)
            wait.Complete();
    }

    internal static void Guard(Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Error("loop", $"Unhandled exception in a frame callback: {e}"); }
    }

    private sealed class Unsubscriber(Action dispose) : IDisposable
    {
        private Action? _dispose = dispose;
        public void Dispose() { _dispose?.Invoke(); _dispose = null; }
    }
}
