using Ovenly.Platform;
using Ovenly.Runtime;

namespace Ovenly.Recipe;

/// <summary>
/// The step timers of the app: any number run at once, all on the main loop, whichever screen shows. A timer
/// ends at a wall-clock time kept in <see cref="StepTimerFile"/>, so it survives leaving the page and restarting
/// the app. While any runs, one delayed call a second (or sooner, at the next end) updates their clocks; when one
/// ends, the cook gets an alert and, if the window is in the background, a desktop notification. With no timer
/// running nothing is scheduled, so an idle app stays idle.
/// </summary>
public sealed class KitchenTimers : IDisposable
{
    /// <summary>Title of the alert of a finished timer.</summary>
    public const string DoneTitle = "Time's up";

    private readonly MainLoop _loop;
    private readonly TimeProvider _clock;
    private readonly StepTimerFile _file;
    private readonly IDialogs _dialogs;
    private readonly AppFocus _focus;
    private readonly IDesktopNotifications _notifications;
    private readonly List<StepTimer> _running = [];
    private LoopTimer? _tick;
    private int _nextId;
    private bool _disposed;

    /// <summary>Starts with the timers kept in <paramref name="file"/> (ended ones finish at the first tick).</summary>
    public KitchenTimers(MainLoop loop, TimeProvider clock, StepTimerFile file, IDialogs dialogs, AppFocus focus,
        IDesktopNotifications notifications)
    {
        _loop = loop;
        _clock = clock;
        _file = file;
        _dialogs = dialogs;
        _focus = focus;
        _notifications = notifications;
        _running.AddRange(file.Load());
        _nextId = _running.Count;
        if (_running.Count > 0) Schedule(0);
    }

    /// <summary>The running timers, soonest end first.</summary>
    public IReadOnlyList<StepTimer> Running => _running;

    /// <summary>The clock the timers run on.</summary>
    public DateTimeOffset Now => _clock.GetUtcNow();

    /// <summary>Raised on the main loop whenever a timer starts, stops, ends, or its clock moves on a second.</summary>
    public event Action? Changed;

    /// <summary>Raised with each timer that ran to its end, after its alert was asked for.</summary>
    public event Action<StepTimer>? Finished;

    /// <summary>Starts a timer of <paramref name="seconds"/> for a step of <paramref name="recipe"/>.</summary>
    public StepTimer Start(string recipe, string label, double seconds)
    {
        var timer = new StepTimer(++_nextId, recipe, label, seconds, Now.AddSeconds(seconds));
        _running.Add(timer);
        Sort();
        _file.Save(_running);
        Schedule(0);
        Changed?.Invoke();
        return timer;
    }

    /// <summary>Stops a timer before its end; no alert.</summary>
    public void Stop(StepTimer timer)
    {
        if (!_running.Remove(timer)) return;
        _file.Save(_running);
        if (_running.Count == 0) { _tick?.Cancel(); _tick = null; }
        Changed?.Invoke();
    }

    /// <summary>Checks the clock now: ends what is due and schedules the next check.</summary>
    public void Tick()
    {
        _tick = null;
        if (_disposed) return;
        var now = Now;
        var done = _running.Where(t => t.EndsAt <= now).ToList();
        foreach (var timer in done) _running.Remove(timer);
        if (done.Count > 0) _file.Save(_running);
        foreach (var timer in done) Announce(timer);
        if (_running.Count > 0)
        {
            // The next whole second of the soonest timer's clock, or its end if that comes first.
            var soonest = _running[0].Remaining(now);
            var toNextSecond = soonest - Math.Floor(soonest - 1e-6);
            Schedule(Math.Clamp(Math.Min(soonest, toNextSecond), 0.05, 1.0));
        }
        Changed?.Invoke();
    }

    private void Announce(StepTimer timer)
    {
        var message = timer.Recipe.Length > 0
            ? $"{timer.Recipe}: the {timer.Label} timer has finished."
            : $"The {timer.Label} timer has finished.";
        _dialogs.Alert(DoneTitle, message, "OK");
        if (!_focus.HasFocus) _notifications.Notify(DoneTitle, message);
        Finished?.Invoke(timer);
    }

    private void Schedule(double seconds)
    {
        if (_disposed) return;
        _tick?.Cancel();
        _tick = _loop.Invoke(Tick, seconds);
    }

    private void Sort() => _running.Sort((a, b) => a.EndsAt != b.EndsAt ? a.EndsAt.CompareTo(b.EndsAt) : a.Id.CompareTo(b.Id));

    /// <summary>Stops checking; the timers stay in their file for the next run.</summary>
    public void Dispose()
    {
        _disposed = true;
        _tick?.Cancel();
        _tick = null;
    }
}
