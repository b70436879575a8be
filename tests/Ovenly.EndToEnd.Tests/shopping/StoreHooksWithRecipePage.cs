/*
 * Stands between the code under test and one ILocalStoreHooks, forwarding each member to it except
 * AddIngredientsToShopping, which goes to the RecipePageStandIn. Nothing is cached: a property is
 * read from the wrapped hooks on each access, so a panel or flag that changes there is seen here
 * at once.
 */
using Ovenly.Store;

namespace Ovenly.Tests.Shopping;

/// <summary>The world's own store hooks, with the recipe page's "add the ingredients" going to the stand-in page.</summary>
internal sealed class StoreHooksWithRecipePage(ILocalStoreHooks links, RecipePageStandIn page) : ILocalStoreHooks
{
    public IShoppingListView? ShoppingPanel => links.ShoppingPanel;
    public IRecipeCellList? FavouritesPanel => links.FavouritesPanel;
    public IRecipeCellList? MealPlannerPanel => links.MealPlannerPanel;
    public IList<string>? _categories => links._categories;
    public bool connectionerror => links.connectionerror;
    public bool OnboardingPresent => links.OnboardingPresent;
    public void ExitOnBoarding() => links.ExitOnBoarding();
    public void addSearch() => links.addSearch();
    public void DatabaseError() => links.DatabaseError();
    public void BackSignIN() => links.BackSignIN();
    public void BackLogin() => links.BackLogin();
    public void BackVerify() => links.BackVerify();
    /// <summary>
    /// The one call that does not reach the wrapped hooks, so whatever they would do for it does
    /// not happen when this object is used.
    /// </summary>
    public void AddIngredientsToShopping() => page.AddIngredientsToShopping();
    public void DeleteAllShoppingRecord() => links.DeleteAllShoppingRecord();
    public void CreateServerShoppingList() => links.CreateServerShoppingList();
    public void UpdateUserVerfied(string userid, string script) => links.UpdateUserVerfied(userid, script);
    public void RemoveSecureValue(string key) => links.RemoveSecureValue(key);
}
