using Ovenly.Store;

namespace Ovenly.Bench.Shopping;

/// <summary>The world's own store hooks, with "add the ingredients" going to the bench's recipe page.</summary>
public sealed class BenchStoreHooks(ILocalStoreHooks links, BenchRecipePage page) : ILocalStoreHooks
{
    /// <inheritdoc />
    public IShoppingListView? ShoppingPanel => links.ShoppingPanel;

    /// <inheritdoc />
    public IRecipeCellList? FavouritesPanel => links.FavouritesPanel;

    /// <inheritdoc />
    public IRecipeCellList? MealPlannerPanel => links.MealPlannerPanel;

    /// <inheritdoc />
    public IList<string>? _categories => links._categories;

    /// <inheritdoc />
    public bool connectionerror => links.connectionerror;

    /// <inheritdoc />
    public void DatabaseError() => links.DatabaseError();

    /// <inheritdoc />
    public void AddIngredientsToShopping() => page.AddIngredientsToShopping();

    /// <inheritdoc />
    public void DeleteAllShoppingRecord() => links.DeleteAllShoppingRecord();

    // The rest of the shell and the sign-in screens take no part in the bench.

    /// <inheritdoc />
    public bool OnboardingPresent => false;

    /// <inheritdoc />
    public void ExitOnBoarding() { }

    /// <inheritdoc />
    public void addSearch() { }

    /// <inheritdoc />
    public void BackSignIN() { }

    /// <inheritdoc />
    public void BackLogin() { }

    /// <inheritdoc />
    public void BackVerify() { }

    /// <inheritdoc />
    public void CreateServerShoppingList() { }

    /// <inheritdoc />
    public void UpdateUserVerfied(string userid, string script) { }

    /// <inheritdoc />
    public void RemoveSecureValue(string key) { }
}
