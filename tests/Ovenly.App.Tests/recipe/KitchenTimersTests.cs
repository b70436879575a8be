/*
 * Runs the step timers through starting, counting down, ending, stopping and being reloaded from
 * disk, without waiting in real time. Build ties a KitchenTimers to the current loop, the stepped
 * clock and a file in this test's own directory, while recording doubles collect the alerts and
 * desktop notifications. Pass then drives loop and clock together, and the tests read the outcome
 * from Running, Alerts and the recorded notifications. A restart is played by disposing the
 * timers, advancing the clock, calling NewLoop and building again over the same file, in that
 * order.
 */
using Ovenly.Recipe;
using Ovenly.Runtime;
using Ovenly.Tests.Shell;

namespace Ovenly.Tests.Recipe;

/// <summary>Step timers on a hand-stepped loop and a clock that moves with it.</summary>
public sealed class KitchenTimersTests : IDisposable
{
    private readonly string _dir = TestWorld.NewDataDir();
    private readonly SteppedClock _clock = new();
    private readonly RecordingDialogs _dialogs = new();
    private readonly RecordingNotifications _notes = new();
    private readonly AppFocus _focus;
    private MainLoop _loop = new();
    /// <summary>
    /// Clock reading at which the current loop's time was 0; Pass derives the clock from it, so it
    /// has to change whenever the loop does.
    /// </summary>
    private DateTimeOffset _origin;

    public KitchenTimersTests()
    {
        _focus = new AppFocus(_loop);
        _origin = _clock.Now;
    }

    /// <summary>A new run of the app: a new loop, whose time starts at 0 at the clock's present.</summary>
    private void NewLoop()
    {
        _loop = new MainLoop();
        _origin = _clock.Now;
    }

    private string FilePath => Path.Combine(_dir, "timers.json");

    private KitchenTimers Build() => new(_loop, _clock, new StepTimerFile(FilePath), _dialogs, _focus, _notes);

    /// <summary>Moves the loop on a frame at a time, the clock with it.</summary>
    private void Pass(double seconds)
    {
        // The tiny allowance absorbs rounding in the summed frame times, so passing exactly one
        // frame's length runs one step and not two.
        var end = _loop.Time + seconds - 1e-9;
        while (_loop.Time < end)
        {
            // Set before the step, so that code run within the frame already reads the time at
            // which that frame ends.
            _clock.Now = _origin.AddSeconds(_loop.Time + MainLoop.FrameSeconds);
            _loop.Step();
        }
    }

    private string[] Alerts => _dialogs.All.Where(d => d.Kind == "alert").Select(d => d.Message).ToArray();

    [Fact]
    public void Two_timers_run_at_once_and_each_alerts_at_its_own_end()
    {
        using var timers = Build();
        var changes = 0;
        timers.Changed += () => changes++;
        var bake = timers.Start("Carrot Cake", "30–35 min", 30 * 60);
        var chill = timers.Start("Carrot Cake", "10 min", 10 * 60);

        // Soonest first, each with its own clock.
        Assert.Equal([chill, bake], timers.Running);
        Assert.Equal("10:00", chill.Clock(timers.Now));

        Pass(9 * 60 + 59);
        Assert.Empty(Alerts);
        // 599 of the 600 seconds have passed, leaving one.
        Assert.Equal("0:01", timers.Running[0].Clock(timers.Now));
        Pass(1.05);
        Assert.Equal(["Carrot Cake: the 10 min timer has finished."], Alerts);
        Assert.Equal([bake], timers.Running);
        // At 600.05 seconds the longer timer has 1199.95 left, which rounds up to 20:00.
        Assert.Equal("20:00", bake.Clock(timers.Now));

        Pass(20 * 60 + 0.05);
        Assert.Equal(2, Alerts.Length);
        Assert.Equal("Carrot Cake: the 30–35 min timer has finished.", Alerts[1]);
        Assert.Empty(timers.Running);
        // The clocks moved once a second, not once a frame; in the window focused, no desktop notification.
        Assert.InRange(changes, 30 * 60, 30 * 60 + 10);
        Assert.Empty(_notes.Shown);
        // With no timer left to keep, no file remains either.
        Assert.False(File.Exists(FilePath));

        // Nothing left to time: nothing is scheduled, so an idle loop has nothing to do.
        var before = changes;
        Pass(5);
        Assert.Equal(before, changes);
    }

    [Fact]
    public void A_timer_that_ends_while_the_window_is_in_the_background_also_notifies_the_desktop()
    {
        using var timers = Build();
        timers.Start("Shakshuka", "6–8 min", 6 * 60);
        _focus.Set(false);
        Pass(6 * 60 + 0.1);
        Assert.Equal(["Time's up|Shakshuka: the 6–8 min timer has finished."], _notes.Shown);
        Assert.Single(Alerts);
    }

    [Fact]
    public void A_restart_keeps_running_timers_by_their_end_times()
    {
        var timers = Build();
        timers.Start("Roast Chicken", "1 hr 20 min", 80 * 60);
        var rest = timers.Start("Roast Chicken", "15 min", 15 * 60);
        Pass(5 * 60);
        // Stopped before the restart, so only the roast may come back from the file.
        timers.Stop(rest);
        timers.Dispose();

        // Twenty minutes with the app closed; a new run on a new loop.
        _clock.Advance(20 * 60);
        // Must follow the advance: the new origin is read from the clock, and an earlier one would
        // make Pass set the clock back to before the gap.
        NewLoop();
        using var again = Build();
        var kept = Assert.Single(again.Running);
        Assert.Equal(("Roast Chicken", "1 hr 20 min"), (kept.Recipe, kept.Label));
        // 80 minutes less 5 run and 20 closed leaves 55.
        Assert.Equal("55:00", kept.Clock(again.Now));
        Pass(55 * 60 - 1);
        Assert.Empty(Alerts);
        Pass(1.1);
        Assert.Equal(["Roast Chicken: the 1 hr 20 min timer has finished."], Alerts);
    }

    [Fact]
    public void A_timer_that_ended_while_the_app_was_closed_alerts_on_the_first_frame()
    {
        var timers = Build();
        timers.Start("Flapjacks", "20–25 min", 20 * 60);
        timers.Dispose();
        _clock.Advance(60 * 60);
        NewLoop();
        using var again = Build();
        Pass(MainLoop.FrameSeconds);
        Assert.Equal(["Flapjacks: the 20–25 min timer has finished."], Alerts);
        Assert.Empty(again.Running);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"recipe\": 1}")]
    [InlineData("[null, {\"recipe\":\"X\",\"label\":\"\",\"seconds\":60,\"endsAt\":\"2026-12-24T17:01:00+00:00\"}, {\"recipe\":\"X\",\"label\":\"5 min\",\"seconds\":-5,\"endsAt\":\"2026-12-24T17:01:00+00:00\"}]")]
    public void A_damaged_timer_file_starts_with_no_timers(string content)
    {
        // The cases are text that is not JSON, an object in place of a list, and a list whose
        // entries are null, lack a label or have a negative length.
        File.WriteAllText(FilePath, content);
        using var timers = Build();
        Assert.Empty(timers.Running);
        Pass(1);
        Assert.Empty(Alerts);
    }

    [Theory]
    [InlineData(600, "10:00")]
    [InlineData(599.2, "10:00")]
    [InlineData(61, "1:01")]
    [InlineData(0.4, "0:01")]
    [InlineData(0, "0:00")]
    [InlineData(4800, "1:20:00")]
    public void Clocks_count_down_in_whole_seconds_rounded_up(double seconds, string clock)
    {
        // Rounding up keeps 0.4 seconds at 0:01, so 0:00 shows only at the end; from an hour on,
        // an hours part is added, as 4800 seconds gives 1:20:00.
        Assert.Equal(clock, StepTimer.ClockText(seconds));
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
