using Ovenly.Shell;
using Ovenly.Shopping;

namespace Ovenly.Browse;

/// <summary>
/// Gives the browsing panels of one world their services: the world's backend client, a picture loader over
/// the data folder's "thumbs" and "images" caches, and the shell's placeholder pictures; and lets the backend
/// fill those panels. The composition root calls <see cref="Attach"/> once its panels exist.
/// </summary>
public static class BrowseWiring
{
    /// <summary>Wires the browsing panels of <paramref name="world"/>.</summary>
    public static void Attach(AppWorld world)
    {
        var manager = world.Manager;
        var db = world.Backend;
        if (dwPanelCategories.instance is { } categories) db.Hooks.Categories = categories;
        if (dwPanelRecipes.instance is { } recipes) db.Hooks.Recipes = recipes;
        if (dwPanelCookingTimes.instance is { } times) db.Hooks.CookingTimes = times;

        var decoder = world.Add(new PictureDecodeQueue(world.Loop));
        var pictures = new PictureLoader(world.Http, world.Config.ImageHost,
            new PictureFolder(world.Paths.Combine("thumbs")), new PictureFolder(world.Paths.Combine("images")), decoder)
        {
            SetConnectionError = failed => manager.connectionerror = failed,
        };
        world.Pictures = pictures;
        var services = new BrowseServices(db, pictures, manager._blankImage, manager._notAvailable)
        {
            SetRecipeListTitle = title => { if (dwPanelRecipes.instance is { } r) r.categoryTXT = title; },
        };
        foreach (var panel in manager._dwPanels.OfType<dwPanelCategories>())
            panel.Services = services;

        // The ingredient search box sits over the chapters and titles the recipe list with its results.
        if (dwPanelCategories.instance is { } chapters)
        {
            var box = world.Add(new entersearchitem(db, world.Dialogs)
            {
                PageTitle = title => { if (dwPanelRecipes.instance is { } r) r.categoryTXT = title; },
            });
            chapters.SearchBoxLayer.Children.Add(box);
            chapters.SearchBox = box;
            chapters.OpenSearchBox = box.Open;
        }
    }
}
