namespace Ovenly.Server.Catalogue;

/// <summary>Answer of "/getRecipeCategories.php": the chapters of the book.</summary>
public sealed class recipecategoriesRows
{
    /// <summary>The chapters, in grid order.</summary>
    public List<recipecategoriesMap> categories { get; init; } = [];
}
