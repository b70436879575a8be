/*
 * Checks how RecipeTimeText splits minutes into an hours pair and a minutes pair, and the text
 * joined from the visible ones. Below an hour the unit is "mins" even for 1; after hours, a single
 * minute is "min".
 */
using Ovenly.Recipe;

namespace Ovenly.Tests.Recipe;

public class RecipeTimeTextTests
{
    [Theory]
    [InlineData(0, "0 mins")]
    [InlineData(1, "1 mins")]
    [InlineData(45, "45 mins")]
    [InlineData(59, "59 mins")]
    [InlineData(60, "1 hr")]
    [InlineData(61, "1 hr 1 min")]
    [InlineData(90, "1 hr 30 mins")]
    [InlineData(120, "2 hrs")]
    [InlineData(121, "2 hrs 1 min")]
    [InlineData(125, "2 hrs 5 mins")]
    public void Time_text(int minutes, string expected)
    {
        Assert.Equal(expected, RecipeTimeText.For(minutes).Text);
    }

    /// <summary>
    /// Hidden pairs differ: 45 minutes leaves the hours pair empty, while 60 keeps "0" and "mins"
    /// in the hidden minutes pair.
    /// </summary>
    [Theory]
    [InlineData(45, false, "", "", true, "45", "mins")]
    [InlineData(60, true, "1", "hr", false, "0", "mins")]
    [InlineData(61, true, "1", "hr", true, "1", "min")]
    [InlineData(150, true, "2", "hrs", true, "30", "mins")]
    public void Pairs_and_their_visibility(int minutes, bool showHours, string hours, string hoursUnit, bool showMinutes, string mins, string minsUnit)
    {
        Assert.Equal(new RecipeTimeDisplay(showHours, hours, hoursUnit, showMinutes, mins, minsUnit), RecipeTimeText.For(minutes));
    }
}
