using Ovenly.Store;

namespace Ovenly.Testing;

/// <summary>The store on its own: hooks that lead nowhere, for preparing a data folder before the app runs.</summary>
public sealed class NoLocalStoreHooks : ILocalStoreHooks
{
    public IShoppingListView? ShoppingPanel => null;
    public IRecipeCellList? FavouritesPanel => null;
    public IRecipeCellList? MealPlannerPanel => null;
    public IList<string>? _categories => null;
    public bool connectionerror => false;
    public bool OnboardingPresent => false;
    public void ExitOnBoarding() { }
    public void addSearch() { }
    public void DatabaseError() { }
    public void BackSignIN() { }
    public void BackLogin() { }
    public void BackVerify() { }
    public void AddIngredientsToShopping() { }
    public void DeleteAllShoppingRecord() { }
    public void CreateServerShoppingList() { }
    public void UpdateUserVerfied(string userid, string script) { }
    public void RemoveSecureValue(string key) { }
}
