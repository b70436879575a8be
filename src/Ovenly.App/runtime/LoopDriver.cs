using System.Diagnostics;
using Avalonia.Threading;

namespace Ovenly.Runtime;

/// <summary>
/// Steps the main loop on the UI thread at the loop's target frame rate. The loop to step is asked for on
/// every tick, so a rebuilt app world (after an account deletion) is picked up without re-wiring the window.
/// Frame time is the real elapsed time, capped so a stall (a dragged window, a debugger) does not fire a
/// burst of delayed calls at once.
/// </summary>
public sealed class LoopDriver : IDisposable
{
    private const double MaxFrameSeconds = 0.1;
    private readonly Func<MainLoop?> _loop;
    private readonly DispatcherTimer _timer;
    private readonly Stopwatch _clock = new();
    private double _last;

    /// <summary>Creates a driver for whatever loop <paramref name="loop"/> names at each tick.</summary>
    public LoopDriver(Func<MainLoop?> loop)
    {
        _loop = loop;
        _timer = new DispatcherTimer(DispatcherPriority.Render) { Interval = TimeSpan.FromSeconds(MainLoop.FrameSeconds) };
        _timer.Tick += (_, _) => Tick();
    }

    /// <summary>Starts ticking.</summary>
    public void Start()
    {
        _clock.Start();
        _last = _clock.Elapsed.TotalSeconds;
        _timer.Start();
    }

    /// <summary>Stops ticking.</summary>
    public void Stop() => _timer.Stop();

    private void Tick()
    {
        var loop = _loop();
        if (loop is null) return;
        var target = TimeSpan.FromSeconds(1.0 / Math.Max(1, loop.TargetFrameRate));
        if (_timer.Interval != target) _timer.Interval = target;
        var now = _clock.Elapsed.TotalSeconds;
        var delta = Math.Clamp(now - _last, 0, MaxFrameSeconds);
        _last = now;
        loop.Step(delta);
    }

    /// <inheritdoc />
    public void Dispose() => Stop();
}
