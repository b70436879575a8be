namespace Ovenly.Recipe;

/// <summary>
/// One of the recipe page's three times as its two number-and-word pairs (hours, minutes).
/// </summary>
/// <param name="ShowHours">Whether the hours number and word are shown.</param>
/// <param name="Hours">The hours number; empty when hidden.</param>
/// <param name="HoursUnit">"hr" or "hrs"; empty when hidden.</param>
/// <param name="ShowMinutes">Whether the minutes number and word are shown.</param>
/// <param name="Minutes">The minutes number (written even when the pair is hidden for 0 minutes).</param>
/// <param name="MinutesUnit">"min" or "mins".</param>
public readonly record struct RecipeTimeDisplay(bool ShowHours, string Hours, string HoursUnit, bool ShowMinutes, string Minutes, string MinutesUnit)
{
    /// <summary>The shown pairs as one line, as a reader sees them ("1 hr 30 mins").</summary>
    public string Text =>
        string.Join(" ", new[]
        {
            ShowHours ? Hours + " " + HoursUnit : null,
            ShowMinutes ? Minutes + " " + MinutesUnit : null,
        }.Where(part => part is not null));
}
