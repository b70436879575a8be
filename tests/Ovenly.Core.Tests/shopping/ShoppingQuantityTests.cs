using System.Globalization;
using Ovenly.Shopping;

namespace Ovenly.Tests.Shopping;

public class ShoppingQuantityTests
{
    /// <summary>One row of merged entries: values and types per entry, each entry named N with plural P.</summary>
    private static string TextOf(float[] values, string[] types, IFormatProvider? format = null)
    {
        var names = values.Select(_ => "N").ToArray();
        var plurals = values.Select(_ => "P").ToArray();
        return ShoppingQuantity.Text(values, names, plurals, types, format ?? CultureInfo.InvariantCulture);
    }

    [Theory]
    [InlineData(new[] { 500f, 750f }, new[] { "g", "g" }, "1.25 kg N")]
    [InlineData(new[] { 1500f }, new[] { "ml" }, "1.5 litres N")]
    [InlineData(new[] { 1000f }, new[] { "ml" }, "1 litre N")]
    [InlineData(new[] { 999f }, new[] { "g" }, "999 g P")]
    [InlineData(new[] { 0.5f }, new[] { "tsp" }, "1 tsp N")]
    [InlineData(new[] { 2f }, new[] { "" }, "2 P")]
    [InlineData(new[] { 1000f }, new[] { "g" }, "1 kg N")]
    [InlineData(new[] { 2000f }, new[] { "ml" }, "2 litres N")]
    [InlineData(new[] { 1250f }, new[] { "ml" }, "1.25 litres N")]
    [InlineData(new[] { 2000f }, new[] { "g" }, "2 kg N")]
    public void Worked_examples(float[] values, string[] types, string expected)
    {
        Assert.Equal(expected, TextOf(values, types));
    }

    [Theory]
    // The next whole number at or above the sum, never a fraction.
    [InlineData(new[] { 0.25f, 0.5f }, new[] { "cup", "cup" }, "1 cup N")]
    [InlineData(new[] { 1.5f, 0.75f }, new[] { "tbsp", "tbsp" }, "3 tbsp P")]
    [InlineData(new[] { 1f }, new[] { "" }, "1 N")]
    [InlineData(new[] { 1.2f }, new[] { "" }, "2 P")]
    // The unit is kept as stored.
    [InlineData(new[] { 3f }, new[] { " Tsp " }, "3  Tsp  P")]
    // Trimmed, lower-case "G" or "ML" still converts, and is the same unit as "g".
    [InlineData(new[] { 600f, 600f }, new[] { " G ", "g" }, "1.2 kg N")]
    // Only grams and millilitres convert.
    [InlineData(new[] { 2000f }, new[] { "kg" }, "2000 kg P")]
    // Converted amounts keep the singular name.
    [InlineData(new[] { 3000f }, new[] { "g" }, "3 kg N")]
    [InlineData(new[] { 1001f }, new[] { "g" }, "1.00 kg N")]
    [InlineData(new[] { 12345f }, new[] { "ml" }, "12.35 litres N")]
    public void Compact_forms(float[] values, string[] types, string expected)
    {
        Assert.Equal(expected, TextOf(values, types));
    }

    /// <summary>Amounts in different units are never added into one figure; each unit keeps its own sum.</summary>
    [Theory]
    [InlineData(new[] { 50f, 1f }, new[] { "g", "tbsp" }, "50 g + 1 tbsp P")]
    [InlineData(new[] { 600f, 600f }, new[] { "tbsp", "ml" }, "600 tbsp + 600 ml P")]
    [InlineData(new[] { 25f, 1f, 30f }, new[] { "g", "tbsp", "g" }, "55 g + 1 tbsp P")]
    [InlineData(new[] { 800f, 2f, 400f }, new[] { "g", "", "g" }, "1.2 kg + 2 P")]
    [InlineData(new[] { 1f, 1f }, new[] { "", "tsp" }, "1 + 1 tsp N")]
    [InlineData(new[] { 1f, 0.5f, 1f }, new[] { "tsp", "tbsp", "Tsp" }, "2 tsp + 1 tbsp P")]
    [InlineData(new[] { 500f, 1f }, new[] { "g", "kg" }, "500 g + 1 kg P")]
    public void Amounts_in_different_units_stay_apart(float[] values, string[] types, string expected)
    {
        Assert.Equal(expected, TextOf(values, types));
    }

    [Fact]
    public void Any_zero_quantity_shows_the_name_of_the_last_zero_entry_alone()
    {
        float[] values = [250f, 0f, 100f, 0f, 5f];
        string[] names = ["flour a", "flour b", "flour c", "flour d", "flour e"];
        string[] plurals = ["", "", "", "", ""];
        string[] types = ["g", "g", "g", "g", "g"];
        Assert.Equal("flour d", ShoppingQuantity.Text(values, names, plurals, types, CultureInfo.InvariantCulture));
    }

    [Theory]
    [InlineData(new[] { 0f }, "typed item")]
    // Quantities that cancel out: the sum is 0 and no entry is 0, so the first name stands alone.
    [InlineData(new[] { 2f, -2f }, "typed item")]
    public void Zero_sum_shows_the_name_alone(float[] values, string expected)
    {
        var names = values.Select(_ => "typed item").ToArray();
        var empty = values.Select(_ => "").ToArray();
        Assert.Equal(expected, ShoppingQuantity.Text(values, names, empty, empty, CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Decimal_separator_follows_the_number_format()
    {
        var comma = new NumberFormatInfo { NumberDecimalSeparator = "," };
        Assert.Equal("1,5 kg N", TextOf([1500f], ["g"], comma));
    }

    [Fact]
    public void A_row_without_entries_has_no_text()
    {
        Assert.Equal("", ShoppingQuantity.Text([], [], [], [], CultureInfo.InvariantCulture));
    }
}
