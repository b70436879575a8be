namespace Ovenly.Backend;

/// <summary>Answer of "/getCategories.php": the shop categories.</summary>
public sealed class categoriesRows
{
    /// <summary>The shop categories in the backend's order; null when the answer has none.</summary>
    public List<categoriesMap?>? categories { get; set; }
}
