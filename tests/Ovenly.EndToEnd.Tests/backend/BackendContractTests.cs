/*
 * Sends the backend client's requests over real HTTP to a reference server that each test starts
 * for itself, and checks what comes of the answers. Run steps the main loop until a request's task
 * is done; the client passes results to the hooks and messages to the recorded dialogs, where the
 * assertions find them. Requests within a test build on each other, as a chapter's id leads to
 * recipes and a recipe's name to its details. The hooks keep what earlier requests left, so lists
 * are emptied where leftovers would blur a later check.
 */
using Ovenly.Backend;

namespace Ovenly.Tests.Backend;

/// <summary>The backend client against the real reference backend on loopback: every request is understood and every answer read.</summary>
[Collection(nameof(BackendContractTests))]
[CollectionDefinition(nameof(BackendContractTests), DisableParallelization = true)]
public sealed class BackendContractTests
{
    [Fact]
    public async Task Browsing_the_book_reads_chapters_lists_groups_recipes_and_their_shop_categories()
    {
        await using var b = await LoopbackBackend.StartAsync();

        b.Run((db, ct) => db.getRecipeCategories(ct));
        var chapters = b.Hooks.Cells.ToList();
        Assert.True(chapters.Count >= 8);
        Assert.All(chapters, c => Assert.Equal(dwDatabseManager.CategoryImageFolder, c.Path));
        Assert.Contains(chapters, c => c.Name == "Cooking Time");

        var chapter = chapters.First(c => c.Name != "Cooking Time");
        // Recipes arrive through the same setupCell as chapters and land in the same list. ToList
        // above copied the chapters, so clearing loses nothing.
        b.Hooks.Cells.Clear();
        b.Run((db, ct) => db.getRecipes(chapter.Id, "/getRecipesCatListOrder.php", ct));
        var recipes = b.Hooks.Cells.ToList();
        Assert.NotEmpty(recipes);
        // OrderBy is stable, so recipes with equal Recorder values keep the order they came in: 1,
        // 2, 2 passes, while 2, 1 fails.
        Assert.Equal(recipes.OrderBy(r => r.Recorder).Select(r => r.Id), recipes.Select(r => r.Id));
        Assert.Contains("addRecipes", b.Hooks.Calls);

        b.Run((db, ct) => db.getCookingTimes(ct));
        Assert.NotEmpty(b.Hooks.TimeCells);
        Assert.All(b.Hooks.TimeCells, t => Assert.True(t.Id >= 2));
        b.Run((db, ct) => db.getRecipes(b.Hooks.TimeCells[0].Id, "/getRecipesByTime.php", ct));
        Assert.NotEmpty(b.Hooks.Cells);

        var visible = recipes.First(r => r.Hidden == 0);
        b.Run((db, ct) => db.getRecipeDetails(visible.Name, true, "", ct));
        var recipe = b.Hooks.Recipe!.Value;
        Assert.Equal(visible.Name, recipe.Name);
        Assert.NotEmpty(recipe.Items);

        // Without this reset the check below could pass on the recipe found by name; now a lookup
        // by id that delivers nothing makes Value throw.
        b.Hooks.Recipe = null;
        b.Run((db, ct) => db.getRecipeDetailsID(visible.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), true, "", ct));
        Assert.Equal(visible.Name, b.Hooks.Recipe!.Value.Name);

        b.Run((db, ct) => db.getCategoroies(true, ct));
        // Run waits only for the request's own task, so the categories get a wait of their own.
        // LineCategories is keyed by line number: nine ingredients need nine entries.
        b.StepUntil(() => b.Hooks.LineCategories.Count == recipe.Items.Count);
        Assert.Equal("Other", b.Hooks._categories[^1]);
        Assert.Equal(-100, b.Hooks._categoriesIDs[^1]);
        Assert.All(b.Hooks.LineCategories.Values, c => Assert.Contains(c, b.Hooks._categories));

        Assert.Empty(b.Alerts);
    }

    [Fact]
    public async Task An_ingredient_search_finds_recipes_under_headings()
    {
        await using var b = await LoopbackBackend.StartAsync();
        // FirstChapter is an argument inside the lambda, so its own request has finished and the
        // chapter cells are gone before getRecipes starts.
        b.Run((db, ct) => db.getRecipes(FirstChapter(b), "/getRecipesCatListOrder.php", ct));
        var name = b.Hooks.Cells.First(c => c.Hidden == 0).Name;
        b.Run((db, ct) => db.getRecipeDetails(name, true, "", ct));
        var ingredient = b.Hooks.Recipe!.Value.Names[0].ToLowerInvariant().Trim();

        b.Db.clearRecipeCells = true;
        // Set to false first, so that finding it true below shows that this search set it.
        b.Db.foundSearchIngredient = false;
        b.Run((db, ct) => db.searchNameIngredient(ingredient, b.Hooks, ct));

        Assert.True(b.Db.foundSearchIngredient);
        Assert.NotEmpty(b.Hooks.Headings);
        Assert.NotEmpty(b.Hooks.Cells);
        Assert.All(b.Hooks.Cells, c => Assert.Equal(0, c.Hidden));
        Assert.Contains("SetPageTitle SEARCH RESULTS", b.Hooks.Calls);
        Assert.Empty(b.Alerts);
    }

    [Fact]
    public async Task A_user_record_is_registered_read_stamped_surveyed_and_deleted()
    {
        await using var b = await LoopbackBackend.StartAsync();
        // SaveSurvey and GetSurvey take no user id, so the hooks must answer GetUserID with the
        // account registered here.
        b.Hooks.UserId = "uid-contract-1";

        b.Run((db, ct) => db.RegisterUser("uid-contract-1", "Ann Lee", "ann@example.org", "AB1 2CD", 1, null, ct));
        Assert.Equal("uid-contract-1|Ann Lee|ann@example.org|AB1 2CD|1|0|000000000000", b.Hooks.StoredUser);
        Assert.Contains("SendEmailVerification", b.Hooks.Calls);

        b.Run((db, ct) => db.GetUser("uid-contract-1", "ann@example.org", null, ct));
        Assert.Equal("uid-contract-1|Ann Lee|ann@example.org|AB1 2CD|1|0|000000000000", b.Hooks.StoredUser);

        b.Run((db, ct) => db.GetCurrentDate(ct));
        Assert.Contains("ShowVerify ann@example.org", b.Hooks.Calls);

        b.Hooks.Calls.Clear();
        b.Run((db, ct) => db.UpdateUserVerfied("uid-contract-1", "/updateUserVerified.php", ct));
        // Single also fails on a second stamp. Cutting off the call's name leaves the twelve
        // digits; the pattern alone would accept the zeros stored at registration, hence the
        // comparison with NoStamp.
        var stamp = Assert.Single(b.Hooks.Calls, c => c.StartsWith("UpdateVerifiedDate ", StringComparison.Ordinal))["UpdateVerifiedDate ".Length..];
        Assert.Matches("^[0-9]{12}$", stamp);
        Assert.NotEqual(dwDatabseManager.NoStamp, stamp);

        b.Run((db, ct) => db.SaveSurvey("Lovely éclairs & scones", 3, 5, 0, 1, 2, null, ct));
        Assert.Equal("Thanks", Assert.Single(b.Alerts).Title);
        // The comparison below covers the whole log, order included, so calls from saving must not
        // remain in it.
        b.Hooks.Calls.Clear();
        b.Run((db, ct) => db.GetSurvey(ct));
        Assert.Equal(["SetComment Lovely éclairs & scones", "SetRating 0 3", "SetRating 1 5", "SetRating 2 0", "SetRating 3 1", "SetRating 4 2"], b.Hooks.Calls);

        b.Run((db, ct) => db.DeleteUser("uid-contract-1", true, ct));
        Assert.Contains("RestartApp", b.Hooks.Calls);
        b.Hooks.Calls.Clear();
        b.Run((db, ct) => db.GetUser("uid-contract-1", "ann@example.org", null, ct));
        // The survey's Thanks dialog is still recorded, so only the last alert tells how this
        // request ended.
        Assert.Equal("Connection Error", b.Alerts[^1].Title);
    }

    /// <summary>
    /// Expects Cells to be empty on entry, since it takes the first match in the list, and leaves
    /// it empty for the caller's next request.
    /// </summary>
    private static int FirstChapter(LoopbackBackend b)
    {
        b.Run((db, ct) => db.getRecipeCategories(ct));
        var id = b.Hooks.Cells.First(c => c.Name != "Cooking Time").Id;
        b.Hooks.Cells.Clear();
        return id;
    }
}
