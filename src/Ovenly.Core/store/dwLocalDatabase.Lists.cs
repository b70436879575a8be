namespace Ovenly.Store;

public sealed partial class dwLocalDatabase
{
    /// <summary>The picture folder the favourites and meal-planner cells load from.</summary>
    public const string RecipePictureFolder = "/ovenly_WIP/images/recipes";

    /// <summary>Adds a favourite, or says it is already there.</summary>
    public void InsertFavRecord(int id, string name, string image)
    {
        if (doesFavExist(id))
        {
            _dialogs.Alert("Recipe Exists", "Already in your Favourites List", "OK");
            return;
        }
        dynamicDB.Insert(new dw_favs { id = id, name = name, image = image });
        _dialogs.Alert("Recipe Added", "Added to Favourites list", "OK");
    }

    /// <summary>True when the recipe is a favourite.</summary>
    public bool doesFavExist(int id)
    {
        favslist = dynamicDB.Select<dw_favs>("Select * from dw_favs where id = $id", Arg("$id", id));
        return favslist.Count == 1;
    }

    /// <summary>Fills the favourites panel with one cell per favourite, then sorts it by name.</summary>
    public void createFavRecords()
    {
        favslist = dynamicDB.Select<dw_favs>("Select * from dw_favs");
        FillCells(Hooks.FavouritesPanel, favslist.Select(r => (r.id, r.name, r.image)));
    }

    /// <summary>Removes a favourite; nothing when it is not listed.</summary>
    public void deleteFavRecord(int id)
    {
        favslist = dynamicDB.Select<dw_favs>("Select * from dw_favs where id = $id", Arg("$id", id));
        if (favslist.Count == 1) dynamicDB.Delete(favslist[0]);
    }

    /// <summary>
    /// The shopping action of a recipe: puts its ingredients on the shopping list and records it in the meal
    /// planner. When the list already holds the recipe, asks whether to double it instead (the answer goes to
    /// <see cref="InsertItems"/>, not waited for) and files the recipe silently.
    /// </summary>
    public void InsertToCookRecord(int id, string name, string image, bool showmessage)
    {
        if (DoesShoppingHaveRecipe(id))
        {
            _dialogs.Confirm("Shopping List",
                "This has already been added to your shopping list, did you want to double the recipe?",
                "Yes", "No", InsertItems);
            if (doesToCookExist(id)) return;
            dynamicDB.Insert(new dw_tocook { id = id, name = name, image = image });
            return;
        }

        Hooks.AddIngredientsToShopping();
        if (doesToCookExist(id))
        {
            if (showmessage)
                _dialogs.Alert("Added " + name, "We\u2019ve added the Ingredients to your Shopping List", "OK");
            return;
        }
        dynamicDB.Insert(new dw_tocook { id = id, name = name, image = image });
        if (showmessage)
            _dialogs.Alert("Added " + name,
                "We\u2019ve added the Ingredients to your Shopping List and the recipe has been added to your Meal Planner", "OK");
    }

    /// <summary>Files a recipe in the meal planner alone (its ingredients stay off the shopping list), or says it is already there.</summary>
    public void InsertMealPlannerRecord(int id, string name, string image)
    {
        if (doesToCookExist(id))
        {
            _dialogs.Alert("Recipe Exists", "Already in your Meal Planner", "OK");
            return;
        }
        dynamicDB.Insert(new dw_tocook { id = id, name = name, image = image });
        _dialogs.Alert("Recipe Added", "Added to your Meal Planner", "OK");
    }

    /// <summary>The answer to "double the recipe": "Yes" adds every ingredient again (the store sums them).</summary>
    public void InsertItems(bool result)
    {
        if (result) Hooks.AddIngredientsToShopping();
    }

    /// <summary>True when the recipe is on the meal planner.</summary>
    public bool doesToCookExist(int id)
    {
        tocooklist = dynamicDB.Select<dw_tocook>("Select * from dw_tocook where id = $id", Arg("$id", id));
        return tocooklist.Count == 1;
    }

    /// <summary>Fills the meal-planner panel with one cell per recipe, then sorts it by name.</summary>
    public void createToCookRecords()
    {
        tocooklist = dynamicDB.Select<dw_tocook>("Select * from dw_tocook");
        FillCells(Hooks.MealPlannerPanel, tocooklist.Select(r => (r.id, r.name, r.image)));
    }

    /// <summary>Removes a recipe from the meal planner; nothing when it is not listed.</summary>
    public void deleteToCookRecord(int id)
    {
        tocooklist = dynamicDB.Select<dw_tocook>("Select * from dw_tocook where id = $id", Arg("$id", id));
        if (tocooklist.Count == 1) dynamicDB.Delete(tocooklist[0]);
    }

    private void FillCells(IRecipeCellList? panel, IEnumerable<(int Id, string Name, string Image)> rows)
    {
        foreach (var (id, name, image) in rows)
            panel?.setupCell(id, name, image, 0, 0, RecipePictureFolder, 0);
        if (Hooks.connectionerror) Hooks.DatabaseError();
        panel?.sortCells();
    }
}
