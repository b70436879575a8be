namespace Ovenly.Backend;

/// <summary>The recipe list panel (<c>dwPanelRecipes</c>) as the list and search requests fill it.</summary>
public interface IRecipeList : ICategoryCells
{
    /// <summary>Adds a heading row (the matched ingredients of the search results below it).</summary>
    void addSearchHeading(string text);

    /// <summary>Removes every cell and heading.</summary>
    void Destroy_dwPanelRecipes();
}
