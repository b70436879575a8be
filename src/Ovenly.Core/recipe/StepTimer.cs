namespace Ovenly.Recipe;

/// <summary>
/// One running step timer: which recipe and which words of its method started it, how long it runs, and the
/// moment it ends. The end is a wall-clock time, so a timer keeps its place across a restart of the app.
/// </summary>
/// <param name="Id">Number of the timer within this run of the app.</param>
/// <param name="Recipe">Name of the recipe whose method started it.</param>
/// <param name="Label">The duration as a short label ("20–25 min").</param>
/// <param name="Seconds">How long it runs.</param>
/// <param name="EndsAt">When it ends.</param>
public sealed record StepTimer(int Id, string Recipe, string Label, double Seconds, DateTimeOffset EndsAt)
{
    /// <summary>Seconds left at <paramref name="now"/>; 0 once it ended.</summary>
    public double Remaining(DateTimeOffset now) => Math.Max(0, (EndsAt - now).TotalSeconds);

    /// <summary>The time left as a clock: "4:05", "1:02:30". Rounded up, so "0:00" shows only at the end.</summary>
    public string Clock(DateTimeOffset now) => ClockText(Remaining(now));

    /// <summary>"m:ss" under an hour, "h:mm:ss" from an hour on; seconds rounded up.</summary>
    public static string ClockText(double seconds)
    {
        var total = (long)Math.Ceiling(Math.Max(0, seconds) - 1e-6);
        var h = total / 3600;
        var m = total % 3600 / 60;
        var s = total % 60;
        return h > 0 ? $"{h}:{m:00}:{s:00}" : $"{m}:{s:00}";
    }
}
