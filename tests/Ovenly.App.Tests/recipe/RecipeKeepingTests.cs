/*
 * Presses the recipe page's keeping actions and checks both what the user sees and what lands in
 * the store's database. The tests open a recipe through RecipePageWorld, call the page's method or
 * tap its button, and step frames until the expected panel tops the stack. Shopping rows,
 * meal-planner entries and favourites are then read straight from the tables, so a correct message
 * with wrong data still fails. In the stack, 6 stands for the recipe page.
 */
using Avalonia.Controls;
using Ovenly.Recipe;
using Avalonia.Headless.XUnit;
using Ovenly.Runtime;
using Ovenly.Shell;
using Ovenly.Store;

namespace Ovenly.Tests.Recipe;

/// <summary>The page's shopping-list, favourites and meal-planner buttons, with the store's real dialogs.</summary>
[Collection(nameof(RecipeCollection))]
public sealed class RecipeKeepingTests(RecipeServer server)
{
    /// <summary>
    /// Shopping rows of one recipe, keyed by ingredient name. A name stored twice makes
    /// ToDictionary throw, so a second add that inserted new rows instead of raising the old values
    /// would fail here.
    /// </summary>
    private static Dictionary<string, (float Value, string Type)> Rows(RecipePageWorld t, int recipeid) =>
        t.World.Store.dynamicDB.Select<dwLocalDatabase.dw_shopping>("Select * from dw_shopping")
            .Where(r => r.recipeid == recipeid)
            .ToDictionary(r => r.name, r => (r.value, r.type));

    private static void Press(RecipePageWorld t, string button) => t.Dialogs.Press(button);

    [AvaloniaTheory]
    [InlineData(true, 4f)]
    [InlineData(false, 2f)]
    public void A_second_add_asks_to_double_the_recipe_and_the_meal_planner_holds_it_once(bool yes, float oliveOil)
    {
        using var t = RecipePageWorld.Create(server);
        var page = t.Open("Shakshuka");

        page.addToShoppingList();
        // Read without stepping a frame: the message has to be up as soon as the add returns.
        Assert.Equal(("Added Shakshuka", "We\u2019ve added the Ingredients to your Shopping List and the recipe has been added to your Meal Planner"),
            (t.Dialogs.CurrentTitle, t.Dialogs.CurrentMessage));
        t.RunUntil(() => t.Stack[^1] == dishwiseManager.ShoppingPanel, "the shopping list");
        Assert.False(t.World.Backend.syncShopping.IsShown);
        var rows = Rows(t, 1);
        Assert.Equal(11, rows.Count);
        Assert.Equal((2f, "tbsp"), rows["olive oil"]);
        // An ingredient without a quantity is stored as 0 with an empty unit, and doubling leaves
        // it so.
        Assert.Equal((0f, ""), rows["salt"]);
        Press(t, "OK");

        // The add moved on to the shopping list, so the page has to be on top again before the
        // second add.
        t.World.Manager.back();
        t.RunUntil(() => t.Stack[^1] == 6, "the page again");
        page.addToShoppingList();
        Assert.Equal(("Shopping List", "This has already been added to your shopping list, did you want to double the recipe?"),
            (t.Dialogs.CurrentTitle, t.Dialogs.CurrentMessage));
        Press(t, yes ? "Yes" : "No");
        // Answering No opens nothing that could be waited for; the five frames give an unwanted
        // change time to happen before the rows are read.
        if (yes) t.RunUntil(() => t.Stack[^1] == dishwiseManager.ShoppingPanel, "the shopping list");
        else for (var i = 0; i < 5; i++) t.Frame();

        // Yes turns the 2 tbsp of olive oil into 4, No leaves 2.
        Assert.Equal(oliveOil, Rows(t, 1)["olive oil"].Value);
        Assert.Equal((0f, ""), Rows(t, 1)["salt"]);
        // Both adds, doubled or not, leave one meal-planner entry.
        Assert.Single(t.World.Store.dynamicDB.Select<dwLocalDatabase.dw_tocook>("Select * from dw_tocook"));
    }

    [AvaloniaFact]
    public void Adding_from_a_recipe_opened_out_of_the_meal_planner_shows_no_message()
    {
        using var t = RecipePageWorld.Create(server);
        // Puts the meal planner on the stack first, so that the recipe opens directly above it;
        // that position is what keeps the message away.
        t.World.Manager.addToCook();
        var page = t.Open("Fish & Chips");
        Assert.Equal([dishwiseManager.ToCookPanel, 6], t.Stack[^2..]);

        page.addToShoppingList();
        t.RunUntil(() => t.Stack[^1] == dishwiseManager.ShoppingPanel, "the shopping list");
        Assert.False(t.Dialogs.IsShowing);
        var rows = Rows(t, 22);
        Assert.Equal((0f, ""), rows["sparkling water"]);
        Assert.Equal((1000f, "g"), rows["potato"]);
    }

    [AvaloniaFact]
    public void A_recipe_fetched_only_for_the_shopping_list_fills_the_page_unseen_and_loads_no_picture()
    {
        using var t = RecipePageWorld.Create(server);
        // Passing false asks for the recipe's data without showing its page; the answer goes on to
        // the shopping list by itself.
        t.World.Backend.StartTask(ct => t.World.Backend.getRecipeDetails("Shakshuka", false, "", ct));
        t.RunUntil(() => t.Stack[^1] == dishwiseManager.ShoppingPanel, "the shopping list");

        Assert.DoesNotContain(6, t.Stack);
        Assert.Equal("Shakshuka", t.Page._recipename);
        Assert.Equal(0, t.Page.Picture.Loads);
        Assert.Equal(11, Rows(t, 1).Count);
        // The ingredients' categories must be filled in even though the page was never shown.
        Assert.All(t.Page.recipeingredients, e => Assert.NotEqual("", e.category));
        Assert.Equal("Added Shakshuka", t.Dialogs.CurrentTitle);
    }

    [AvaloniaFact]
    public void The_favourites_button_stores_a_recipe_once_and_says_so_the_second_time()
    {
        using var t = RecipePageWorld.Create(server);
        var page = t.Open("Roast Chicken");
        Assert.False(page.HeartFilled);
        Assert.Equal(dwPanelRecipeDetails.AddToFavouritesTip, ToolTip.GetTip(page._favsbtn));

        t.Tap(page._favsbtn);
        Assert.Equal(("Recipe Added", "Added to Favourites list"), (t.Dialogs.CurrentTitle, t.Dialogs.CurrentMessage));
        // The heart (and its tip) shows it at once, and again whenever the recipe is opened; another recipe's is empty.
        Assert.True(page.HeartFilled);
        Assert.Equal(dwPanelRecipeDetails.InFavouritesTip, ToolTip.GetTip(page._favsbtn));
        Press(t, "OK");
        t.Frame();
        // Calls the page's method directly where the first add went through a tap on the button;
        // the second add must leave the stored row alone.
        page.addToFavs();
        t.Frame();
        Assert.Equal(("Recipe Exists", "Already in your Favourites List"), (t.Dialogs.CurrentTitle, t.Dialogs.CurrentMessage));

        var favs = t.World.Store.dynamicDB.Select<dwLocalDatabase.dw_favs>("Select * from dw_favs");
        // Assert.Single is evaluated first, so a duplicate or missing row fails there before
        // favs[0] is read.
        Assert.Equal((30, "Roast Chicken", "roast-chicken.jpg"), (Assert.Single(favs).id, favs[0].name, favs[0].image));
        Press(t, "OK");
        // The same page object shows the next recipe, so the heart has to be worked out anew at
        // each opening and not carried over.
        t.Open("Shakshuka");
        Assert.False(page.HeartFilled);
        Assert.Equal(dwPanelRecipeDetails.AddToFavouritesTip, ToolTip.GetTip(page._favsbtn));
        t.Open("Roast Chicken");
        Assert.True(page.HeartFilled);
    }
}
