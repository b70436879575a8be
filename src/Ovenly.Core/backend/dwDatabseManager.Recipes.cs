using Ovenly.Runtime;

namespace Ovenly.Backend;

/// <summary>Recipe details: fetch by name or by id, hand the record to the recipe page.</summary>
public sealed partial class dwDatabseManager
{
    /// <summary>
    /// Fetches recipe <paramref name="n"/> by name and hands it to the recipe page (bringing the page on screen
    /// unless <paramref name="loadPage"/> is false: then the page is filled out of sight and the recipe goes onto
    /// the shopping list once its shop categories are known). A name that matches nothing retries once with " &amp; "
    /// while <see cref="hasand"/> is set, and otherwise says "Recipe … not found.". <paramref name="addtolinked"/>
    /// is appended to the page's back list once the page was filled.
    /// </summary>
    public async Task getRecipeDetails(string n, bool loadPage, string addtolinked, CancellationToken ct = default)
    {
        var answer = await Post("/recipeDetailsKivroPlural_beta.php", new BackendForm().Add("name", n), ct);
        if (answer.IsEmpty)
        {
            DatabaseError();
            return;
        }
        if (!BackendJson.TryRead<recipeDetailsRows>(answer.Text, out var recipe))
            return;
        if (recipe.items is null)
        {
            if (hasand)
            {
                hasand = false;
                var retry = n.Replace(" and ", " & ", StringComparison.Ordinal);
                _ = this.StartTask(c => getRecipeDetails(retry, loadPage, "", c), nameof(getRecipeDetails));
            }
            else
            {
                _dialogs.Alert("Error", "Recipe " + n + "\nnot found.", "OK");
            }
            return;
        }
        if (recipe.items.Count == 0)
            return;
        ShowRecipe(recipe, loadPage, addtolinked);
    }

    /// <summary>Fetches a recipe by its id (decimal text) and hands it to the recipe page; no match shows nothing.</summary>
    public async Task getRecipeDetailsID(string _id, bool loadPage, string addtolinked, CancellationToken ct = default)
    {
        var answer = await Post("/recipeDetailsKivroPluralID.php", new BackendForm().Add("recipeid", _id), ct);
        if (answer.IsEmpty)
        {
            DatabaseError();
            return;
        }
        if (!BackendJson.TryRead<recipeDetailsRows>(answer.Text, out var recipe) || recipe.items is null || recipe.items.Count == 0)
            return;
        ShowRecipe(recipe, loadPage, addtolinked);
    }

    /// <summary>Opens the recipe of the shared link waiting to be opened, and forgets the link.</summary>
    public void LoadDynamicLinkRecipe()
    {
        var pending = Hooks.Account.dynamicLinkRecipeName;
        if (pending.Contains(" and ", StringComparison.Ordinal))
            hasand = true;
        _ = this.StartTask(c => getRecipeDetailsID(pending, true, "", c), nameof(getRecipeDetailsID));
        Hooks.Account.dynamicLinkRecipeName = "";
    }

    private void ShowRecipe(recipeDetailsRows recipe, bool loadPage, string addtolinked)
    {
        // A recipe fetched only for the shopping list fills the page out of sight; the stack stays as it is.
        if (loadPage)
            Hooks.Shell.addRecipeDetails();
        var lines = recipe.items!.OfType<itemsMap>().ToList();
        var links = recipe.recipelinks?.OfType<recipelinkMap>().Select(l => l.recipename).ToList() ?? [];
        Hooks.RecipePage.Setup_dwPanelRecipeDetails(
            recipe.id, recipe.name, recipe.image, recipe.prep_time, recipe.cook_time, recipe.total_time,
            [.. lines.Select(l => l.showname)],
            Ovenly.Recipe.RecipeMethodText.FromDesc(recipe.desc),
            [.. lines.Select(l => l.item)],
            [.. lines.Select(l => l.type)],
            [.. lines.Select(l => l.optional)],
            [.. lines.Select(l => l.value)],
            [.. lines.Select(l => l.name)],
            [.. lines.Select(l => l.ignore)],
            recipe.serves, loadPage, recipe.video,
            [.. lines.Select(l => l.ingorder)],
            [.. lines.Select(l => l.heading)],
            links,
            [.. lines.Select(l => l.plural)],
            [.. lines.Select(l => l.showplural)]);
        if (addtolinked.Length > 0)
            Hooks.RecipePage._linkedRecipes.Add(addtolinked);
    }
}
