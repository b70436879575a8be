using System.Diagnostics;
using Avalonia.Threading;

namespace Ovenly.Runtime;

/// <summary>
/// Steps the main loop on the UI thread at the loop's target frame rate while the loop has something to do.
/// The loop to step is asked for on every tick, so a rebuilt app world (after an account deletion) is picked
/// up without re-wiring the window. Frame time is the real elapsed time, capped so a stall (a dragged window,
/// a debugger) does not fire a burst of delayed calls at once.
/// </summary>
/// <remarks>
/// When a frame leaves the loop idle the driver stops ticking: it sleeps until the loop's next delayed call
/// is due, or for good when none waits, and resumes at once when the loop asks for a frame (scheduled work, a
/// posted continuation from any thread, input). The first frame after a sleep advances loop time by the real
/// time slept, up to the delayed call it woke for, so loop time keeps up with the clock without firing later
/// calls early.
/// </remarks>
public sealed class LoopDriver : IDisposable
{
    private const double MaxFrameSeconds = 0.1;
    private readonly Func<MainLoop?> _loop;
    private readonly DispatcherTimer _timer;
    private readonly Stopwatch _clock = new();
    private MainLoop? _attached;
    private double _last;
    private bool _running;
    // 1 while the driver sleeps and no wake-up has been posted yet; set and cleared from any thread.
    private int _asleep;
    private bool _sleptBefore;
    private double _rested = double.NegativeInfinity;

    /// <summary>Creates a driver for whatever loop <paramref name="loop"/> names at each tick.</summary>
    public LoopDriver(Func<MainLoop?> loop)
    {
        _loop = loop;
        _timer = new DispatcherTimer(DispatcherPriority.Render) { Interval = TimeSpan.FromSeconds(MainLoop.FrameSeconds) };
        _timer.Tick += (_, _) => Tick();
    }

    /// <summary>
    /// Called when the loop goes idle, at most once every <see cref="RestingSeconds"/>: work that should wait
    /// until nothing moves (the desktop hands free native memory back to the system).
    /// </summary>
    public Action? Resting { get; init; }

    /// <summary>The least time between two <see cref="Resting"/> calls.</summary>
    public double RestingSeconds { get; init; } = 10;

    /// <summary>Frames stepped so far.</summary>
    public long Frames { get; private set; }

    /// <summary>True while the driver has stopped asking for frames (the loop is idle).</summary>
    public bool IsSleeping => _sleptBefore;

    /// <summary>Starts ticking.</summary>
    public void Start()
    {
        _running = true;
        _clock.Start();
        _last = _clock.Elapsed.TotalSeconds;
        Attach(_loop());
        _timer.Start();
    }

    /// <summary>Stops ticking.</summary>
    public void Stop()
    {
        _running = false;
        _timer.Stop();
        Attach(null);
    }

    private void Attach(MainLoop? loop)
    {
        if (ReferenceEquals(loop, _attached)) return;
        if (_attached is not null) _attached.WakeRequested -= OnWakeRequested;
        _attached = loop;
        if (loop is not null) loop.WakeRequested += OnWakeRequested;
    }

    private void OnWakeRequested()
    {
        if (Interlocked.CompareExchange(ref _asleep, 0, 1) == 1)
            Dispatcher.UIThread.Post(Resume, DispatcherPriority.Render);
    }

    private void Resume()
    {
        if (!_running) return;
        _timer.Stop();
        Tick();
    }

    private void Tick()
    {
        var loop = _loop();
        Attach(loop);
        if (loop is null) return;
        var frame = TimeSpan.FromSeconds(1.0 / Math.Max(1, loop.TargetFrameRate));
        var now = _clock.Elapsed.TotalSeconds;
        var cap = MaxFrameSeconds;
        if (_sleptBefore)
            cap = loop.NextDueTime is { } due ? Math.Max(MaxFrameSeconds, due - loop.Time) : double.MaxValue;
        var delta = Math.Clamp(now - _last, 0, cap);
        _last = now;
        _sleptBefore = false;
        Interlocked.Exchange(ref _asleep, 0);
        loop.Step(delta);
        Frames++;

        // The frame may have rebuilt the world; what counts now is the loop the next frame would step.
        loop = _loop();
        Attach(loop);
        if (loop is null || !_running) return;
        // Announce the sleep before looking: work scheduled after the look then wakes the driver.
        Interlocked.Exchange(ref _asleep, 1);
        if (!loop.IsIdle)
        {
            Interlocked.CompareExchange(ref _asleep, 0, 1);
            if (_timer.Interval != frame) _timer.Interval = frame;
            if (!_timer.IsEnabled) _timer.Start();
            return;
        }
        _sleptBefore = true;
        var restedAt = _clock.Elapsed.TotalSeconds;
        if (Resting is { } resting && restedAt - _rested >= RestingSeconds)
        {
            _rested = restedAt;
            resting();
        }
        if (loop.NextDueTime is { } next)
        {
            var wait = TimeSpan.FromSeconds(Math.Max(next - loop.Time, frame.TotalSeconds));
            if (_timer.Interval != wait) _timer.Interval = wait;
            if (!_timer.IsEnabled) _timer.Start();
        }
        else
        {
            _timer.Stop();
        }
    }

    /// <inheritdoc />
    public void Dispose() => Stop();
}
