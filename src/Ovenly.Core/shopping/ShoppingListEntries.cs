using System.Collections.ObjectModel;

namespace Ovenly.Shopping;

/// <summary>
/// The shopping list's container: headings and rows in screen order (a heading directly followed by its rows).
/// Each entry knows the container it is in, so destroying an entry takes it off the list.
/// </summary>
public sealed class ShoppingListEntries : ObservableCollection<ShoppingListEntry>
{
    /// <inheritdoc />
    protected override void InsertItem(int index, ShoppingListEntry item)
    {
        base.InsertItem(index, item);
        item.Container = this;
    }

    /// <inheritdoc />
    protected override void SetItem(int index, ShoppingListEntry item)
    {
        this[index].Container = null;
        base.SetItem(index, item);
        item.Container = this;
    }

    /// <inheritdoc />
    protected override void RemoveItem(int index)
    {
        this[index].Container = null;
        base.RemoveItem(index);
    }

    /// <inheritdoc />
    protected override void ClearItems()
    {
        foreach (var entry in this) entry.Container = null;
        base.ClearItems();
    }
}
