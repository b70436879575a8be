using System.Diagnostics;
using Ovenly.Runtime;

namespace Ovenly.Testing;

/// <summary>
/// Drives a hand-stepped main loop until a condition holds: the one wait every test world and benchmark uses.
/// Between frames with nothing to do (no queued continuation, no frame asked for, no delayed call waiting) it
/// waits for the loop to be woken (an answer from the network, work posted from another thread) instead of
/// spinning; any delayed call keeps it stepping, since stepping is what moves a hand-driven loop's time on.
/// </summary>
/// <remarks>
/// When the condition does not come within the budget the wait fails with what it waited for, the frames and
/// seconds it spent, the caller's own state (the dialog on screen, say) and the log lines written on the loop's
/// thread meanwhile: the thread every frame, continuation and delayed call runs on, so lines of other tests
/// running in parallel stay out.
/// </remarks>
public static class LoopRunning
{
    /// <summary>The longest a wait sleeps between two looks at an idle loop and the condition.</summary>
    private static readonly TimeSpan IdlePoll = TimeSpan.FromMilliseconds(5);

    /// <summary>The pause between two frames of an awaiting wait whose loop has work.</summary>
    private static readonly TimeSpan BusyPause = TimeSpan.FromMilliseconds(1);

    /// <summary>How many of the last log lines a failure shows.</summary>
    private const int LogLinesShown = 60;

    /// <summary>
    /// Runs <paramref name="frame"/> (default: one 60 Hz step of <paramref name="loop"/>) until
    /// <paramref name="done"/> holds, checking it before every frame. Fails after <paramref name="frames"/>
    /// frames (null: no frame limit) or <paramref name="seconds"/> of wall-clock time, a guard against a hang
    /// rather than a measure of speed.
    /// </summary>
    public static void RunUntil(this MainLoop loop, Func<bool> done, string what, Action? frame = null,
        int? frames = null, double seconds = 30, Func<string>? state = null)
    {
        frame ??= () => loop.Step();
        using var wait = new Wait(loop);
        while (!done())
        {
            wait.Check(what, frames, seconds, state);
            if (wait.LoopHasNothingToDo())
                wait.Woken.Wait(IdlePoll);
            else
                Thread.Yield();
            wait.Woken.Reset();
            frame();
            wait.Frames++;
        }
    }

    /// <summary>
    /// <see cref="RunUntil"/> for a test that awaits: between frames it awaits a short delay instead of
    /// blocking, so what the caller's synchronization context has queued runs meanwhile.
    /// </summary>
    public static async Task RunUntilAsync(this MainLoop loop, Func<bool> done, string what, Action? frame = null,
        int? frames = null, double seconds = 30, Func<string>? state = null)
    {
        frame ??= () => loop.Step();
        using var wait = new Wait(loop);
        while (!done())
        {
            wait.Check(what, frames, seconds, state);
            await Task.Delay(wait.LoopHasNothingToDo() ? IdlePoll : BusyPause);
            frame();
            wait.Frames++;
        }
    }

    /// <summary>One wait: its budget spent so far, the loop's wake-ups and the log lines of the loop's thread.</summary>
    private sealed class Wait : IDisposable
    {
        private readonly MainLoop _loop;
        private readonly int _thread = Environment.CurrentManagedThreadId;
        private readonly long _started = Stopwatch.GetTimestamp();
        private readonly Queue<string> _log = new();
        private readonly Action _wake;

        public Wait(MainLoop loop)
        {
            _loop = loop;
            _wake = Woken.Set;
            loop.WakeRequested += _wake;
            Log.Line += OnLine;
        }

        public ManualResetEventSlim Woken { get; } = new();

        public int Frames { get; set; }

        /// <summary>True when the next frame would do nothing: only news from outside can change anything.</summary>
        public bool LoopHasNothingToDo() => _loop.IsIdle && _loop.NextDueTime is null;

        /// <summary>Fails the wait when its budget is spent.</summary>
        public void Check(string what, int? frames, double seconds, Func<string>? state)
        {
            var elapsed = Stopwatch.GetElapsedTime(_started);
            if (Frames < frames.GetValueOrDefault(int.MaxValue) && elapsed.TotalSeconds < seconds)
                return;
            string[] lines;
            lock (_log) lines = [.. _log];
            var shown = state?.Invoke() is { Length: > 0 } s ? $" {s}" : "";
            var log = lines.Length == 0 ? " Nothing was logged meanwhile." : "\nLogged meanwhile:\n  " + string.Join("\n  ", lines);
            throw new TimeoutException($"Gave up waiting for {what} after {Frames} frames and {elapsed.TotalSeconds:0.0} s.{shown}{log}");
        }

        public void Dispose()
        {
            // The event is left to the collector: a wake raised on another thread may still be setting it.
            Log.Line -= OnLine;
            _loop.WakeRequested -= _wake;
        }

        private void OnLine(string level, string category, string message)
        {
            if (Environment.CurrentManagedThreadId != _thread)
                return;
            lock (_log)
            {
                _log.Enqueue($"{level} [{category}] {message}");
                if (_log.Count > LogLinesShown) _log.Dequeue();
            }
        }
    }
}
