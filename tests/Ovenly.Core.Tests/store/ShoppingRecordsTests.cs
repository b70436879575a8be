/*
 * Checks the life of shopping rows, from merged additions through state changes and deletion to
 * what the panel and the category list receive. A row is identified by its pair of recipe and
 * item, while its id sets the display order and links it to its plural in dw_shopping_plural. The
 * tests therefore compare both tables together through RawShopping, whose last part shows the
 * plural row's item and text. Rows that the normal calls would merge or refuse to create are
 * inserted straight through the handles.
 */
using Ovenly.Store;
using static Ovenly.Store.dwLocalDatabase;

namespace Ovenly.Tests.Store;

/// <summary>The shopping rows: merging additions, numbering, state changes, deletion, the panel rebuild and the category rebuild.</summary>
public sealed class ShoppingRecordsTests
{
    [Fact]
    public void A_recipe_added_twice_keeps_one_row_per_ingredient_with_summed_quantities_and_the_latest_plural()
    {
        using var world = new StoreWorld();
        foreach (var line in Ingredient.Scones) line.AddTo(world.Db, 1);
        // The second round changes only the plurals, by adding an exclamation mark. Quantities
        // double, for example 250 + 250 = 500 for item 101, and the stored plural becomes the
        // later one.
        foreach (var line in Ingredient.Scones) (line with { Plural = line.Plural + "!" }).AddTo(world.Db, 1);

        Assert.Equal(
        [
            "0|101|1|500|rice flour|0|Baking|101:!",
            "1|102|1|4|egg|0|Dairy & Eggs|102:eggs!",
            "2|103|1|2|baker's yeast|0|Baker's Corner|103:!",
        ], world.RawShopping());
    }

    [Fact]
    public void The_same_item_from_two_recipes_gives_a_row_per_recipe()
    {
        using var world = new StoreWorld();
        Ingredient.Scones[1].AddTo(world.Db, 1);
        Ingredient.Pancakes[0].AddTo(world.Db, 2);

        // Item 102 keeps quantities 2 and 3 in separate rows instead of one row of 5, because the
        // recipe is part of the key.
        Assert.Equal(["0|102|1|2|egg|0|Dairy & Eggs|102:eggs", "1|102|2|3|egg|0|Dairy & Eggs|102:eggs"], world.RawShopping());
    }

    [Fact]
    public void Adding_to_a_crossed_out_row_raises_its_quantity_and_keeps_everything_else()
    {
        using var world = new StoreWorld();
        var db = world.Db;
        db.InsertShoppingRecord(102, 1, 2, "", "", "egg", "eggs", "Dairy & Eggs");
        db.updateShoppingRecord(1, 102, 1, -1);

        // Type, note, name and category all differ from the stored row. Only the quantity, 2 + 1 =
        // 3, and the plural are taken over; the row also stays crossed out with state 1.
        db.InsertShoppingRecord(102, 1, 1, "box", "large", "hen egg", "hen eggs", "Other");

        Assert.Equal(["0|102|1|3|egg|1|Dairy & Eggs|102:hen eggs"], world.RawShopping());
        Assert.Equal(["|"], world.Raw("SELECT type, optional FROM dw_shopping"));
    }

    /// <summary>
    /// The three rows start with ids 0, 1 and 2. Deleting 2 leaves 1 as the largest, so the next id
    /// is 2; deleting only 1 leaves a gap that is not filled, and the next id is 3. An empty list
    /// starts again at 0.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 3)]
    [InlineData(new[] { 2 }, 2)]
    [InlineData(new[] { 1 }, 3)]
    [InlineData(new[] { 2, 1 }, 1)]
    [InlineData(new[] { 0, 1, 2 }, 0)]
    public void A_new_row_gets_one_more_than_the_largest_id_left(int[] deletedIds, int expected)
    {
        using var world = new StoreWorld();
        var db = world.Db;
        for (var i = 0; i < 3; i++) db.InsertShoppingRecord(10 + i, 1, 1, "", "", $"item {i}", "", "Baking");
        // Items were numbered from 10, so id 2 belongs to item 12.
        foreach (var id in deletedIds) db.deleteShoppingRecord(1, 10 + id);

        Assert.Equal(expected, db.getMaxShoppingLIST());
        db.InsertShoppingRecord(99, 1, 1, "", "", "new", "", "Baking");
        Assert.Equal(["99"], world.Raw($"SELECT item FROM dw_shopping WHERE id = {expected}"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("teabags")]
    public void A_row_that_reuses_a_deleted_id_never_shows_the_plural_of_the_deleted_row(string plural)
    {
        using var world = new StoreWorld();
        var db = world.Db;
        db.InsertShoppingRecord(101, 1, 250, "g", "", "rice flour", "", "Baking");
        db.InsertShoppingRecord(105, 1, 2, "", "", "lemon", "lemons", "Other");
        db.deleteShoppingRecord(1, 105);

        // The deletion freed id 1, so the complement gives item -2. For ids from 0 upward the
        // complement is negative, which keeps typed-in items apart from the positive item numbers
        // of recipe ingredients.
        db.InsertShoppingRecord(~db.getMaxShoppingLIST(), -1, 0, "", "", "tea", plural, "Other");

        Assert.Equal(["0|101|1|250|rice flour|0|Baking|101:", $"1|-2|-1|0|tea|0|Other|-2:{plural}"], world.RawShopping());
        db.getShoppingRecord("Other");
        Assert.Equal(["heading:Other", $"row:1|-2|-1|0|||tea|{plural}|0"], world.Hooks.Shown);
    }

    [Fact]
    public void A_plural_left_under_a_free_id_is_replaced_by_the_new_rows_own()
    {
        using var world = new StoreWorld();
        // The shopping table is empty, so the next row takes id 0, exactly where this leftover
        // plural sits.
        world.Db.dynamicDB2.Insert(new dw_shopping_plural { id = 0, item = 55, plural = "stale plums" });

        world.Db.InsertShoppingRecord(7, 3, 1, "", "", "leek", "", "Fruit & Veg");

        // The plural part must name item 7; 55 there would mean the leftover row had been kept.
        Assert.Equal(["0|7|3|1|leek|0|Fruit & Veg|7:"], world.RawShopping());
    }

    /// <summary>
    /// A value of -1 keeps the quantity 2, while 5 and 0 replace it, so zero is a real quantity. A
    /// pair that matches no row returns false and changes nothing, even if its item exists under
    /// another recipe.
    /// </summary>
    [Theory]
    [InlineData(1, 102, 1, -1f, true, "1|102|1|2|egg|1")]
    [InlineData(1, 102, 2, 5f, true, "1|102|1|5|egg|2")]
    [InlineData(1, 102, 0, 0f, true, "1|102|1|0|egg|0")]
    [InlineData(2, 102, 1, -1f, false, "1|102|1|2|egg|0")]
    [InlineData(1, 999, 1, -1f, false, "1|102|1|2|egg|0")]
    public void updateShoppingRecord_changes_the_one_row_of_the_pair(int recipeid, int item, int state, float value, bool changed, string egg)
    {
        using var world = new StoreWorld();
        foreach (var line in Ingredient.Scones) line.AddTo(world.Db, 1);

        Assert.Equal(changed, world.Db.updateShoppingRecord(recipeid, item, state, value));

        Assert.Equal(egg, world.Raw("SELECT id, item, recipeid, value, name, state FROM dw_shopping WHERE item = 102").Single());
        Assert.Equal(["0", "0"], world.Raw("SELECT state FROM dw_shopping WHERE item <> 102"));
    }

    [Fact]
    public void Two_rows_of_one_pair_are_left_alone_by_merge_and_update()
    {
        using var world = new StoreWorld();
        var db = world.Db;
        // Inserted through the handle, because InsertShoppingRecord would have merged the second
        // row into the first.
        db.dynamicDB.Insert(new dw_shopping { id = 0, item = 5, recipeid = 1, value = 1, name = "a" });
        db.dynamicDB.Insert(new dw_shopping { id = 1, item = 5, recipeid = 1, value = 1, name = "b" });

        db.InsertShoppingRecord(5, 1, 10, "", "", "c", "", "Other");

        Assert.False(db.updateShoppingRecord(1, 5, 1, -1));
        // The addition of 10 is neither summed into a row nor stored as a third one. The null
        // shows that no plural row exists for these ids.
        Assert.Equal(["0|5|1|1|a|0||null", "1|5|1|1|b|0||null"], world.RawShopping());
    }

    [Fact]
    public void Deleting_a_pair_removes_its_row_and_plural_and_nothing_else()
    {
        using var world = new StoreWorld();
        foreach (var line in Ingredient.Scones) line.AddTo(world.Db, 1);
        Ingredient.Pancakes[0].AddTo(world.Db, 2);

        world.Db.deleteShoppingRecord(1, 102);
        // No row has this pair, so the call must pass without touching the tables.
        world.Db.deleteShoppingRecord(1, 999);

        // The remaining rows keep their ids, and the egg of recipe 2 survives together with its
        // plural although it is the same item.
        Assert.Equal(
        [
            "0|101|1|250|rice flour|0|Baking|101:",
            "2|103|1|1|baker's yeast|0|Baker's Corner|103:",
            "3|102|2|3|egg|0|Dairy & Eggs|102:eggs",
        ], world.RawShopping());
        Assert.Equal(["0", "2", "3"], world.Raw("SELECT id FROM dw_shopping_plural ORDER BY id"));
    }

    [Fact]
    public void Deleting_the_whole_list_empties_both_tables_then_starts_the_backend_task()
    {
        using var world = new StoreWorld();
        foreach (var line in Ingredient.Scones) line.AddTo(world.Db, 1);

        world.Db.deleteAllShoppingRecords();

        Assert.Empty(world.Raw("SELECT * FROM dw_shopping"));
        Assert.Empty(world.Raw("SELECT * FROM dw_shopping_plural"));
        Assert.Equal(["DeleteAllShoppingRecord"], world.Hooks.Calls);
    }

    [Fact]
    public void The_panel_gets_a_heading_and_the_rows_of_a_category_in_id_order_only_when_it_has_rows()
    {
        using var world = new StoreWorld();
        var db = world.Db;
        db.InsertShoppingRecord(104, 2, 300, "ml", "", "oat milk", "", "Dairy & Eggs");
        db.InsertShoppingRecord(101, 1, 250, "g", "", "rice flour", "", "Baking");
        db.InsertShoppingRecord(102, 1, 2, "", "", "egg", "eggs", "Dairy & Eggs");
        db.InsertShoppingRecord(106, 1, 1, "", "optional", "butter", "", "Dairy & Eggs");
        db.updateShoppingRecord(1, 106, 2, -1);
        // A plural without a shopping row must not produce a row on the panel.
        db.dynamicDB2.Insert(new dw_shopping_plural { id = 99, item = 1, plural = "x" });
        // Id 2 is the egg. Without its plural row it must still be shown, with the plural left
        // blank, so the read cannot depend on a match in both tables.
        db.dynamicDB2.Delete(new dw_shopping_plural { id = 2 });

        // No row is filed under this category, so not even a heading may reach the panel.
        db.getShoppingRecord("Frozen");
        db.getShoppingRecord("Dairy & Eggs");

        Assert.Equal(
        [
            "heading:Dairy & Eggs",
            "row:0|104|2|300|ml||oat milk||0",
            "row:2|102|1|2|||egg||0",
            "row:3|106|1|1||optional|butter||2",
        ], world.Hooks.Shown);
    }

    /// <summary>
    /// Without rows the names stay and Other is appended if missing. With rows the old names are
    /// dropped for the rows' distinct categories in order of first appearance, compared by letter
    /// case. An Other already among them keeps its place, as in the fourth case.
    /// </summary>
    public static TheoryData<string[], string[], string[]> CategoryRebuilds => new()
    {
        // names before, categories of the stored rows in table order, names after
        { ["Baking", "Frozen"], [], ["Baking", "Frozen", "Other"] },
        { ["Baking", "Other"], [], ["Baking", "Other"] },
        { ["Baking", "Other"], ["Fruit & Veg", "Baker's Corner", "Fruit & Veg"], ["Fruit & Veg", "Baker's Corner", "Other"] },
        { [], ["Other", "Dairy"], ["Other", "Dairy"] },
        { ["Frozen"], ["dairy", "Dairy"], ["dairy", "Dairy", "Other"] },
    };

    [Theory]
    [MemberData(nameof(CategoryRebuilds))]
    public void The_category_names_are_rebuilt_from_the_rows_when_the_backend_sent_none(string[] before, string[] rows, string[] after)
    {
        using var world = new StoreWorld();
        // The index serves as the item number, so rows sharing a category are not merged and their
        // order is kept.
        for (var i = 0; i < rows.Length; i++) world.Db.InsertShoppingRecord(i, 1, 1, "", "", $"item {i}", "", rows[i]);
        world.Hooks.Categories.AddRange(before);

        world.Db.getAllShoppingCategories();

        Assert.Equal(after, world.Hooks.Categories);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_recipe_is_on_the_list_whatever_the_state_of_its_rows(int state)
    {
        // Crossing a row out changes its state but keeps the recipe on the list; only deleting its
        // last row takes the recipe off.
        using var world = new StoreWorld();
        Ingredient.Scones[0].AddTo(world.Db, 1);
        world.Db.updateShoppingRecord(1, 101, state, -1);

        Assert.True(world.Db.DoesShoppingHaveRecipe(1));
        Assert.False(world.Db.DoesShoppingHaveRecipe(2));
        world.Db.deleteShoppingRecord(1, 101);
        Assert.False(world.Db.DoesShoppingHaveRecipe(1));
    }

    [Fact]
    public void CreateServerShopping_runs_once_per_installation_and_only_once_a_list_exists()
    {
        using var world = new StoreWorld();
        var db = world.Db;

        db.CreateServerShopping();
        // The key must stay unset while the list is empty, otherwise the first real list would
        // never start the task.
        Assert.False(world.Preferences.HasKey(CreateServerShoppingKey));
        Assert.Empty(world.Hooks.Calls);

        Ingredient.Scones[0].AddTo(db, 1);
        db.CreateServerShopping();
        db.CreateServerShopping();
        // The mark lives in the preferences and not in the store object, so a restarted store does
        // not start the task again.
        world.Restart().CreateServerShopping();

        Assert.Equal(["CreateServerShoppingList"], world.Hooks.Calls);
        Assert.Equal(1, world.Preferences.GetInt(CreateServerShoppingKey));
        // One save for four calls: only the call that started the task wrote the mark.
        Assert.Equal(1, world.Preferences.Saves);
        Assert.Single(db.shoppinglistAll);
    }
}
