/*
 * Checks the store against a real SQLite file: its five tables, the survival of rows across a
 * restart, and the two handles that share the file. Each test builds its own StoreWorld, acts
 * through Db, and then compares what Raw or RawShopping reads from the tables with strings whose
 * columns are joined by a bar. Failures inside the store surface as false, an empty list or a log
 * line, so those tests read LogLines instead of expecting an exception. The last two tests cover
 * the split between the handles: dynamicDB2 serves dw_shopping_plural and dynamicDB serves the
 * other four tables.
 */
using System.Text.RegularExpressions;
using Ovenly.Store;
using static Ovenly.Store.dwLocalDatabase;

namespace Ovenly.Tests.Store;

/// <summary>The database file, its tables, the storage operations and the handles.</summary>
public sealed class LocalDatabaseTests
{
    /// <summary>
    /// Kept in alphabetical order, because the first test compares it directly with a query sorted
    /// by name.
    /// </summary>
    private static readonly string[] Tables = ["dw_favs", "dw_shopping", "dw_shopping_plural", "dw_tocook", "dw_user"];

    [Fact]
    public void First_start_creates_the_five_tables_empty_with_their_columns()
    {
        using var world = new StoreWorld();

        Assert.Equal(Tables, world.Raw("SELECT name FROM sqlite_master WHERE type = 'table' ORDER BY name"));
        foreach (var table in Tables) Assert.Empty(world.Raw($"SELECT * FROM {table}"));
        // The third part of each entry is SQLite's pk value, where 1 marks the primary key and 0
        // an ordinary column.
        Assert.Equal(
            ["id|INTEGER|1", "item|INTEGER|0", "recipeid|INTEGER|0", "type|TEXT|0", "optional|TEXT|0", "value|REAL|0", "name|TEXT|0", "state|INTEGER|0", "category|TEXT|0"],
            world.Raw("SELECT name, type, pk FROM pragma_table_info('dw_shopping')"));
        Assert.Equal(
            ["userid|TEXT|1", "username|TEXT|0", "email|TEXT|0", "postcode|TEXT|0", "measuring|INTEGER|0", "verified|INTEGER|0", "verifieddate|TEXT|0"],
            world.Raw("SELECT name, type, pk FROM pragma_table_info('dw_user')"));
        Assert.Equal(world.DbPath, world.Db.dynamicDB.FilePath);
        Assert.Equal(world.DbPath, world.Db.dynamicDB2.FilePath);
    }

    [Fact]
    public void A_restart_finds_every_row_written_before()
    {
        using var world = new StoreWorld();
        var db = world.Db;
        db.AddUser("uid-1", "Ciara", "ciara@example.org", "D02 X285", 1, 0, NoStamp);
        db.InsertFavRecord(7, "Granny's Apple Tart", "apple_tart.jpg");
        db.InsertToCookRecord(9, "Lemon Drizzle", "lemon.jpg", showmessage: false);
        foreach (var line in Ingredient.Scones) line.AddTo(db, 9);
        // A value of -1 changes the state and keeps the quantity, so the row differs from a
        // freshly inserted one before the restart.
        db.updateShoppingRecord(9, 102, 1, -1);
        var before = world.RawShopping();

        // The variable is reassigned so that the reads below go through the restarted store and
        // not the one that wrote the rows.
        db = world.Restart();

        Assert.Equal(1, db.GetNumberUsers());
        Assert.Equal("ciara@example.org", db.GetUserEmail());
        Assert.True(db.doesFavExist(7));
        Assert.True(db.doesToCookExist(9));
        Assert.Equal(before, world.RawShopping());
        // The three scone rows hold ids 0 to 2, so the next id is 3; numbering continues from the
        // stored rows.
        Assert.Equal(3, db.getMaxShoppingLIST());
    }

    /// <summary>
    /// Quotes, doubled quotes and a statement separator would break or change SQL built by plain
    /// concatenation, and the accented text checks the encoding in both directions.
    /// </summary>
    public static TheoryData<string> AwkwardTexts => new()
    {
        "Granny's Apple Tart",
        "O'Brien's ''double'' scones",
        "'; DELETE FROM dw_shopping; --",
        "Crème brûlée \"sans\" gluten",
        "",
    };

    [Theory]
    [MemberData(nameof(AwkwardTexts))]
    public void Texts_are_stored_read_back_and_compared_unchanged(string text)
    {
        using var world = new StoreWorld();
        var db = world.Db;
        db.InsertShoppingRecord(200, 5, 1, "g", text, text, text, text);
        // This second row sits under another category, so reading the first category must leave it
        // out.
        db.InsertShoppingRecord(201, 5, 1, "g", "", "other", "", "Other");
        db.InsertFavRecord(5, text, text);

        // RawShopping joins id, item, recipeid, value, name, state and category, then the item and
        // text of the plural row after a colon.
        Assert.Equal([$"0|200|5|1|{text}|0|{text}|200:{text}", "1|201|5|1|other|0|Other|201:"], world.RawShopping());
        db.getShoppingRecord(text);
        Assert.Equal([$"heading:{text}", $"row:0|200|5|1|g|{text}|{text}|{text}|0"], world.Hooks.Shown);

        db.createFavRecords();
        Assert.Contains($"setupCell:5|{text}|{text}|0|0|/ovenly_WIP/images/recipes|0", world.Hooks.Favourites.Calls);

        // Compared unchanged: a second addition with the same name merges into the same row.
        db.InsertShoppingRecord(200, 5, 2, "g", text, text, text, text);
        // The quantities add up, 1 + 2 = 3, and the result stays at index 0. Had the name
        // comparison failed on a quote, the addition would not have merged.
        Assert.Equal($"0|200|5|3|{text}|0|{text}|200:{text}", world.RawShopping()[0]);
    }

    [Fact]
    public void A_category_with_an_apostrophe_selects_exactly_its_own_rows()
    {
        using var world = new StoreWorld();
        var db = world.Db;
        // The categories are near misses of one another: a shorter prefix, a trailing space and
        // other letter case. Only an exact comparison picks ids 0 and 4 out of 0 to 4.
        db.InsertShoppingRecord(1, 1, 1, "", "", "yeast", "", "Baker's Corner");
        db.InsertShoppingRecord(2, 1, 1, "", "", "flour", "", "Baker");
        db.InsertShoppingRecord(3, 1, 1, "", "", "sugar", "", "Baker's Corner ");
        db.InsertShoppingRecord(4, 1, 1, "", "", "salt", "", "baker's corner");
        db.InsertShoppingRecord(5, 1, 1, "", "", "honey", "", "Baker's Corner");

        db.getShoppingRecord("Baker's Corner");

        Assert.Equal(["heading:Baker's Corner", "row:0|1|1|1|||yeast||0", "row:4|5|1|1|||honey||0"], world.Hooks.Shown);
    }

    [Fact]
    public void A_row_whose_key_exists_leaves_the_table_unchanged_and_is_logged()
    {
        using var world = new StoreWorld();
        var db = world.Db;
        db.InsertFavRecord(3, "Soda Bread", "soda.jpg");

        var inserted = db.dynamicDB.Insert(new dw_favs { id = 3, name = "Other Bread", image = "other.jpg" });
        // Passing an id bypasses the automatic numbering. The first call succeeds because
        // dw_shopping is still empty, and the second collides with it on id 0.
        db.InsertShoppingRecord(10, 1, 1, "", "", "oats", "", "Baking", id: 0);
        db.InsertShoppingRecord(11, 1, 1, "", "", "rice", "", "Baking", id: 0);

        Assert.False(inserted);
        Assert.Equal(["3|Soda Bread|soda.jpg"], world.Raw("SELECT * FROM dw_favs"));
        // The part after the last bar still names item 10, so the rejected row for item 11 did not
        // overwrite the plural stored under id 0 either.
        Assert.Equal(["0|10|1|1|oats|0|Baking|10:"], world.RawShopping());
        Assert.Contains(world.LogLines, l => l.Contains("UNIQUE constraint failed: dw_favs.id") && l.Contains("INSERT INTO dw_favs"));
        Assert.Contains(world.LogLines, l => l.Contains("UNIQUE constraint failed: dw_shopping.id"));
        // A rejected insert is reported in the log only; any dialog present must carry the title
        // of a successful addition.
        Assert.DoesNotContain(world.Dialogs.All, d => d.Title != "Recipe Added");
    }

    [Fact]
    public void A_missing_table_is_logged_and_its_queries_give_empty_lists()
    {
        using var world = new StoreWorld();
        world.Db.InsertFavRecord(3, "Soda Bread", "soda.jpg");
        // Dropping one table under a running store makes its statements fail while dw_favs stays
        // readable.
        world.Raw("DROP TABLE dw_shopping");

        world.Db.InsertShoppingRecord(10, 1, 1, "", "", "oats", "", "Baking");

        // The failed query counts as an empty list, so the next id is 0, as on a new installation.
        Assert.Equal(0, world.Db.getMaxShoppingLIST());
        Assert.False(world.Db.DoesShoppingHaveRecipe(1));
        Assert.True(world.Db.doesFavExist(3));
        Assert.Contains(world.LogLines, l => l.Contains("no such table: dw_shopping") && l.Contains("Select * from dw_shopping"));
    }

    [Fact]
    public void Select_matches_result_columns_to_properties_by_name()
    {
        using var world = new StoreWorld();
        world.Db.InsertShoppingRecord(10, 4, 2.5f, "kg", "", "potato", "potatoes", "Fruit & Veg");

        // The result has a constant for state, a column no property matches, and neither item nor
        // type. Unmatched columns are skipped and unselected properties keep their defaults, so
        // the order and number of columns do not matter.
        var partial = world.Db.dynamicDB.Select<dw_shopping>("Select name, 7 as state, 'x' as unknown, value from dw_shopping");

        var row = Assert.Single(partial);
        Assert.Equal(("potato", 7, 2.5f, 0, ""), (row.name, row.state, row.value, row.item, row.type));
    }

    [Fact]
    public void Every_statement_goes_through_the_handle_of_its_table()
    {
        using var world = new StoreWorld();
        var db = world.Db;
        var statements = new List<(string Handle, string Sql)>();
        // The callback receives the handle's name and the SQL text, which the loop at the end
        // compares table by table.
        db.StatementRan = (handle, sql) => statements.Add((handle, sql));
        world.Hooks.OnAddIngredients = () => { foreach (var line in Ingredient.Scones) line.AddTo(db, 1); };

        db.AddUser("u", "n", "e@x.org", "pc", 0, 0, NoStamp);
        db.UpdateVerifiedEmail();
        db.UpdateVerifiedDate("202401011200");
        db.InsertFavRecord(1, "Scones", "s.jpg");
        db.createFavRecords();
        db.deleteFavRecord(1);
        db.InsertToCookRecord(1, "Scones", "s.jpg", true);
        // The repeated call takes the store through the case where the recipe is already planned.
        db.InsertToCookRecord(1, "Scones", "s.jpg", true);
        world.Dialogs.Answer(true);
        db.createToCookRecords();
        db.deleteToCookRecord(1);
        db.updateShoppingRecord(1, 101, 1, -1);
        foreach (var category in new[] { "Baking", "Dairy & Eggs" }) db.getShoppingRecord(category);
        world.Hooks.Categories.Clear();
        db.getAllShoppingCategories();
        db.CreateServerShopping();
        db.deleteShoppingRecord(1, 101);
        db.deleteAllShoppingRecords();
        db.DeleteUser();
        db.GetNumberUsers();

        // Without this check the loop could pass even if no statement had gone through the plural
        // handle.
        Assert.Contains(statements, s => s.Handle == "dynamicDB2");
        foreach (var (handle, sql) in statements)
        {
            // An underscore counts as a word character, so the word boundary after dw_shopping in
            // the second pattern does not match inside dw_shopping_plural.
            var plural = Regex.IsMatch(sql, @"\bdw_shopping_plural\b");
            var other = Regex.IsMatch(sql, @"\bdw_(user|favs|tocook|shopping)\b");
            // Exactly one pattern may match: a statement naming tables of both handles, or none of
            // the five, fails and prints its SQL.
            Assert.True(plural != other, sql);
            Assert.Equal(plural ? "dynamicDB2" : "dynamicDB", handle);
        }
    }

    [Fact]
    public void A_handle_refuses_the_tables_of_the_other_handle()
    {
        using var world = new StoreWorld();
        world.Db.InsertShoppingRecord(10, 4, 1, "", "", "leek", "leeks", "Fruit & Veg");

        // A refused read gives an empty list and a refused write gives false. The raw reads below
        // confirm that the plural row survived and no favourite was added.
        Assert.Empty(world.Db.dynamicDB.Select<dw_shopping_plural>("Select * from dw_shopping_plural"));
        Assert.False(world.Db.dynamicDB.DeleteAll<dw_shopping_plural>());
        Assert.False(world.Db.dynamicDB2.Insert(new dw_favs { id = 1, name = "x" }));

        Assert.Single(world.Raw("SELECT * FROM dw_shopping_plural"));
        Assert.Empty(world.Raw("SELECT * FROM dw_favs"));
        Assert.Contains(world.LogLines, l => l.Contains("dynamicDB does not reach table dw_shopping_plural"));
        Assert.Contains(world.LogLines, l => l.Contains("dynamicDB2 does not reach table dw_favs"));
    }
}
