/*
 * Pins down the arithmetic and wording behind a recipe's servings, calling the helpers directly
 * with no page or server. RecipeServes reads the number out of a serves text, rewrites the text
 * for another number and gives the stepper its step. ServingsScale works out an ingredient's value
 * for the wanted servings, and IngredientQuantity writes that value out. PageServings then fits
 * the plural name to the scaled value.
 */
using System.Globalization;
using Ovenly.Recipe;

namespace Ovenly.Tests.Recipe;

public class ServingsTests
{
    /// <summary>
    /// Given takes the first number of a range, so "Serves 4 to 6" counts as 4, while For replaces
    /// the whole range and gives "Serves 6".
    /// </summary>
    [Theory]
    [InlineData("Serves 12", 12, "Serves 6")]
    [InlineData("Makes 10 pancakes", 10, "Makes 6 pancakes")]
    [InlineData("Serves 4 to 6", 4, "Serves 6")]
    [InlineData("Serves 4–6", 4, "Serves 6")]
    [InlineData("Makes 1 small jar", 1, "Makes 6 small jars")]
    [InlineData("Serves 4 as a starter", 4, "Serves 6 as a starter")]
    public void Serves_texts_with_a_number_scale_by_it(string serves, int given, string forSix)
    {
        Assert.Equal(given, RecipeServes.Given(serves));
        Assert.Equal(forSix, RecipeServes.For(serves, 6));
        // The recipe's own number gives its own text back, unchanged.
        Assert.Equal(serves, RecipeServes.For(serves, given));
    }

    /// <summary>
    /// The noun that changes need not be the last word: "1 tray of flapjacks" becomes "2 trays of
    /// flapjacks".
    /// </summary>
    [Theory]
    // What is counted is one thing at 1 and several above.
    [InlineData("Makes 10 pancakes", 1, "Makes 1 pancake")]
    [InlineData("Makes 2 bases", 1, "Makes 1 base")]
    [InlineData("Makes 16 squares", 1, "Makes 1 square")]
    [InlineData("Makes 2 pizzas", 1, "Makes 1 pizza")]
    [InlineData("Makes 12 brownies", 1, "Makes 1 brownie")]
    [InlineData("Makes 4 loaves", 1, "Makes 1 loaf")]
    [InlineData("Makes 8 patties", 1, "Makes 1 patty")]
    [InlineData("Makes 1 loaf", 2, "Makes 2 loaves")]
    [InlineData("Makes 1 round", 3, "Makes 3 rounds")]
    [InlineData("Makes 1 small jar", 2, "Makes 2 small jars")]
    [InlineData("Makes 1 batch", 2, "Makes 2 batches")]
    [InlineData("Makes 1 tray of flapjacks", 2, "Makes 2 trays of flapjacks")]
    // Units, words that are not what is counted, and numbers alone stay as they are.
    [InlineData("Makes 500 ml", 1, "Makes 1 ml")]
    [InlineData("Serves 4 as a side", 1, "Serves 1 as a side")]
    [InlineData("Serves 4 to 6", 1, "Serves 1")]
    [InlineData("Makes 12", 1, "Makes 1")]
    [InlineData("Makes 10 pancakes", 4, "Makes 4 pancakes")]
    public void What_is_counted_agrees_with_the_number(string serves, int wanted, string expected)
    {
        Assert.Equal(expected, RecipeServes.For(serves, wanted));
    }

    /// <summary>
    /// A missing text, a zero and a decimal all give null; 1.5 must not be read as 1.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("A generous bowlful")]
    [InlineData("Serves 0")]
    [InlineData("Makes 1.5 litres")]
    public void Serves_texts_without_a_whole_number_offer_no_scaling(string? serves)
    {
        Assert.Null(RecipeServes.Given(serves));
    }

    /// <summary>
    /// The value is multiplied by wanted / given, then rounded: 1000 g from 12 to 13 is 1083.33 and
    /// becomes 1083, and 1 from 3 to 2 is 0.667 and becomes 5/8. A quarter teaspoon from 12 to 1
    /// would be about 0.02, but comes out as 1/8.
    /// </summary>
    [Theory]
    // 12 → 6 halves, and the display rules write the halves: 0.5 → 1/2, 2000 g → 1000 g → 1 kg.
    [InlineData(1f, "tsp", 12, 6, 0.5f, "1/2")]
    [InlineData(2000f, "g", 12, 6, 1000f, "1 kg ")]
    [InlineData(250f, "g", 12, 6, 125f, "125")]
    [InlineData(3f, "", 12, 6, 1.5f, "1 & 1/2")]
    [InlineData(0.25f, "tsp", 12, 6, 0.125f, "1/8")]
    // Rounded to amounts a cook can measure and the rules can write.
    [InlineData(1000f, "g", 12, 13, 1083f, "1.08 kg ")]
    [InlineData(1000f, "ml", 12, 18, 1500f, "1.5 litres ")]
    [InlineData(1f, "", 4, 3, 0.75f, "3/4")]
    [InlineData(1f, "", 3, 2, 0.625f, "5/8")]
    [InlineData(2f, "tbsp", 4, 3, 1.5f, "1 & 1/2")]
    [InlineData(5f, "", 4, 3, 3.75f, "3 & 3/4")]
    [InlineData(75f, "g", 12, 1, 6f, "6")]
    [InlineData(0.25f, "tsp", 12, 1, 0.125f, "1/8")]
    // Nothing to scale: no quantity, or the recipe's own servings.
    [InlineData(0f, "", 12, 6, 0f, "")]
    [InlineData(0.33f, "", 4, 4, 0.33f, "33/100")]
    public void Quantities_scale_to_amounts_the_display_rules_write(float value, string type, int given, int wanted, float scaled, string shown)
    {
        var v = ServingsScale.Value(value, type, given, wanted);
        Assert.Equal(scaled, v);
        // The computed value is what gets displayed, so rounding and display rules are tested as a
        // pair. The invariant culture keeps the point in "1.08 kg" on any machine.
        Assert.Equal(shown, IngredientQuantity.ForIngredient(v, type, " g x", CultureInfo.InvariantCulture).ValuesDisplay);
    }

    /// <summary>
    /// The step grows with the recipe's own number: 24 still moves by 1, 40 by 10 and 500 by 50.
    /// </summary>
    [Theory]
    [InlineData(4, 1)]
    [InlineData(24, 1)]
    [InlineData(500, 50)]
    [InlineData(40, 10)]
    public void The_stepper_moves_by_a_sensible_step(int given, int step)
    {
        Assert.Equal(step, RecipeServes.Step(given));
    }

    /// <summary>
    /// Going from 750 g to 1500 g drops the unit from the name and going from 1000 g to 500 g adds
    /// it; a value that stays on its side of 1000 keeps the name as given.
    /// </summary>
    [Theory]
    // The record's plural for 1000 g and more carries no unit (the kilogram form writes it); below, it does.
    [InlineData("cream cheese", "g", 1000f, 500f, " g cream cheese")]
    [InlineData(" g cream cheese", "g", 750f, 1500f, "cream cheese")]
    [InlineData(" ml double cream", "ml", 200f, 1000f, "double cream")]
    [InlineData(" g cream cheese", "g", 750f, 375f, " g cream cheese")]
    [InlineData("cream cheese", "g", 1000f, 2000f, "cream cheese")]
    [InlineData(" eggs", "", 4f, 2f, " eggs")]
    public void Plural_names_follow_the_quantity_across_a_kilogram(string given, string type, float givenValue, float value, string expected)
    {
        Assert.Equal(expected, PageServings.ShowPlural(given, type, givenValue, value));
    }
}
