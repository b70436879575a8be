namespace Ovenly.Recipe;

/// <summary>
/// The method text of the recipe page, from the record's description.
/// </summary>
public static class RecipeMethodText
{
    /// <summary>Every "&lt;br&gt;" of the description becomes a paragraph break: two line breaks.</summary>
    public static string FromDesc(string? desc) => (desc ?? "").Replace("<br>", "\n\n", StringComparison.Ordinal);
}
