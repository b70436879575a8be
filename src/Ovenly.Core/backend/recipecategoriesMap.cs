namespace Ovenly.Backend;

/// <summary>One recipe category (a chapter).</summary>
public sealed class recipecategoriesMap
{
    /// <summary>Recipe category id, sent back as "id" to the recipe list scripts.</summary>
    public int id { get; set; }

    /// <summary>Name shown on the cell.</summary>
    public string category { get; set; } = "";

    /// <summary>Picture file of the category; only its file name part is used.</summary>
    public string image { get; set; } = "";

    /// <summary>The cell's order key.</summary>
    public int catorder { get; set; }
}
