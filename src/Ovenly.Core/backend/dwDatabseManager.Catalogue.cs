using System.Globalization;
using Ovenly.Runtime;

namespace Ovenly.Backend;

/// <summary>Catalogue queries: shop categories, recipe categories, recipe lists, cooking-time groups, ingredient search.</summary>
public sealed partial class dwDatabseManager
{
    /// <summary>
    /// Fetches the shop categories into the shell's list (always ending with "Other", −100). An empty answer
    /// rebuilds the names from the local shopping rows instead. With <paramref name="loadrecipes"/> it then looks
    /// up the shop category of every ingredient line of the recipe page, and hands the answer to the page for the
    /// set-up it was asked for: a page set up for another recipe meanwhile ignores it.
    /// </summary>
    public async Task getCategoroies(bool loadrecipes, CancellationToken ct = default)
    {
        // What is asked for is fixed now, with the recipe it belongs to; the page may show another by the answer.
        var page = Hooks.RecipePage;
        var setup = page.SetupNumber;
        var items = loadrecipes ? page.IngredientItems.ToList() : [];
        var answer = await Get("/getCategories.php", ct);
        if (answer.IsEmpty)
            Hooks.Store.getAllShoppingCategories();
        else if (BackendJson.TryRead<categoriesRows>(answer.Text, out var rows))
            ReplaceShopCategories(rows);
        // An unreadable list leaves the one already known: the lines are still looked up against it.
        if (loadrecipes)
            page.SetIngredientCategories(setup, await getItemCategoroies(items, ct));
    }

    private void ReplaceShopCategories(categoriesRows rows)
    {
        var entries = rows.categories?.OfType<categoriesMap>().ToList() ?? [];
        if (entries.Count > 0)
        {
            var names = Hooks.Shell._categories;
            var ids = Hooks.Shell._categoriesIDs;
            names.Clear();
            ids.Clear();
            foreach (var entry in entries)
            {
                names.Add(entry.category);
                ids.Add(entry.id);
            }
            names.Add("Other");
            ids.Add(-100);
        }
    }

    /// <summary>
    /// Looks up the shop category of each item number: the names, by position (unknown ids give "Other"), or
    /// null when no answer came.
    /// </summary>
    public async Task<List<string>?> getItemCategoroies(IReadOnlyList<int> itemnumbers, CancellationToken ct = default)
    {
        var form = new BackendForm();
        foreach (var item in itemnumbers)
            form.Add("items[]", item);
        var answer = await Post("/getItemsCategories.php", form, ct);
        if (answer.IsEmpty)
        {
            Log.Warn("backend", "/getItemsCategories.php: no categories came back");
            return null;
        }
        var found = new List<string>();
        var pieces = answer.Text.Split(' ');
        var names = Hooks.Shell._categories;
        var ids = Hooks.Shell._categoriesIDs;
        // Every id is followed by one space, so the piece after the last space is not an id.
        for (var i = 0; i < pieces.Length - 1; i++)
        {
            var category = "Other";
            if (int.TryParse(pieces[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
            {
                var k = ids.IndexOf(id);
                // After the local fallback names and ids may not line up; a position without a name is "Other".
                if (k >= 0 && k < names.Count)
                    category = names[k];
            }
            found.Add(category);
        }
        return found;
    }

    /// <summary>Fills the recipe categories panel with the book's chapters; no answer shows the internet message.</summary>
    public async Task getRecipeCategories(CancellationToken ct = default)
    {
        var answer = await Get("/getRecipeCategories.php", ct);
        if (answer.IsEmpty)
        {
            InternetError();
            return;
        }
        if (!BackendJson.TryRead<recipecategoriesRows>(answer.Text, out var rows))
            return;
        var entries = rows.categories?.OfType<recipecategoriesMap>().ToList() ?? [];
        if (entries.Count == 0)
        {
            InternetError();
            return;
        }
        foreach (var entry in entries)
            Hooks.Categories.setupCell(entry.id, entry.category, entry.image, entry.catorder, 0, CategoryImageFolder, 0);
        if (Hooks.Shell.connectionerror)
            DatabaseError();
    }

    /// <summary>
    /// Opens the recipe list with the recipes of category or cooking-time group <paramref name="id"/>
    /// (<paramref name="php"/> is "/getRecipesCatListOrder.php" or "/getRecipesByTime.php"), in
    /// <c>recorder</c> order unless every <c>recorder</c> is 0.
    /// </summary>
    public async Task getRecipes(int id, string php, CancellationToken ct = default)
    {
        var form = new BackendForm()
            .Add("id", id)
            .Add("idlist", ":" + id.ToString(CultureInfo.InvariantCulture) + ":");
        var answer = await Post(php, form, ct);
        if (answer.IsTransportError)
            return;
        if (answer.IsEmpty)
        {
            DatabaseError();
            return;
        }
        if (!BackendJson.TryRead<recipeRows>(answer.Text, out var rows) || rows.recipes is null)
            return;
        Hooks.Shell.addRecipes();
        Hooks.Recipes.Destroy_dwPanelRecipes();
        var entries = rows.recipes.OfType<recipeMap>().ToList();
        if (entries.Sum(e => (long)e.recorder) > 0)
            entries = [.. entries.OrderBy(e => e.recorder)];
        foreach (var entry in entries)
            Hooks.Recipes.setupCell(entry.id, entry.name, entry.image, entry.cat_id, entry.hidden, RecipeImageFolder, entry.recorder);
        if (Hooks.Shell.connectionerror)
            DatabaseError();
    }

    /// <summary>Opens the cooking-time groups panel and fills it with the groups.</summary>
    public async Task getCookingTimes(CancellationToken ct = default)
    {
        var answer = await Post("/getCookingTimes.php", new BackendForm().Add("REQUEST_METHOD", "POST"), ct);
        if (!BackendJson.TryRead<cookingTimeRows>(answer.Text, out var rows) || rows.categories is null)
            return;
        Hooks.Shell.addCookingTimes();
        Hooks.CookingTimes.Setup_dwPanelCookingTimes();
        foreach (var entry in rows.categories.OfType<cookingTimeMap>())
            Hooks.CookingTimes.setupCell(entry.id, entry.title);
    }

    /// <summary>
    /// Searches recipes by the ingredients in <paramref name="itemlist"/> (already lower-cased and trimmed by the
    /// box) and shows them under one heading per matched ingredient combination. The box is closed again
    /// whatever the answer, so it never stays on "Searching...".
    /// </summary>
    public async Task searchNameIngredient(string itemlist, ISearchBox search, CancellationToken ct = default)
    {
        var form = new BackendForm().Add("REQUEST_METHOD", "POST").Add("ingredients", itemlist);
        var answer = await Post("/searchNameIngredient.php", form, ct);
        if (!BackendJson.TryRead<recipeRows>(answer.Text, out var rows))
        {
            Log.Warn("backend", "/searchNameIngredient.php: the answer could not be read");
            search.Close();
            return;
        }
        // Hidden recipes show no cell, so they neither count as found nor leave a heading with nothing under it.
        var entries = rows.recipes?.OfType<recipeMap>().Where(e => e.hidden == 0).ToList() ?? [];
        if (entries.Count > 0)
        {
            if (clearRecipeCells)
            {
                Hooks.Recipes.Destroy_dwPanelRecipes();
                clearRecipeCells = false;
            }
            foundSearchIngredient = true;
            var previous = "";
            foreach (var entry in entries)
            {
                var heading = SearchHeading(entry.combolist);
                if (heading != previous && heading.Length > 0)
                    Hooks.Recipes.addSearchHeading(heading);
                previous = heading;
                Hooks.Recipes.setupCell(entry.id, entry.name, entry.image, entry.cat_id, entry.hidden, RecipeImageFolder, entry.recorder);
            }
        }
        search.Close();
        if (foundSearchIngredient)
        {
            search.SetPageTitle("SEARCH RESULTS");
            Hooks.Shell.addRecipes();
        }
        else
        {
            _dialogs.Alert("Warning", "No recipes found matching items.", "OK");
        }
    }

    /// <summary>The heading of a search result: the fields of <paramref name="combolist"/> after the first, joined by ", ".</summary>
    internal static string SearchHeading(string combolist)
    {
        var fields = combolist.Split(',');
        return fields.Length < 2 ? "" : string.Join(", ", fields.Skip(1));
    }
}
