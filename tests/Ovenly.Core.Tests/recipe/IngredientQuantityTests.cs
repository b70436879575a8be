/*
 * Pins the exact text that IngredientQuantity makes of an amount and its unit. ForIngredient
 * returns the quantity text together with a display name, which is shortened only in the large
 * form (kg or litres); GetValueToDisplay, for fractions, and NearestWhole, for rounding, are also
 * checked on their own. Trailing spaces in the expected strings matter, because a row writes the
 * name straight after the quantity. The tests share nothing but a read-only number format, so
 * their order is free.
 */
using System.Globalization;
using Ovenly.Recipe;

namespace Ovenly.Tests.Recipe;

public class IngredientQuantityTests
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>
    /// From 1000 up, whole grams and millilitres are divided by 1000: 1500 gives "1.5", while 1001
    /// gives 1.001, shown as "1.00". That still counts as more than one, hence "1.00 litres "
    /// beside "1 litre ".
    /// </summary>
    [Theory]
    [InlineData(0f, "g", "")]
    [InlineData(0f, "", "")]
    [InlineData(3f, "", "3")]
    [InlineData(250f, "g", "250")]
    [InlineData(999f, "ml", "999")]
    [InlineData(1000f, "g", "1 kg ")]
    [InlineData(1000f, "ml", "1 litre ")]
    [InlineData(1250f, "g", "1.25 kg ")]
    [InlineData(1500f, "g", "1.5 kg ")]
    [InlineData(1500f, "ml", "1.5 litres ")]
    [InlineData(2000f, "ml", "2 litres ")]
    [InlineData(2000f, "g", "2 kg ")]
    [InlineData(1001f, "g", "1.00 kg ")]
    [InlineData(1001f, "ml", "1.00 litres ")]
    [InlineData(12345f, "g", "12.35 kg ")]
    [InlineData(0.5f, "tsp", "1/2")]
    [InlineData(0.25f, "cup", "1/4")]
    [InlineData(0.75f, "", "3/4")]
    [InlineData(0.125f, "tsp", "1/8")]
    [InlineData(0.2f, "", "1/5")]
    [InlineData(0.4f, "", "2/5")]
    [InlineData(0.6f, "", "60/100")]
    [InlineData(0.33f, "", "33/100")]
    [InlineData(1.5f, "", "1 & 1/2")]
    [InlineData(2.5f, "", "2 & 1/2")]
    [InlineData(3.5f, "", "3 & 1/2")]
    [InlineData(1.75f, "", "1 & 3/4")]
    [InlineData(1.3f, "", "1 & 30/100")]
    public void Quantity_text_of_the_worked_results(float value, string type, string expected)
    {
        Assert.Equal(expected, IngredientQuantity.ForIngredient(value, type, " g flour", Invariant).ValuesDisplay);
    }

    [Theory]
    // The unit is compared trimmed and in lower case.
    [InlineData(1000f, " G ", "1 kg ")]
    [InlineData(1500f, "ML", "1.5 litres ")]
    // Only grams and millilitres are converted.
    [InlineData(1000f, "kg", "1000")]
    [InlineData(1000f, "l", "1000")]
    [InlineData(1000f, "", "1000")]
    // Not a whole number, so never kilograms.
    [InlineData(999.5f, "g", "999 & 1/2")]
    [InlineData(1000.5f, "g", "1000 & 1/2")]
    public void Unit_rules_of_the_large_form(float value, string type, string expected)
    {
        Assert.Equal(expected, IngredientQuantity.ForIngredient(value, type, " g flour", Invariant).ValuesDisplay);
    }

    /// <summary>
    /// The large form has already written the unit, so the name loses its own: "1 kg " is followed
    /// by "flour", not " g flour". At 999 g the name comes back untouched, leading space included.
    /// </summary>
    [Theory]
    [InlineData(1000f, "g", " g flour", "flour")]
    [InlineData(1500f, "ml", " ml  whole milk ", "whole milk")]
    [InlineData(999f, "g", " g flour", " g flour")]
    [InlineData(0.5f, "g", " g flour", " g flour")]
    [InlineData(0f, "g", " g flour", " g flour")]
    // Shorter than the dropped prefix: nothing left, and no failure.
    [InlineData(2000f, "g", "ab", "")]
    [InlineData(2000f, "g", " g ", "")]
    public void Large_form_shortens_the_singular_display_name(float value, string type, string showname, string expected)
    {
        Assert.Equal(expected, IngredientQuantity.ForIngredient(value, type, showname, Invariant).ShowName);
    }

    [Theory]
    [InlineData(0.5f, 0f, "1/2")]
    [InlineData(0.25f, 0f, "1/4")]
    [InlineData(1.5f, 2f, "1 & 1/2")]
    [InlineData(2.5f, 2f, "2 & 1/2")]
    [InlineData(3.5f, 4f, "3 & 1/2")]
    [InlineData(0.6f, 1f, "60/100")]
    // The divisor may be the non-whole n itself: 12.5 divides 100.
    [InlineData(2.125f, 2f, "2 & 1/8")]
    [InlineData(0.05f, 0f, "1/20")]
    // n of exactly 1 is not searched, and stays over 100.
    [InlineData(0.01f, 0f, "1/100")]
    public void Fraction_form(float vl, float newv, string expected)
    {
        // The rounded number goes in first, then the value. The whole part must come from the
        // value: 1.5 arrives with 2 as its rounded number and still gives "1 & 1/2".
        Assert.Equal(expected, IngredientQuantity.GetValueToDisplay(newv, vl, Invariant));
    }

    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(1.5f, 2f)]
    [InlineData(2.5f, 2f)]
    [InlineData(3.5f, 4f)]
    [InlineData(0.6f, 1f)]
    [InlineData(-0.5f, 0f)]
    public void Nearest_whole_number_goes_to_even_at_halves(float value, float expected)
    {
        // For -0.5 a negative zero passes too, since it compares equal to 0.
        Assert.Equal(expected, IngredientQuantity.NearestWhole(value));
    }

    [Theory]
    [InlineData(1500f, "g", "1,5 kg ")]
    [InlineData(1250f, "ml", "1,25 litres ")]
    [InlineData(1001f, "g", "1,00 kg ")]
    public void Decimal_separator_follows_the_number_format(float value, string type, string expected)
    {
        // Separators set by hand keep the expected text independent of the machine's culture data.
        var comma = new NumberFormatInfo { NumberDecimalSeparator = ",", NumberGroupSeparator = "." };
        Assert.Equal(expected, IngredientQuantity.ForIngredient(value, type, " g flour", comma).ValuesDisplay);
    }
}
