namespace Ovenly.Backend;

/// <summary>What the backend client needs of the shell (<c>dishwiseManager</c>): the shop category list it fills, the picture error flag it reads, and the panel openers its answers call.</summary>
public interface IShellHooks
{
    /// <summary>Shop category names; replaced in place by <c>getCategoroies</c>.</summary>
    List<string> _categories { get; }

    /// <summary>Shop category ids, position by position with <see cref="_categories"/>.</summary>
    List<int> _categoriesIDs { get; }

    /// <summary>The last finished picture download failed.</summary>
    bool connectionerror { get; }

    /// <summary>Opens the recipe list (panel 4).</summary>
    void addRecipes();

    /// <summary>Opens the cooking-time groups (panel 5).</summary>
    void addCookingTimes();

    /// <summary>Opens the recipe page (panel 6).</summary>
    void addRecipeDetails();

    /// <summary>Opens the shopping list (panel 2) and hides the sync indicator.</summary>
    void addShoppingPage();

    /// <summary>Returns the app to its launch state after an account deletion; local data stays.</summary>
    void RestartApp();
}
