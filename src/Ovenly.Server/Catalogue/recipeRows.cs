namespace Ovenly.Server.Catalogue;

/// <summary>Answer of the recipe list scripts and of the ingredient search.</summary>
public sealed class recipeRows
{
    /// <summary>The recipes found.</summary>
    public List<recipeMap> recipes { get; init; } = [];
}
