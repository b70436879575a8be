namespace Ovenly.Runtime;

/// <summary>
/// The app's one main loop. Everything the app does runs inside <see cref="Step"/>: delayed calls that are
/// due, queued continuations of resumable tasks (in arrival order), per-frame callbacks, then end-of-frame
/// callbacks. A desktop driver steps it at 60 frames per second while there is something to do; tests step it
/// by hand, so time is exact.
/// </summary>
/// <remarks>
/// With no per-frame callback, no frame wait, no queued continuation and no delayed call due in the next frame
/// the loop is idle (<see cref="IsIdle"/>): the driver stops asking for frames until <see cref="WakeRequested"/>
/// is raised (work was scheduled, from any thread, or input arrived) or the next delayed call is due
/// (<see cref="NextDueTime"/>). Input watchers (<see cref="Watch"/>) run in every frame that runs but do not
/// keep the loop awake: the input they poll wakes it.
/// </remarks>
public sealed class MainLoop
{
    /// <summary>Duration of one frame at the app's 60 frames per second.</summary>
    public const double FrameSeconds = 1.0 / 60.0;

    private readonly List<Action> _updates = [];
    private readonly List<Action> _watches = [];
    private readonly List<Action> _endOfFrame = [];
    private readonly List<LoopWait> _nextFrameWaiters = [];
    private readonly List<LoopWait> _endOfFrameWaiters = [];
    private readonly PriorityQueue<LoopTimer, (double, long)> _timers = new();
    private long _timerSequence;
    private volatile bool _frameRequested;

    public MainLoop()
    {
        Context = new LoopSynchronizationContext(this);
    }

    /// <summary>
    /// Raised, on whatever thread scheduled it, when work arrives that needs a frame: a per-frame callback, a
    /// delayed call, a frame wait, an end-of-frame callback, a posted continuation, or <see cref="Wake"/>. The
    /// driver uses it to resume stepping an idle loop; it is raised during frames too, where it means nothing.
    /// </summary>
    public event Action? WakeRequested;

    /// <summary>
    /// True when nothing needs the next frame: no per-frame callback, no frame wait, no end-of-frame callback,
    /// no queued continuation, no <see cref="Wake"/> since the last frame began and no delayed call due within
    /// one frame. Input watchers do not count.
    /// </summary>
    public bool IsIdle
    {
        get
        {
            if (_frameRequested || _updates.Count > 0 || _nextFrameWaiters.Count > 0 || _endOfFrameWaiters.Count > 0 || _endOfFrame.Count > 0
                || Context.Pending > 0)
                return false;
            return NextDueTime is not { } due || due > Time + FrameSeconds + 1e-9;
        }
    }

    /// <summary>Loop time of the earliest delayed call still waiting, or null when none waits.</summary>
    public double? NextDueTime
    {
        get
        {
            while (_timers.TryPeek(out var timer, out _))
            {
                if (!timer.IsCancelled) return timer.DueTime;
                _timers.Dequeue();
            }
            return null;
        }
    }

    /// <summary>Asks for the next frame (input arrived that a watcher polls); any thread.</summary>
    public void Wake()
    {
        _frameRequested = true;
        WakeRequested?.Invoke();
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

    /// <summary>Registers a callback that runs once every frame until the returned handle is disposed.</summary>
    public IDisposable Update(Action callback)
    {
        _updates.Add(callback);
        Wake();
        return new Unsubscriber(() => _updates.Remove(callback));
    }

    /// <summary>
    /// Registers a callback that runs in every frame that runs, until the returned handle is disposed, without
    /// keeping an idle loop awake: for polling input, whose arrival wakes the loop (<see cref="Wake"/>).
    /// </summary>
    public IDisposable Watch(Action callback)
    {
        _watches.Add(callback);
        return new Unsubscriber(() => _watches.Remove(callback));
    }

    /// <summary>Runs <paramref name="action"/> once, <paramref name="seconds"/> of loop time from now (0 = next frame).</summary>
    public LoopTimer Invoke(Action action, double seconds)
    {
        var timer = new LoopTimer(action, Time + Math.Max(0, seconds));
        _timers.Enqueue(timer, (timer.DueTime, _timerSequence++));
        Wake();
        return timer;
    }

    /// <summary>Runs <paramref name="action"/> once at the end of the current (or next, if none runs) frame.</summary>
    public void AtEndOfFrame(Action action)
    {
        _endOfFrame.Add(action);
        Wake();
    }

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
        try
        {
            _frameRequested = false;
            DeltaTime = deltaSeconds;
            Time += deltaSeconds;
            FrameCount++;
            Complete(_nextFrameWaiters);
            RunDueTimers();
            Context.Drain();
            foreach (var watch in _watches.ToArray())
                Guard(watch);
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

    private Task Wait(List<LoopWait> waiters, CancellationToken ct)
    {
        var wait = new LoopWait();
        waiters.Add(wait);
        Wake();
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

    /// <summary>Runs <paramref name="action"/> as the loop runs each of its callbacks: an exception is logged, never thrown.</summary>
    public static void Guard(Action action)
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
