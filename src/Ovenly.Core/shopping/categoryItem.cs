namespace Ovenly.Shopping;

/// <summary>One shop-category heading of the shopping list; its rows follow it in the list container.</summary>
public sealed class categoryItem : ShoppingListEntry
{
    private string _caption = "";

    /// <summary>The shop category id, 0 when the category list has none for this name.</summary>
    public int _categoryID { get; set; }

    /// <summary>The caption: the category name in capitals.</summary>
    public string _category
    {
        get => _caption;
        set => Set(ref _caption, value);
    }

    /// <summary>The rows under this heading, in creation order.</summary>
    public List<ingredient> _ingredients { get; } = [];

    /// <summary>True once the heading was removed from the screen.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Removes the heading from its container.</summary>
    public void Destroy()
    {
        IsDestroyed = true;
        RemoveFromContainer();
    }
}
