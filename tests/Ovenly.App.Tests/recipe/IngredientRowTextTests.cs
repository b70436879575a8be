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
}
