namespace Ovenly.Backend;

/// <summary>One shop category.</summary>
public sealed class categoriesMap
{
    /// <summary>Shop category id.</summary>
    public int id { get; set; }

    /// <summary>Shop category name, a heading of the shopping list.</summary>
    public string category { get; set; } = "";
}
