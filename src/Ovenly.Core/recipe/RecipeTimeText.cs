using System.Globalization;

namespace Ovenly.Recipe;

/// <summary>
/// The preparation, cooking and total times of the recipe page in hours and minutes.
/// </summary>
public static class RecipeTimeText
{
    /// <summary>
    /// The display of a time in whole minutes: below 60 only the minutes, always with "mins" (also "1 mins" and
    /// "0 mins"); from 60 on the hours with "hr"/"hrs" and the remaining minutes with "min"/"mins", the minutes
    /// hidden when they are 0.
    /// </summary>
    public static RecipeTimeDisplay For(int minutes)
    {
        if (minutes < 60)
        {
            return new RecipeTimeDisplay(false, "", "", true, Number(minutes), "mins");
        }

        int hours = minutes / 60;
        int rest = minutes % 60;
        return new RecipeTimeDisplay(
            true,
            Number(hours),
            hours == 1 ? "hr" : "hrs",
            rest != 0,
            Number(rest),
            rest == 1 ? "min" : "mins");
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
