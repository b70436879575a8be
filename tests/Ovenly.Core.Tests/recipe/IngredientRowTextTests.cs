using Ovenly.Recipe;

namespace Ovenly.Tests.Recipe;

public class IngredientRowTextTests
{
    [Theory]
    // No quantity: the singular display name without its leading spaces.
    [InlineData("", 0f, "eggs", "  egg", " eggs", "• egg")]
    // More than one and a plural: the plural display name, straight after the quantity.
    [InlineData("2", 2f, "eggs", " egg", " eggs", "• 2 eggs")]
    // One, or no plural: the singular display name.
    [InlineData("1", 1f, "eggs", " egg", " eggs", "• 1 egg")]
    [InlineData("2", 2f, "", " g butter", " g butter", "• 2 g butter")]
    [InlineData("1/2", 0.5f, "lemons", " lemon", " lemons", "• 1/2 lemon")]
    // The large form's shortened name follows its trailing space.
    [InlineData("1.5 kg ", 1500f, "", "flour", " g flour", "• 1.5 kg flour")]
    public void Row_text(string valuesDisplay, float value, string plural, string showname, string showplural, string expected)
    {
        Assert.Equal(expected, IngredientRowText.Compose("•", valuesDisplay, value, plural, showname, showplural));
    }

    [Theory]
    [InlineData("• 250 g gluten-free plain flour", 16, "• 250 g gluten-f\n\tree plain flour")]
    [InlineData("• 2 eggs", 0, "• 2 eggs")]
    [InlineData("• 2 eggs", 8, "• 2 eggs")]
    [InlineData("• 2 eggs", 20, "• 2 eggs")]
    public void Continuation_starts_on_a_new_indented_line(string text, int secondLineStart, string expected)
    {
        Assert.Equal(expected, IngredientRowText.IndentContinuation(text, secondLineStart));
    }
}
