/*
 * Checks how a cell name is cut into label lines, upper-cased and sorted, by calling CellLabel and
 * CellOrder directly with no window.
 */
using System.Globalization;
using Ovenly.Browse;

namespace Ovenly.Tests.Browse;

/// <summary>Cell names over one or three label lines, and the order of named cells.</summary>
public sealed class CellLabelTests
{
    /// <summary>
    /// Only the first word keeps its case, and words from the third on share line three. The double
    /// space in the fish row leaves an empty second piece, so line two is a bare line break and PIE
    /// drops to line three.
    /// </summary>
    [Theory]
    [InlineData("Scones", "Scones", "", null)]
    [InlineData("Lemon Tart", "Lemon", "\nTART", null)]
    [InlineData("Lemon Chicken Tray Bake", "Lemon", "\nCHICKEN", "TRAY BAKE")]
    [InlineData("Fish  Pie", "Fish", "\n", "PIE")]
    [InlineData("Gâteau basque", "Gâteau", "\nBASQUE", null)]
    public void Three_line_labels_split_at_every_single_space(string name, string line1, string line2, string? line3)
    {
        Assert.Equal((line1, line2, line3), CellLabel.ThreeLines(name));
    }

    [Fact]
    public void One_line_labels_are_upper_case()
    {
        Assert.Equal("COOKING TIME", CellLabel.OneLine("Cooking Time"));
    }

    [Fact]
    public void Names_sort_by_letters_before_letter_case()
    {
        string[] names = ["banana bread", "Carrot cake", "Apple pie", "apple crumble"];
        // An ordinal sort would put both capitalised names first; naming the culture keeps the
        // order independent of the machine's settings.
        Array.Sort(names, new CellOrder(CultureInfo.GetCultureInfo("en-GB")));
        Assert.Equal(["apple crumble", "Apple pie", "banana bread", "Carrot cake"], names);
    }
}
