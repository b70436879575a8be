/*
 * Exercises the catalogue requests of the backend client: shop categories, item categories, recipe
 * lists, ingredient search and cooking times. Each test scripts the answer for a path, runs the
 * request on the world's hand-driven loop and reads the effect from the recording hooks. Those
 * hold the category lists and a log of calls, whose order is part of what is checked. Asking
 * getCategoroies for item categories as well sends a second request after the first, so those
 * tests script two answers.
 */
using Ovenly.Backend;
using static Ovenly.Tests.Backend.ScriptedHandler;

namespace Ovenly.Tests.Backend;

/// <summary>What the catalogue answers do to the shop category list and the lists on screen.</summary>
public sealed class CatalogueQueryTests
{
    /// <summary>
    /// A filled list replaces the old one and gains Other with the id -100. An empty or missing
    /// categories field leaves the seeded Fruit in place, so a useless answer does not wipe the
    /// list.
    /// </summary>
    [Theory]
    [InlineData("""{"categories":[{"id":4,"category":"Dairy"},{"id":"9","category":"Bakery"}]}""", "Dairy,Bakery,Other", "4,9,-100")]
    [InlineData("""{"categories":[]}""", "Fruit,Other", "1,-100")]
    [InlineData("""{"shops":[{"id":4}]}""", "Fruit,Other", "1,-100")]
    public void Shop_categories_replace_the_list_and_end_with_Other(string answer, string names, string ids)
    {
        using var world = new BackendWorld();
        // Names and ids are parallel lists, matched by index, so both are seeded together.
        world.Hooks._categories.Clear(); world.Hooks._categories.AddRange(["Fruit", "Other"]);
        world.Hooks._categoriesIDs.Clear(); world.Hooks._categoriesIDs.AddRange([1, -100]);
        world.Handler.On("/getCategories.php", Reply.Body(answer));

        world.Run((db, ct) => db.getCategoroies(false, ct));

        Assert.Equal(names, string.Join(",", world.Hooks._categories));
        Assert.Equal(ids, string.Join(",", world.Hooks._categoriesIDs));
    }

    /// <summary>
    /// Text after the last space is dropped, so "9 4 -100" loses its third entry. An unknown id
    /// (77) or a non-number (x) becomes Other instead of being skipped, which keeps later entries
    /// on their own lines. A lone space leaves one empty entry, hence one Other.
    /// </summary>
    [Theory]
    [InlineData("9 4 -100 ", "Bakery,Dairy,Other")]
    [InlineData("9 4 -100", "Bakery,Dairy")]
    [InlineData("77 x 4 ", "Other,Other,Dairy")]
    [InlineData(" ", "Other")]
    public void Item_categories_map_by_position_and_ignore_text_after_the_last_space(string answer, string lines)
    {
        using var world = new BackendWorld();
        // The repeated 40 must be sent twice, because the answer is matched to the lines by
        // position and not by item id.
        world.Hooks.Items.AddRange([40, 7, 40]);
        world.Handler
            .On("/getCategories.php", Reply.Body("""{"categories":[{"id":4,"category":"Dairy"},{"id":9,"category":"Bakery"}]}"""))
            .On("/getItemsCategories.php", Reply.Body(answer));

        // Two requests follow each other here, so the loop gets four steps instead of the default
        // three.
        world.Run((db, ct) => db.getCategoroies(true, ct), frames: 4);

        Assert.Equal("items%5B%5D=40&items%5B%5D=7&items%5B%5D=40", world.Handler.Requests[1].Body);
        Assert.Equal(lines, string.Join(",", world.Hooks.LineCategories.OrderBy(p => p.Key).Select(p => p.Value)));
    }

    [Theory]
    [InlineData("9 ", "SetIngredientCategories 7 Bakery")]
    [InlineData("", "SetIngredientCategories 7 none")]
    public void Item_categories_go_to_the_page_set_up_they_were_asked_for_and_no_answer_says_so(string answer, string handed)
    {
        using var world = new BackendWorld();
        world.Hooks.Items.Add(40);
        world.Hooks.SetupNumber = 7;
        world.Handler
            .On("/getCategories.php", Reply.Body("""{"categories":[{"id":9,"category":"Bakery"}]}"""))
            .On("/getItemsCategories.php", Reply.Body(answer));

        // The set-up number and the items have to be taken when the request starts, before the
        // loop is stepped; both are changed below while the answer is still outstanding.
        var asked = world.Start((db, ct) => db.getCategoroies(true, ct));
        // The page is set up for another recipe before the answer comes: the answer still names set-up 7.
        world.Hooks.SetupNumber = 8;
        world.Hooks.Items.Clear();
        world.Loop.RunUntil(() => asked.IsCompleted, "the categories request", seconds: 10);

        Assert.Equal([handed], world.Hooks.Calls.Where(c => c.StartsWith("SetIngredientCategories", StringComparison.Ordinal)));
        // The item list was emptied before the second request went out, yet its body still holds
        // 40, the item listed at the start.
        Assert.Equal("items%5B%5D=40", world.Handler.Requests[1].Body);
    }

    /// <summary>
    /// One non-zero recorder is enough to sort the whole list: 2,0,1 puts B (0) first, then C (1),
    /// then A (2). With zeros throughout, the answer's order stands.
    /// </summary>
    [Theory]
    [InlineData("0,0,0", "A,B,C")]
    [InlineData("3,1,2", "B,C,A")]
    [InlineData("2,0,1", "B,C,A")]
    public void Recipe_lists_follow_recorder_unless_all_are_zero(string recorders, string order)
    {
        using var world = new BackendWorld();
        var r = recorders.Split(',');
        world.Handler.On("/getRecipesByTime.php", Reply.Body(
            $$"""{"recipes":[{"id":1,"name":"A","recorder":{{r[0]}}},{"id":2,"name":"B","recorder":"{{r[1]}}"},{"id":3,"name":"C","recorder":{{r[2]}}}]}"""));

        world.Run((db, ct) => db.getRecipes(5, "/getRecipesByTime.php", ct));

        // A logged call reads "setupCell id name ...", so the third word is the recipe's name.
        var cells = world.Hooks.Calls.Where(c => c.StartsWith("setupCell", StringComparison.Ordinal)).Select(c => c.Split(' ')[2]);
        Assert.Equal(order, string.Join(",", cells));
        // The old cells must go before new ones are added, or both lists would be on screen
        // together.
        Assert.Equal(["addRecipes", "Destroy_dwPanelRecipes"], world.Hooks.Calls.Take(2));
    }

    [Fact]
    public void Recipe_list_without_a_recipes_field_leaves_the_screen_alone()
    {
        using var world = new BackendWorld();
        world.Handler.On("/getRecipesCatListOrder.php", Reply.Body("""{"other":[]}"""));

        world.Run((db, ct) => db.getRecipes(5, "/getRecipesCatListOrder.php", ct));

        Assert.Empty(world.Hooks.Calls);
        Assert.Empty(world.Dialogs.Alerts);
    }

    [Fact]
    public void Search_results_are_headed_per_ingredient_combination_and_skip_hidden_recipes()
    {
        using var world = new BackendWorld();
        // The first entry of combolist is left out of the heading, so "x,egg,milk" gives "egg,
        // milk". R2 shares that combination and gets no second heading. R3 is hidden, so the flour
        // heading comes with R4, and R5 has nothing after its first entry, so it gets none.
        world.Handler.On("/searchNameIngredient.php", Reply.Body("""
            {"recipes":[
              {"id":1,"name":"R1","combolist":"x,egg,milk"},
              {"id":2,"name":"R2","combolist":"y,egg,milk"},
              {"id":3,"name":"R3","combolist":"z,flour","hidden":"1"},
              {"id":4,"name":"R4","combolist":"z,flour"},
              {"id":5,"name":"R5","combolist":"only"}]}
            """));

        world.Run((db, ct) => db.searchNameIngredient("egg, milk", world.Hooks, ct));

        Assert.Equal([
            "Destroy_dwPanelRecipes",
            "addSearchHeading egg, milk",
            "setupCell 1 R1  0 0 /ovenly_WIP/images/recipes 0",
            "setupCell 2 R2  0 0 /ovenly_WIP/images/recipes 0",
            "addSearchHeading flour",
            "setupCell 4 R4  0 0 /ovenly_WIP/images/recipes 0",
            "setupCell 5 R5  0 0 /ovenly_WIP/images/recipes 0",
            "Close", "SetPageTitle SEARCH RESULTS", "addRecipes"], world.Hooks.Calls);
        Assert.True(world.Db.foundSearchIngredient);
        Assert.False(world.Db.clearRecipeCells);
    }

    /// <summary>
    /// A result made up only of hidden recipes counts as finding nothing, just like an empty list.
    /// </summary>
    [Theory]
    [InlineData("""{"recipes":[]}""")]
    [InlineData("""{"recipes":[{"id":3,"name":"R3","combolist":"z,flour","hidden":1}]}""")]
    public void A_search_that_finds_nothing_warns_once_and_closes_the_box(string answer)
    {
        using var world = new BackendWorld();
        world.Db.foundSearchIngredient = false;
        world.Handler.On("/searchNameIngredient.php", Reply.Body(answer));

        world.Run((db, ct) => db.searchNameIngredient("kale", world.Hooks, ct));

        Assert.Equal(("Warning", "No recipes found matching items.", "OK"), Assert.Single(world.Dialogs.Alerts));
        // The old recipe cells are not destroyed, so a failed search leaves the list on screen as
        // it was.
        Assert.Equal(["Close"], world.Hooks.Calls);
    }

    [Fact]
    public void Cooking_time_groups_open_their_panel_in_answer_order()
    {
        using var world = new BackendWorld();
        world.Handler.On("/getCookingTimes.php", Reply.Body("""{"categories":[{"id":"3","title":"Over an hour"},{"id":2,"title":"Quick"}]}"""));

        world.Run((db, ct) => db.getCookingTimes(ct));

        // The panel is set up before its cells, and the ids 3 and 2 stay in the answer's order
        // instead of being sorted.
        Assert.Equal(["addCookingTimes", "Setup_dwPanelCookingTimes", "timeCell 3 Over an hour", "timeCell 2 Quick"], world.Hooks.Calls);
    }
}
