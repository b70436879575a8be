using Ovenly.Store;
using static Ovenly.Store.dwLocalDatabase;

namespace Ovenly.Tests.Store;

/// <summary>
/// The shopping panel's rebuild reads the whole list at once: it must hand the panel the same headings and rows,
/// in the same order, as reading the list one category at a time.
/// </summary>
public sealed class ShoppingListReadTests
{
    /// <summary>
    /// Plurals (one missing, one left by a deleted row), crossed-out and deleted rows, the same item from two
    /// recipes, optional notes, a typed-in item, and rows filed under "Other", under no category, under a category
    /// the list does not name and under one it names in other letter case.
    /// </summary>
    private static StoreWorld Fixture()
    {
        var world = new StoreWorld();
        var db = world.Db;
        db.InsertShoppingRecord(201, 1, 2, "", "", "lime", "limes", "Fruit & Veg");
        db.InsertShoppingRecord(102, 1, 4, "", "large", "egg", "eggs", "Dairy & Eggs");
        db.updateShoppingRecord(1, 102, 1, -1);
        db.InsertShoppingRecord(102, 2, 2, "", "", "egg", "eggs", "Dairy & Eggs");
        db.InsertShoppingRecord(301, 1, 500, "g", "gluten-free", "rice flour", "", "Cupboard");
        db.InsertShoppingRecord(302, 1, 1, "tbsp", "", "honey", "honey", "Cupboard");
        db.updateShoppingRecord(1, 302, 2, -1);
        db.InsertShoppingRecord(401, 2, 1, "", "", "sea salt", "", "");
        db.InsertShoppingRecord(402, 2, 3, "", "", "ice cube", "ice cubes", "Frozen");
        db.InsertShoppingRecord(403, 2, 1, "", "", "lemon", "lemons", "Other");
        db.InsertShoppingRecord(404, 2, 6, "", "", "apple", "apples", "fruit & veg");
        db.InsertShoppingRecord(~db.getMaxShoppingLIST(), -1, 0, "", "", "tea bags", "", "Other");
        db.InsertShoppingRecord(202, 3, 1, "", "", "pear", "pears", "Fruit & Veg");
        // A row whose plural row is gone shows no plural.
        db.dynamicDB2.Delete(new dw_shopping_plural { id = 0 });
        return world;
    }

    [Theory]
    [InlineData("Fruit & Veg", "Dairy & Eggs", "Cupboard", "Other")]
    [InlineData("Cupboard", "Fruit & Veg")]
    [InlineData("Dairy & Eggs", "Other", "Dairy & Eggs", "Baking", "Cupboard")]
    [InlineData("Baking", "Other", "Frozen")]
    public void The_whole_list_read_at_once_passes_what_the_reads_per_category_pass(params string[] names)
    {
        using var world = Fixture();
        var db = world.Db;
        foreach (var name in names)
        {
            if (name == OtherCategory) db.getOtherShoppingRecords(names);
            else db.getShoppingRecord(name);
        }
        if (!names.Contains(OtherCategory)) db.getOtherShoppingRecords(names);
        var perCategory = world.Hooks.Shown.ToList();
        world.Hooks.Shown.Clear();

        var statements = new List<(string Handle, string Sql)>();
        db.StatementRan = (handle, sql) => statements.Add((handle, sql));
        db.getShoppingRecords(names);

        Assert.Equal(perCategory, world.Hooks.Shown);
        Assert.Contains("row:1|102|1|4||large|egg|eggs|1", perCategory);
        Assert.Equal([nameof(db.dynamicDB), nameof(db.dynamicDB2)], statements.Select(s => s.Handle));
    }

    [Fact]
    public void Rows_read_at_once_from_an_empty_list_pass_nothing()
    {
        using var world = new StoreWorld();
        world.Db.getShoppingRecords(["Fruit & Veg", "Other"]);
        Assert.Empty(world.Hooks.Shown);
    }

    [Fact]
    public void With_no_category_named_but_Other_every_row_shows_under_Other()
    {
        using var world = Fixture();

        world.Db.getShoppingRecords([OtherCategory]);

        Assert.Equal("heading:Other", world.Hooks.Shown[0]);
        Assert.Single(world.Hooks.Shown, s => s.StartsWith("heading:", StringComparison.Ordinal));
        Assert.Equal(11, world.Hooks.Shown.Count(s => s.StartsWith("row:", StringComparison.Ordinal)));
    }
}
