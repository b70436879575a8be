namespace Ovenly.Recipe;

/// <summary>
/// A duration written in a method step ("bake for 1 hour", "simmer for 20 to 25 minutes"): where it stands in the
/// text and how long it is. A range keeps both ends; a timer runs for the shorter one, the time to check.
/// </summary>
/// <param name="Start">Index of the first character of the duration in the step text.</param>
/// <param name="Length">Number of characters of the duration text.</param>
/// <param name="Seconds">The duration, or the lower end of a range, in seconds.</param>
/// <param name="MaxSeconds">The upper end of a range; equal to <paramref name="Seconds"/> otherwise.</param>
public sealed record StepDuration(int Start, int Length, double Seconds, double MaxSeconds)
{
    /// <summary>True when the text gives a range ("20–25 minutes").</summary>
    public bool IsRange => MaxSeconds > Seconds;

    /// <summary>The duration as the text writes it.</summary>
    public string TextIn(string step) => step.Substring(Start, Length);

    /// <summary>A short label: "10 min", "1 hr 20 min", "20–25 min", "55 min–1 hr".</summary>
    public string Label
    {
        get
        {
            if (!IsRange) return Short(Seconds);
            var low = Short(Seconds);
            var high = Short(MaxSeconds);
            // "20–25 min" when both ends are whole minutes under an hour, "55 min–1 hr" otherwise.
            if (Seconds < 3600 && MaxSeconds < 3600 && Seconds % 60 == 0 && MaxSeconds % 60 == 0)
                return $"{Seconds / 60:0}\u2013{high}";
            return low + "\u2013" + high;
        }
    }

    /// <summary>"45 sec", "10 min", "1 hr", "1 hr 20 min", "2 hrs".</summary>
    public static string Short(double seconds)
    {
        var total = (long)Math.Round(seconds);
        if (total < 60) return $"{total} sec";
        var hours = total / 3600;
        var minutes = total % 3600 / 60;
        var secs = total % 60;
        var parts = new List<string>();
        if (hours > 0) parts.Add(hours == 1 ? "1 hr" : $"{hours} hrs");
        if (minutes > 0) parts.Add($"{minutes} min");
        if (secs > 0) parts.Add($"{secs} sec");
        return string.Join(" ", parts);
    }
}
