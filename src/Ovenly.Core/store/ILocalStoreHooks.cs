namespace Ovenly.Store;

/// <summary>
/// The other controllers the local store calls into: the shell, the sign-in screens, the backend tasks, the
/// recipe page and the list panels. The composition root implements every member (shell/WorldLinks), over the
/// world's parts.
/// Member names are the names of the operations called.
/// </summary>
public interface ILocalStoreHooks
{
    /// <summary>The shopping panel, rebuilt by <c>getShoppingRecord</c>; null when there is none.</summary>
    IShoppingListView? ShoppingPanel { get; }

    /// <summary>The favourites panel, filled by <c>createFavRecords</c>; null when there is none.</summary>
    IRecipeCellList? FavouritesPanel { get; }

    /// <summary>The meal-planner panel, filled by <c>createToCookRecords</c>; null when there is none.</summary>
    IRecipeCellList? MealPlannerPanel { get; }

    /// <summary>The shell's shop category names (replaced in place by <c>getAllShoppingCategories</c>); null when there is none.</summary>
    IList<string>? _categories { get; }

    /// <summary>The shell's picture-download error flag.</summary>
    bool connectionerror { get; }

    /// <summary>Whether the onboarding pages are still on screen.</summary>
    bool OnboardingPresent { get; }

    /// <summary>The shell: close the onboarding pages for good.</summary>
    void ExitOnBoarding();

    /// <summary>The shell: open the recipe categories.</summary>
    void addSearch();

    /// <summary>The backend client's database error dialog.</summary>
    void DatabaseError();

    /// <summary>The sign-in screens: close the sign-in form.</summary>
    void BackSignIN();

    /// <summary>The sign-in screens: close the login overlay.</summary>
    void BackLogin();

    /// <summary>The sign-in screens: close the verification screen.</summary>
    void BackVerify();

    /// <summary>The recipe page: put all its ingredients on the shopping list, then open it.</summary>
    void AddIngredientsToShopping();

    /// <summary>The backend client: start the task that follows emptying the shopping list.</summary>
    void DeleteAllShoppingRecord();

    /// <summary>The backend client: start the once-per-installation shopping task.</summary>
    void CreateServerShoppingList();

    /// <summary>The backend client: start the request that stamps the verification at the backend.</summary>
    void UpdateUserVerfied(string userid, string script);

    /// <summary>The platform's secure credential store: remove the value stored under <paramref name="key"/>.</summary>
    void RemoveSecureValue(string key);
}
