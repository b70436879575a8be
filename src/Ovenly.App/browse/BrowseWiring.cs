using Ovenly.Backend;
using Ovenly.Runtime;
using Ovenly.Shell;

namespace Ovenly.Browse;

/// <summary>
/// Connects the backend client, the shell and the browsing panels of one world: creates the backend client
/// and the picture loader, gives the panels their services, and points the shell's hooks at the requests.
/// The composition root calls <see cref="Attach"/> once its panels exist.
/// </summary>
public static class BrowseWiring
{
    /// <summary>Wires <paramref name="world"/> and returns its backend client.</summary>
    public static dwDatabseManager Attach(AppWorld world)
    {
        var manager = world.Manager;
        var hooks = new BackendHooks { Shell = new ShellBackendHooks(manager) };
        if (dwPanelCategories.instance is { } categories) hooks.Categories = categories;
        if (dwPanelRecipes.instance is { } recipes) hooks.Recipes = recipes;
        if (dwPanelCookingTimes.instance is { } times) hooks.CookingTimes = times;
        var db = world.Add(new dwDatabseManager(world.Config, world.Http, world.Dialogs, world.Reachability, hooks));

        var decoder = world.Add(new PictureDecodeQueue(world.Loop));
        var pictures = new PictureLoader(world.Http, world.Config.ImageHost,
            new PictureFolder(world.Paths.Combine("thumbs")), new PictureFolder(world.Paths.Combine("images")), decoder)
        {
            SetConnectionError = failed => manager.connectionerror = failed,
        };
        var services = new BrowseServices(db, pictures, manager._blankImage, manager._notAvailable)
        {
            SetRecipeListTitle = title => { if (dwPanelRecipes.instance is { } r) r.categoryTXT = title; },
        };
        foreach (var panel in manager._dwPanels.OfType<dwPanelCategories>())
            panel.Services = services;

        manager.GetCurrentDate = panel => panel.StartTask(db.GetCurrentDate, nameof(db.GetCurrentDate));
        manager.getCategoroies = loadrecipes => manager.StartTask(ct => db.getCategoroies(loadrecipes, ct), nameof(db.getCategoroies));
        manager.getRecipeDetails = (name, loadPage, addtolinked) =>
            db.StartTask(ct => db.getRecipeDetails(name, loadPage, addtolinked, ct), nameof(db.getRecipeDetails));
        manager.LoadDynamicLinkRecipe = db.LoadDynamicLinkRecipe;
        manager.ResetLoadRecipePage = () => db.loadRecipePage = true;
        manager.HideShoppingSync = () => db.syncShopping.IsShown = false;
        manager.GetServerShoppingList = db.GetServerShoppingList;
        manager.InternetError = db.InternetError;
        world.Focus.Changed += db.OnApplicationFocus;
        return db;
    }
}
