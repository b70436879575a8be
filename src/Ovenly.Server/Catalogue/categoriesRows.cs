namespace Ovenly.Server.Catalogue;

/// <summary>Answer of "/getCategories.php": the shop categories in shopping-list order.</summary>
public sealed class categoriesRows
{
    /// <summary>The shop categories.</summary>
    public List<categoriesMap> categories { get; init; } = [];
}
