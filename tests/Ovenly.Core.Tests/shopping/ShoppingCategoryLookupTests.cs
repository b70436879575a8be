/*
 * Checks three lookups behind the shopping headings: category name to id, selected name to heading
 * position, and id to the number of a typed-in item. A miss shows in the value: 0 for an id, -1
 * for a heading.
 */
using Ovenly.Shopping;

namespace Ovenly.Tests.Shopping;

public class ShoppingCategoryLookupTests
{
    /// <summary>
    /// Bakery stands at positions 0 and 2, so expecting id 4 and not 15 shows that the first match
    /// wins.
    /// </summary>
    private static readonly string[] Names = ["Bakery", "Dairy", "Bakery", "Other"];

    [Theory]
    [InlineData(new[] { 4, 8, 15, -100 }, "Dairy", 8)]
    [InlineData(new[] { 4, 8, 15, -100 }, "Bakery", 4)]
    [InlineData(new[] { 4, 8, 15, -100 }, "Other", -100)]
    // Case-sensitive; no match gives 0.
    [InlineData(new[] { 4, 8, 15, -100 }, "dairy", 0)]
    [InlineData(new[] { 4, 8, 15, -100 }, "Frozen", 0)]
    // Names rebuilt from the device carry fewer ids than names.
    [InlineData(new int[0], "Other", 0)]
    [InlineData(new[] { 4, 8 }, "Other", 0)]
    public void Id_of_a_heading(int[] ids, string category, int expected)
    {
        Assert.Equal(expected, ShoppingCategoryLookup.IdFor(Names, ids, category));
    }

    [Theory]
    [InlineData("Other", 2)]
    [InlineData("DAIRY", 1)]
    [InlineData("fruit & veg", 0)]
    [InlineData("Frozen", -1)]
    public void Heading_found_by_caption_in_any_case(string selected, int expected)
    {
        string[] captions = [ShoppingCategoryLookup.Caption("Fruit & Veg"), ShoppingCategoryLookup.Caption("Dairy"), ShoppingCategoryLookup.Caption("Other")];
        Assert.Equal(expected, ShoppingCategoryLookup.FindHeading(captions, selected));
    }

    /// <summary>
    /// The complement is bitwise: ~41 is -42, and id 0 still gives a negative number, which plain
    /// negation would not.
    /// </summary>
    [Theory]
    [InlineData(0, -1)]
    [InlineData(41, -42)]
    public void Typed_item_number_is_the_complement_of_its_id(int id, int expected)
    {
        Assert.Equal(expected, ShoppingCategoryLookup.TypedItemNumber(id));
    }
}
