namespace Ovenly.Server.Catalogue;

/// <summary>One chapter (recipe category).</summary>
public sealed class recipecategoriesMap
{
    /// <summary>Chapter id, sent back to the recipe list script.</summary>
    public int id { get; init; }
    /// <summary>Chapter name.</summary>
    public string category { get; init; } = "";
    /// <summary>Picture file of the chapter (under the category thumbnails).</summary>
    public string image { get; init; } = "";
    /// <summary>Order key of the chapter's cell.</summary>
    public int catorder { get; init; }
}
