/*
 * Checks how a recipe name is laid out as a heading: for two lines the first word keeps its case
 * and the rest follows in capitals with a space at both ends, otherwise the whole name is capitals
 * on one line.
 */
using Ovenly.Recipe;

namespace Ovenly.Tests.Recipe;

public class RecipeHeadingTextTests
{
    [Theory]
    [InlineData("Lemon Chicken Tray Bake", 2, "Lemon", " CHICKEN TRAY BAKE ")]
    [InlineData("Brownies", 2, "Brownies", null)]
    [InlineData("Fish & Chips", 2, "Fish", " & CHIPS ")]
    // Split at every single space: a double space leaves an empty piece.
    [InlineData("Banana  Bread", 2, "Banana", "  BREAD ")]
    [InlineData("Lemon Tart", 1, "LEMON TART", null)]
    [InlineData("Lemon Tart", 0, "LEMON TART", null)]
    public void Heading_lines(string name, int headingLines, string first, string? second)
    {
        Assert.Equal(new RecipeHeadingLines(first, second), RecipeHeadingText.For(name, headingLines));
    }
}
