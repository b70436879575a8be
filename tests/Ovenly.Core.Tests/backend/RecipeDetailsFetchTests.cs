/*
 * Checks how a fetched recipe reaches the recipe page, with scripted answers in place of the
 * network. Each test queues an answer on world.Handler, runs a fetch by name, by id or from a
 * pending link, then reads the outcome from the recorded hook calls, alerts and requests. Queue
 * the answer before the run, because a path with nothing queued is answered with an empty body.
 */
using static Ovenly.Tests.Backend.ScriptedHandler;

namespace Ovenly.Tests.Backend;

/// <summary>Fetching a recipe by name or id and handing it to the recipe page.</summary>
public sealed class RecipeDetailsFetchTests
{
    /// <summary>
    /// Numbers come both quoted and bare, such as id "7" beside cook_time 15 and item "4" beside
    /// item 9, so the reader has to accept either form.
    /// </summary>
    private const string Scones = """
        {"id":"7","name":"Scones","image":"scones.jpg","video":"v1","prep_time":"10","cook_time":15,"total_time":"25","serves":"Makes 8",
         "desc":"Rub in the butter.<br>Bake until golden.",
         "items":[{"heading":"Dough","item":"4","value":"0.5","type":"kg","ignore":"","optional":"","name":"flour","plural":"flours","ingorder":1,"showname":"flour","showplural":"flours"},
                  {"heading":"","item":9,"value":2,"type":"","ignore":"1","optional":"(optional)","name":"egg","plural":"eggs","ingorder":"2","showname":"egg","showplural":"eggs"}]}
        """;

    [Fact]
    public void The_page_gets_every_line_in_answer_order_and_the_method_with_paragraph_breaks()
    {
        using var world = new BackendWorld();
        world.Handler.On("/recipeDetailsKivroPlural_beta.php", Reply.Body(Scones));

        world.Run((db, ct) => db.getRecipeDetails("Scones", true, "Shortbread", ct));

        var r = world.Hooks.LastRecipe!;
        Assert.Equal((7, "Scones", "scones.jpg", 10, 15, 25, "Makes 8", true, "v1"), (r.i, r.n, r.im, r.ptm, r.ctm, r.ttm, r.serves, r.loadPage, r.v));
        // One <br> in the answer becomes two newlines, which leaves a blank line between the
        // steps.
        Assert.Equal("Rub in the butter.\n\nBake until golden.", r.m);
        Assert.Equal([4, 9], r.it);
        Assert.Equal([0.5f, 2f], r.vl);
        Assert.Equal(["kg", ""], r.ty);
        Assert.Equal(["", "(optional)"], r.op);
        Assert.Equal(["flour", "egg"], r.nm);
        Assert.Equal(["", "1"], r.ig);
        Assert.Equal([1, 2], r.ingorder);
        Assert.Equal(["Dough", ""], r.headings);
        Assert.Equal(["flours", "eggs"], r.pl);
        Assert.Equal(["flours", "eggs"], r.spl);
        Assert.Empty(r.rln);
        Assert.Equal(["Shortbread"], world.Hooks._linkedRecipes);
        // The page has to be added before it is filled, so this call comes ahead of
        // Setup_dwPanelRecipeDetails.
        Assert.Equal("addRecipeDetails", world.Hooks.Calls[0]);
    }

    [Fact]
    public void A_recipe_fetched_for_the_shopping_list_never_changes_the_panel_stack()
    {
        using var world = new BackendWorld();
        world.Handler.On("/recipeDetailsKivroPlural_beta.php", Reply.Body(Scones));

        world.Run((db, ct) => db.getRecipeDetails("Scones", false, "", ct));

        // Comparing the whole list also proves that addRecipeDetails was not called.
        Assert.Equal(["Setup_dwPanelRecipeDetails 7 Scones"], world.Hooks.Calls);
        Assert.False(world.Hooks.LastRecipe!.loadPage);
    }

    /// <summary>
    /// The flag says whether an alert is expected: with id 0, absent or null items raise it, while
    /// an empty items list stays silent.
    /// </summary>
    [Theory]
    [InlineData("""{"id":0}""", true)]
    [InlineData("""{"id":0,"items":null}""", true)]
    [InlineData("""{"id":0,"items":[]}""", false)]
    public void A_name_that_matches_nothing_says_so_on_two_lines(string answer, bool alert)
    {
        using var world = new BackendWorld();
        world.Handler.On("/recipeDetailsKivroPlural_beta.php", Reply.Body(answer));

        world.Run((db, ct) => db.getRecipeDetails("Fish and Chips", true, "Scones", ct));

        Assert.Equal(alert ? [("Error", "Recipe Fish and Chips\nnot found.", "OK")] : [], world.Dialogs.Alerts);
        Assert.Empty(world.Hooks.Calls);
        // The link name "Scones" was passed in, yet a failed lookup must not record it.
        Assert.Empty(world.Hooks._linkedRecipes);
        // The name contains " and ", but hasand was not set, so no second request goes out.
        Assert.Single(world.Handler.Requests);
    }

    [Fact]
    public void With_hasand_a_failed_name_is_tried_once_more_with_ampersands()
    {
        using var world = new BackendWorld();
        world.Db.hasand = true;
        // Two replies under one path form a queue: the first answers the original name, the second
        // answers the retry.
        world.Handler
            .On("/recipeDetailsKivroPlural_beta.php", Reply.Body("{}"))
            .On("/recipeDetailsKivroPlural_beta.php", Reply.Body("{}"));

        world.Run((db, ct) => db.getRecipeDetails("Bangers and Mash and Peas", true, "", ct), frames: 5);

        // In form encoding a space is "+" and an ampersand is "%26"; both occurrences of "and" are
        // replaced in the one retry.
        Assert.Equal(["name=Bangers+and+Mash+and+Peas", "name=Bangers+%26+Mash+%26+Peas"], world.Handler.Requests.Select(r => r.Body));
        Assert.False(world.Db.hasand);
        Assert.Equal(("Error", "Recipe Bangers & Mash & Peas\nnot found.", "OK"), Assert.Single(world.Dialogs.Alerts));
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("""{"items":[]}""")]
    public void An_id_that_matches_nothing_shows_nothing(string answer)
    {
        using var world = new BackendWorld();
        // Set to show that the id lookup ignores it: one request is sent and nothing is retried.
        world.Db.hasand = true;
        world.Handler.On("/recipeDetailsKivroPluralID.php", Reply.Body(answer));

        world.Run((db, ct) => db.getRecipeDetailsID("99", true, "", ct));

        Assert.Empty(world.Dialogs.Alerts);
        Assert.Empty(world.Hooks.Calls);
        Assert.Single(world.Handler.Requests);
    }

    [Fact]
    public void A_pending_shared_link_opens_its_recipe_by_id_and_is_forgotten()
    {
        using var world = new BackendWorld();
        world.Hooks.dynamicLinkRecipeName = "7";
        world.Handler.On("/recipeDetailsKivroPluralID.php", Reply.Body(Scones));

        // The request goes out inside this call; the single step after it handles the answer.
        world.Db.LoadDynamicLinkRecipe();
        world.Loop.Step();

        // Despite its name, dynamicLinkRecipeName holds an id here, and it is sent as recipeid.
        Assert.Equal("recipeid=7", Assert.Single(world.Handler.Requests).Body);
        Assert.Equal("", world.Hooks.dynamicLinkRecipeName);
        Assert.Equal(["addRecipeDetails", "Setup_dwPanelRecipeDetails 7 Scones"], world.Hooks.Calls);
    }
}
