/*
 * Takes the place of the controllers and the shopping panel so that tests can compare what the
 * store asked of them, and in which order. Controller calls go to Calls, while the panel's
 * headings and rows go to Shown. The two settable flags and the category list feed state back to
 * the store.
 */
using Ovenly.Store;

namespace Ovenly.Tests.Store;

/// <summary>
/// The controllers around the store, reduced to a record of the calls they received. The shopping panel
/// records headings and rows; the recipe page's <c>AddIngredientsToShopping</c> runs <see cref="OnAddIngredients"/>.
/// </summary>
internal sealed class RecordingStoreHooks : ILocalStoreHooks, IShoppingListView
{
    public List<string> Calls { get; } = [];

    public List<string> Shown { get; } = [];

    public RecordingCellList Favourites { get; } = new();

    public RecordingCellList MealPlanner { get; } = new();

    public List<string> Categories { get; } = [];

    public bool ConnectionError { get; set; }

    public bool Onboarding { get; set; }

    public Action? OnAddIngredients { get; set; }

    /// <summary>
    /// The object is its own shopping panel, so headings and rows land in Shown.
    /// </summary>
    IShoppingListView? ILocalStoreHooks.ShoppingPanel => this;

    IRecipeCellList? ILocalStoreHooks.FavouritesPanel => Favourites;

    IRecipeCellList? ILocalStoreHooks.MealPlannerPanel => MealPlanner;

    /// <summary>
    /// The store receives the list itself, so a rebuild of the names is visible in Categories.
    /// </summary>
    IList<string>? ILocalStoreHooks._categories => Categories;

    bool ILocalStoreHooks.connectionerror => ConnectionError;

    bool ILocalStoreHooks.OnboardingPresent => Onboarding;

    public void setupCategory(string _cat) => Shown.Add($"heading:{_cat}");

    /// <summary>
    /// The row id comes first, unlike in the parameters. The invariant culture keeps 2.5 written
    /// with a point on any machine.
    /// </summary>
    public void setupIngredient(int item, string type, string optional, string name, int recipeid, float value, int state, int id, string plural) =>
        Shown.Add($"row:{id}|{item}|{recipeid}|{value.ToString(System.Globalization.CultureInfo.InvariantCulture)}|{type}|{optional}|{name}|{plural}|{state}");

    public void ExitOnBoarding()
    {
        Calls.Add(nameof(ExitOnBoarding));
        // Cleared as if the screen had closed, so a later AddUser sees no onboarding.
        Onboarding = false;
    }

    public void addSearch() => Calls.Add(nameof(addSearch));

    public void DatabaseError() => Calls.Add(nameof(DatabaseError));

    public void BackSignIN() => Calls.Add(nameof(BackSignIN));

    public void BackLogin() => Calls.Add(nameof(BackLogin));

    public void BackVerify() => Calls.Add(nameof(BackVerify));

    public void AddIngredientsToShopping()
    {
        Calls.Add(nameof(AddIngredientsToShopping));
        // Runs after the call is recorded, so hooks triggered by the action appear later in Calls.
        OnAddIngredients?.Invoke();
    }

    public void DeleteAllShoppingRecord() => Calls.Add(nameof(DeleteAllShoppingRecord));

    public void CreateServerShoppingList() => Calls.Add(nameof(CreateServerShoppingList));

    public void UpdateUserVerfied(string userid, string script) => Calls.Add($"{nameof(UpdateUserVerfied)}:{userid}|{script}");

    public void RemoveSecureValue(string key) => Calls.Add($"{nameof(RemoveSecureValue)}:{key}");
}
