namespace Ovenly.Server.Catalogue;

/// <summary>One shop category.</summary>
public sealed class categoriesMap
{
    /// <summary>Shop category id.</summary>
    public int id { get; init; }
    /// <summary>Name shown as a heading of the shopping list.</summary>
    public string category { get; init; } = "";
}
