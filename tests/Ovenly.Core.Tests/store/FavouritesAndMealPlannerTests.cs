/*
 * Runs the favourites and meal planner calls against a fresh StoreWorld and checks three traces:
 * table rows read with raw SQL, dialogs recorded as text, and calls to the hooks.
 * InsertToCookRecord has the most branches: depending on whether the recipe has shopping rows, it
 * asks to double the recipe or has the ingredients added, and it files the recipe on the planner
 * in both cases. A confirm stays pending until the test calls Answer, which then triggers the
 * effect of yes or no.
 */
using Ovenly.Store;

namespace Ovenly.Tests.Store;

/// <summary>Favourites and the meal planner, with the dialogs the user sees.</summary>
public sealed class FavouritesAndMealPlannerTests
{
    private const string Double = "confirm|Shopping List|This has already been added to your shopping list, did you want to double the recipe?|Yes/No";
    private const string Short = "alert|Added Granny's Scones|We’ve added the Ingredients to your Shopping List|OK";
    private const string Long = "alert|Added Granny's Scones|We’ve added the Ingredients to your Shopping List and the recipe has been added to your Meal Planner|OK";

    [Fact]
    public void A_favourite_is_added_once_and_the_second_time_the_user_is_told_it_is_there()
    {
        using var world = new StoreWorld();

        world.Db.InsertFavRecord(4, "Granny's Scones", "scones.jpg");
        // The id decides what is already there: the new name and picture are dropped and the first
        // row stays.
        world.Db.InsertFavRecord(4, "Renamed", "other.jpg");

        Assert.Equal(
            ["alert|Recipe Added|Added to Favourites list|OK", "alert|Recipe Exists|Already in your Favourites List|OK"],
            world.Dialogs.All.Select(d => d.ToString()));
        Assert.Equal(["4|Granny's Scones|scones.jpg"], world.Raw("SELECT * FROM dw_favs"));
    }

    [Fact]
    public void The_messages_use_the_typographic_apostrophe()
    {
        // IndexOf finds the letters after the apostrophe, so one position earlier is the
        // apostrophe itself; a straight one typed into the constant fails here.
        Assert.Equal('\u2019', Short[Short.IndexOf("ve added", StringComparison.Ordinal) - 1]);
        Assert.Equal('\u2019', Long[Long.IndexOf("ve added", StringComparison.Ordinal) - 1]);
    }

    /// <summary>
    /// A recipe with rows on the list brings up the question whatever showmessage says, and nothing
    /// is added before the answer. Otherwise the ingredients are added once, and showmessage
    /// decides whether a dialog appears: Long when the recipe is new to the planner, Short when it
    /// was there.
    /// </summary>
    public static TheoryData<bool, bool, bool, string[], int> ShoppingActions => new()
    {
        // rows on the list, on the planner, showmessage -> dialogs, AddIngredientsToShopping calls
        { false, false, true, [Long], 1 },
        { false, false, false, [], 1 },
        { false, true, true, [Short], 1 },
        { false, true, false, [], 1 },
        { true, false, true, [Double], 0 },
        { true, false, false, [Double], 0 },
        { true, true, true, [Double], 0 },
    };

    [Theory]
    [MemberData(nameof(ShoppingActions))]
    public void The_shopping_action_adds_the_ingredients_or_asks_to_double_and_files_the_recipe_once(
        bool onList, bool onPlanner, bool showmessage, string[] dialogs, int additions)
    {
        using var world = new StoreWorld();
        var db = world.Db;
        if (onList) Ingredient.Scones[0].AddTo(db, 4);
        // Written straight to the table, since InsertToCookRecord would count an addition of its
        // own.
        if (onPlanner) db.dynamicDB.Insert(new dwLocalDatabase.dw_tocook { id = 4, name = "Granny's Scones", image = "scones.jpg" });

        db.InsertToCookRecord(4, "Granny's Scones", "scones.jpg", showmessage);

        Assert.Equal(dialogs, world.Dialogs.All.Select(d => d.ToString()));
        Assert.Equal(additions, world.Hooks.Calls.Count(c => c == "AddIngredientsToShopping"));
        // One row even where the question is still unanswered, so filing does not wait for the
        // reply.
        Assert.Equal(["4|Granny's Scones|scones.jpg"], world.Raw("SELECT * FROM dw_tocook"));
    }

    [Theory]
    [InlineData(true, "500|4|2")]
    [InlineData(false, "250|2|1")]
    public void The_answer_to_double_the_recipe_adds_every_ingredient_again_or_nothing(bool yes, string quantities)
    {
        using var world = new StoreWorld();
        var db = world.Db;
        // Set before the first call, because that call fills the list too, with 250, 2 and 1. A
        // yes merges the same lines in again to give 500, 4 and 2; a no leaves them.
        world.Hooks.OnAddIngredients = () => { foreach (var line in Ingredient.Scones) line.AddTo(db, 4); };
        db.InsertToCookRecord(4, "Granny's Scones", "scones.jpg", true);

        db.InsertToCookRecord(4, "Granny's Scones", "scones.jpg", true);
        Assert.Equal(1, world.Dialogs.PendingConfirms);
        world.Dialogs.Answer(yes);

        Assert.Equal(quantities, string.Join("|", world.Raw("SELECT value FROM dw_shopping ORDER BY id")));
        Assert.Single(world.Raw("SELECT * FROM dw_tocook"));
        Assert.Equal([Long, Double], world.Dialogs.All.Select(d => d.ToString()));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Crossed_out_and_marked_deleted_rows_still_count_rows_deleted_for_good_do_not(int state)
    {
        using var world = new StoreWorld();
        var db = world.Db;
        Ingredient.Scones[0].AddTo(db, 4);
        db.updateShoppingRecord(4, 101, state, -1);

        db.InsertToCookRecord(4, "Granny's Scones", "scones.jpg", true);
        // With the row gone for good the recipe no longer counts as listed, so the next call adds
        // ingredients; the first call already filed it on the planner, hence Short.
        db.deleteShoppingRecord(4, 101);
        db.InsertToCookRecord(4, "Granny's Scones", "scones.jpg", true);

        Assert.Equal([Double, Short], world.Dialogs.All.Select(d => d.ToString()));
        Assert.Equal(["AddIngredientsToShopping"], world.Hooks.Calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Listing_fills_the_panel_sorted_by_name_and_reports_a_picture_error(bool connectionerror)
    {
        using var world = new StoreWorld();
        var db = world.Db;
        db.InsertFavRecord(3, "banana bread", "b.jpg");
        db.InsertFavRecord(1, "Apple Tart", "a.jpg");
        // Ordinal order would put Apple Tart before apple pie, as capitals sort first; the order
        // expected below ignores case.
        db.InsertFavRecord(2, "apple pie", "p.jpg");
        db.dynamicDB.Insert(new dwLocalDatabase.dw_tocook { id = 9, name = "Zesty Salad", image = "z.jpg" });
        db.dynamicDB.Insert(new dwLocalDatabase.dw_tocook { id = 8, name = "Chowder", image = "c.jpg" });
        world.Hooks.ConnectionError = connectionerror;

        db.createFavRecords();
        db.createToCookRecords();

        Assert.Equal(["apple pie", "Apple Tart", "banana bread"], world.Hooks.Favourites.Cells);
        Assert.Equal(["Chowder", "Zesty Salad"], world.Hooks.MealPlanner.Cells);
        Assert.Contains("setupCell:9|Zesty Salad|z.jpg|0|0|/ovenly_WIP/images/recipes|0", world.Hooks.MealPlanner.Calls);
        Assert.Equal("sortCells", world.Hooks.Favourites.Calls[^1]);
        // One report per listing, so two for the pair of calls above.
        Assert.Equal(connectionerror ? 2 : 0, world.Hooks.Calls.Count(c => c == "DatabaseError"));
    }

    [Fact]
    public void Deleting_removes_the_recipe_from_its_own_list_only_and_an_unlisted_one_changes_nothing()
    {
        using var world = new StoreWorld();
        var db = world.Db;
        db.InsertFavRecord(1, "Apple Tart", "a.jpg");
        db.InsertFavRecord(2, "Chowder", "c.jpg");
        // Recipe 1 is now in both lists, so deleting the favourite can show that the planner row
        // survives; 77 is in neither.
        db.InsertToCookRecord(1, "Apple Tart", "a.jpg", false);

        db.deleteFavRecord(1);
        db.deleteFavRecord(77);
        db.deleteToCookRecord(77);

        Assert.Equal(["2|Chowder|c.jpg"], world.Raw("SELECT * FROM dw_favs"));
        Assert.True(db.doesToCookExist(1));
        db.deleteToCookRecord(1);
        Assert.False(db.doesToCookExist(1));
    }
}
