/*
 * Starts the app against a loopback server and checks what its chapter, recipe, cooking-time and
 * search panels show, using the embedded cookbook or the server's own answer as the yardstick. A
 * test starts a BrowseApp, calls addSearch to open the chapters, then alternates an action with
 * StepUntil, which runs the app until a condition holds. The panels are reached through static
 * instance fields, so they are read after StartAsync. Because a panel's cell list outlives one
 * visit, a wait on its count proves something only if the list was emptied first or the expected
 * number is known.
 */
using System.Net.Http.Json;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Avalonia.Media.Imaging;
using Ovenly.Browse;
using Ovenly.Runtime;
using Ovenly.Server.Seed;
using Ovenly.Shell;

namespace Ovenly.Tests.Browse;

/// <summary>The whole app, headless, browsing the book of a real reference backend on loopback.</summary>
[Collection(HeadlessUi.Name)]
public sealed class BrowseJourneyTests
{
    /// <summary>
    /// Taken from the same seed data by its Hidden flag, so the tests follow the book when its
    /// hidden recipes change instead of carrying ids of their own.
    /// </summary>
    private static readonly IReadOnlyList<BookRecipe> HiddenRecipes = [.. Cookbook.LoadEmbedded().Recipes.Where(r => r.Hidden)];

    /// <summary>
    /// Walks chapters, then one chapter's recipes, then repeats both and compares the server's
    /// picture count before and after. Cooking times come last because their groups lead back into
    /// the same recipe panel.
    /// </summary>
    [AvaloniaFact]
    public async Task Chapters_show_their_pictures_open_their_recipes_and_a_second_visit_requests_no_picture()
    {
        await using var app = await BrowseApp.StartAsync();
        var manager = app.World.Manager;
        var chapters = dwPanelCategories.instance!;

        manager.addSearch();
        // Cells arrive before their pictures, so the wait needs both conditions; the count alone
        // would let the Bitmap check below run too early.
        app.StepUntil(() => chapters._categoryCells.Count >= 8 && PicturesIn(app, chapters));
        Assert.Equal(dishwiseManager.CategoriesPanel, manager.Top._whichpanel);
        Assert.All(OnScreen(chapters), c => Assert.IsType<Bitmap>(c._rawImage.Source));
        Assert.False(manager.connectionerror);
        // Cells load their pictures once they come near the screen.
        Assert.Equal(chapters._categoryCells.Count(c => !c.PictureWaiting), app.PictureRequests);

        // "Cooking Time" is passed over because it opens the panel of time groups, not a recipe
        // list.
        var chapter = chapters._categoryCells.First(c => c.categoryname != "Cooking Time");
        chapter.selectRecipe();
        var recipes = dwPanelRecipes.instance!;
        app.StepUntil(() => recipes._categoryCells.Count > 0 && PicturesIn(app, recipes));
        Assert.Equal(dishwiseManager.RecipesPanel, manager.Top._whichpanel);
        Assert.Equal(chapter.categoryname.ToUpperInvariant(), recipes.categoryTXT);
        var order = recipes._categoryCells.Select(c => c.recorder).ToList();
        // Comparing the sequence with its own sorted copy proves ascending order without naming
        // values; equal neighbours such as 1, 1, 2 still pass.
        Assert.Equal(order.Order(), order);
        Assert.All(OnScreen(recipes), c => Assert.IsType<Bitmap>(c._rawImage.Source));
        // Copied to a list of ids now, since the panel's cells are destroyed before the second
        // visit is compared with them.
        var shown = recipes._categoryCells.Select(c => c.id).ToList();

        // A second visit of both: every picture now comes from the device, and the server sees no picture request.
        var requests = app.PictureRequests;
        chapters.Setup_dwPanelCategories();
        app.StepUntil(() => chapters._categoryCells.Count >= 8 && PicturesIn(app, chapters));
        // The list still holds the first visit's cells: empty it, so the wait below is for this visit's answer
        // (otherwise that answer can come later and bring the recipe list back over the cooking times).
        recipes.Destroy_dwPanelRecipes();
        // Looked up again by id in the current list, as the chapter variable holds a cell taken
        // before the chapters were set up a second time.
        chapters._categoryCells.Single(c => c.id == chapter.id).selectRecipe();
        app.StepUntil(() => recipes._categoryCells.Count == shown.Count && PicturesIn(app, recipes));
        Assert.Equal(shown, recipes._categoryCells.Select(c => c.id));
        Assert.All(OnScreen(recipes), c => Assert.IsType<Bitmap>(c._rawImage.Source));
        // The count was taken before the chapters were set up again, so this one check covers the
        // pictures of both panels.
        Assert.Equal(requests, app.PictureRequests);

        // "Cooking Time" opens the groups, a group its recipes.
        chapters._categoryCells.Single(c => c.categoryname == "Cooking Time").selectRecipe();
        var times = dwPanelCookingTimes.instance!;
        app.StepUntil(() => times._categoryCells.Count > 0);
        Assert.Equal(dishwiseManager.CookingTimesPanel, manager.Top._whichpanel);
        Assert.All(times._categoryCells, c => Assert.NotNull(c._rawImage.Source));
        // Without emptying the list, the recipes of the earlier chapter would satisfy the count
        // check below before the group's answer came.
        recipes.Destroy_dwPanelRecipes();
        times._categoryCells[0].selectRecipeByTime();
        app.StepUntil(() => recipes._categoryCells.Count > 0);
        Assert.Equal(dishwiseManager.RecipesPanel, manager.Top._whichpanel);
    }

    /// <summary>
    /// Looks in the three places a hidden recipe could surface: its own chapter, the time groups
    /// and a search for its name. The same set of hidden ids is checked against the recipe panel
    /// after each request.
    /// </summary>
    [AvaloniaFact]
    public async Task Hidden_recipes_appear_in_no_chapter_no_cooking_time_group_and_no_search()
    {
        // With no hidden recipe in the book the loops would run zero times or find nothing to
        // object to, and the test would pass without testing anything.
        Assert.NotEmpty(HiddenRecipes);
        var hidden = HiddenRecipes.Select(r => r.Id).ToHashSet();
        await using var app = await BrowseApp.StartAsync();
        var chapters = dwPanelCategories.instance!;
        var recipes = dwPanelRecipes.instance!;
        var times = dwPanelCookingTimes.instance!;
        app.World.Manager.addSearch();
        app.StepUntil(() => chapters._categoryCells.Count >= 8);

        // Two hidden recipes of one chapter need only one visit, hence Distinct.
        foreach (var chapterId in HiddenRecipes.Select(r => r.Chapter).Distinct())
        {
            var cell = chapters._categoryCells.Single(c => c.id == chapterId);
            // The request is run directly so there is a task to wait for; the previous chapter's
            // cells are still listed, so their count could not tell when this answer was handled.
            Run(app, cell, ct => app.World.Backend.getRecipes(cell.id, "/getRecipesCatListOrder.php", ct));
            Assert.NotEmpty(recipes._categoryCells);
            Assert.DoesNotContain(recipes._categoryCells, c => hidden.Contains(c.id));
        }

        chapters._categoryCells.Single(c => c.categoryname == "Cooking Time").selectRecipe();
        app.StepUntil(() => times._categoryCells.Count > 0);
        // The loop runs over a copy, so a change to the panel's own list while requests are
        // handled cannot break the enumeration.
        foreach (var time in times._categoryCells.ToList())
        {
            Run(app, time, ct => app.World.Backend.getRecipes(time.id, "/getRecipesByTime.php", ct));
            Assert.DoesNotContain(recipes._categoryCells, c => hidden.Contains(c.id));
        }

        // Searching for what the hidden recipes are made of and called finds others, never them.
        var box = chapters.SearchBox!;
        // The box is opened anew for each name, and the wait is on the search's own task because
        // the recipe panel may still show the previous search.
        foreach (var recipe in HiddenRecipes)
        {
            box.Open();
            box.Text = recipe.Name;
            box.makeSearchListCombos();
            app.StepUntil(() => box.Search.IsCompleted);
            Assert.DoesNotContain(recipes._categoryCells, c => hidden.Contains(c.id));
        }
    }

    /// <summary>
    /// Asks the server directly for the expected grouping, then types the same search by keyboard
    /// and compares headings first and the recipes under them second.
    /// </summary>
    [AvaloniaFact]
    public async Task A_search_for_two_ingredients_typed_into_the_box_heads_each_matched_combination()
    {
        await using var app = await BrowseApp.StartAsync();
        var chapters = dwPanelCategories.instance!;
        var recipes = dwPanelRecipes.instance!;
        app.World.Manager.addSearch();
        app.StepUntil(() => chapters._categoryCells.Count >= 8);
        // The direct request uses tidy text while the box gets "Egg, MILK ", so equal results also
        // show that capitals and a trailing space make no difference.
        var expected = await ExpectedHeadingsAsync(app, "egg, milk");
        // A single heading could not show that results are split by combination.
        Assert.True(expected.Count >= 2, "the book should have recipes with eggs, with milk and with both");

        chapters.showSearchItemPanel();
        var box = chapters.SearchBox!;
        Assert.True(box.open);
        app.Window.UpdateLayout();
        // Headless text goes to whichever control has the focus, so this also depends on the
        // opened box having taken it.
        app.Window.KeyTextInput("Egg, MILK ");
        app.Window.KeyPress(Key.Enter, RawInputModifiers.None, PhysicalKey.Enter, null);
        Assert.Equal("Searching...", box._searchTXT.Text);
        app.StepUntil(() => box.Search.IsCompleted);

        Assert.Equal(dishwiseManager.RecipesPanel, app.World.Manager.Top._whichpanel);
        Assert.Equal("SEARCH RESULTS", recipes.categoryTXT);
        Assert.False(box.open);
        Assert.Equal(expected.Select(e => e.Heading), recipes.searchHeadingCells.Select(h => h.Text));
        // Each recipe stands under the heading of its own combination.
        string? current = null;
        // Pairs each cell with the last heading met above it, in display order. A cell standing
        // before the first heading is paired with null and so matches no expected pair.
        var under = new List<(string?, int)>();
        foreach (var child in recipes._cellParent.Children)
        {
            if (child is TextBlock heading) current = heading.Text;
            else if (child is recipeCell cell) under.Add((current, cell.id));
        }
        Assert.Equal(expected.SelectMany(e => e.Recipes.Select(id => ((string?)e.Heading, id))), under);
    }

    /// <summary>Runs a cell's request as its tap would and waits for its answer to be handled.</summary>
    private static void Run(BrowseApp app, recipeCell cell, Func<CancellationToken, Task> request)
    {
        var task = cell.StartTask(request);
        app.StepUntil(() => task.IsCompleted);
    }

    /// <summary>The headings and recipes the server's own answer calls for: runs of equal combinations, hidden recipes left out.</summary>
    private static async Task<List<(string Heading, List<int> Recipes)>> ExpectedHeadingsAsync(BrowseApp app, string typed)
    {
        using var http = new HttpClient { BaseAddress = app.Server.ApiAddress };
        using var answer = await http.PostAsync("api/searchNameIngredient.php",
            new FormUrlEncodedContent([new("REQUEST_METHOD", "POST"), new("ingredients", typed)]));
        var rows = await answer.Content.ReadFromJsonAsync<SearchRows>();
        var groups = new List<(string Heading, List<int> Recipes)>();
        // Hidden rows are dropped before grouping, so they neither start a heading nor split a
        // run.
        foreach (var hit in rows!.recipes.Where(r => r.hidden == 0))
        {
            // The first entry of the comma-separated list is dropped and the rest rejoined:
            // "x,egg,milk" becomes "egg, milk".
            var heading = string.Join(", ", hit.combolist.Split(',').Skip(1));
            // Only the last group is compared, so a combination that returns after a different one
            // gets a second heading, keeping the server's order.
            if (groups.Count == 0 || groups[^1].Heading != heading)
                groups.Add((heading, []));
            groups[^1].Recipes.Add(hit.id);
        }
        return groups;
    }

    /// <summary>
    /// Only the properties needed for the expected headings are declared; the JSON reader ignores
    /// the others.
    /// </summary>
    private sealed record SearchRows(List<SearchHit> recipes);

    private sealed record SearchHit(int id, string combolist, int hidden);

    // Lays the window out and says whether every cell on screen of the panel has its picture.
    private static bool PicturesIn(BrowseApp app, dwPanelCategories panel)
    {
        // Which cells are realised depends on layout, so it is brought up to date first. The count
        // check matters because All is true for an empty sequence, which would end the wait before
        // a cell existed.
        app.Window.UpdateLayout();
        return panel.ListPanel.RealisedCount > 0 && OnScreen(panel).All(c => !c.PictureWaiting && c.PictureLoad.IsCompleted);
    }

    private static IEnumerable<recipeCell> OnScreen(dwPanelCategories panel) => panel._categoryCells.Where(panel.ListPanel.IsRealised);
}
