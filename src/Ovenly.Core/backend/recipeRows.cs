namespace Ovenly.Backend;

/// <summary>Answer of the recipe list scripts and of the ingredient search.</summary>
public sealed class recipeRows
{
    /// <summary>The recipes found; null when the answer has no list at all.</summary>
    public List<recipeMap?>? recipes { get; set; }
}
