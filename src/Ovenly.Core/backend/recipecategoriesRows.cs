namespace Ovenly.Backend;

/// <summary>Answer of "/getRecipeCategories.php": the chapters of the book.</summary>
public sealed class recipecategoriesRows
{
    /// <summary>The recipe categories; null when the answer has none.</summary>
    public List<recipecategoriesMap?>? categories { get; set; }
}
