/*
 * Keeps time in a field that moves only through Advance, and the armed timers in one list that
 * also serves as their lock. CreateTimer arms a timer through Change, which counts its due time
 * from the current reading. Advance then fires the due ones on the calling thread.
 */
namespace Ovenly.Tests.Runtime;

/// <summary>A clock whose timers fire only when the test moves it, so a 100-second limit passes at once.</summary>
internal sealed class ManualTimers : TimeProvider
{
    private readonly List<Timer> _timers = [];
    private DateTimeOffset _now = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan by)
    {
        _now += by;
        Timer[] due;
        // The copy is needed because Fire removes from the list, and it lets callbacks run outside
        // this lock. A timer due exactly now fires.
        lock (_timers) due = _timers.Where(t => t.Due <= _now).ToArray();
        foreach (var timer in due) timer.Fire();
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new Timer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    private sealed class Timer(ManualTimers clock, TimerCallback callback, object? state) : ITimer
    {
        public DateTimeOffset Due { get; private set; } = DateTimeOffset.MaxValue;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (clock._timers)
            {
                // Removing first keeps a re-armed timer from being listed twice.
                clock._timers.Remove(this);
                if (dueTime == Timeout.InfiniteTimeSpan) return true;
                Due = clock._now + dueTime;
                clock._timers.Add(this);
            }
            return true;
        }

        public void Fire()
        {
            // Removal comes before the callback, so a callback that calls Change leaves its timer
            // armed.
            lock (clock._timers) clock._timers.Remove(this);
            callback(state);
        }

        public void Dispose() { lock (clock._timers) clock._timers.Remove(this); }

        public ValueTask DisposeAsync() { Dispose(); return ValueTask.CompletedTask; }
    }
}
