/*
 * Checks that each exact "<br>" in a recipe's method becomes two line breaks, the blank line at
 * which MethodSteps later splits the text into steps.
 */
using Ovenly.Recipe;

namespace Ovenly.Tests.Recipe;

public class RecipeMethodTextTests
{
    [Theory]
    [InlineData("Mix.<br>Bake.", "Mix.\n\nBake.")]
    [InlineData("Mix.<br><br>Bake.", "Mix.\n\n\n\nBake.")]
    [InlineData("No breaks", "No breaks")]
    // Only the exact tag is a paragraph break.
    [InlineData("A<BR>B<br/>C", "A<BR>B<br/>C")]
    [InlineData("", "")]
    public void Breaks_become_two_line_breaks(string desc, string expected)
    {
        Assert.Equal(expected, RecipeMethodText.FromDesc(desc));
    }
}
