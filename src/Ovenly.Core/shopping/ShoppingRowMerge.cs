namespace Ovenly.Shopping;

/// <summary>
/// Merging of the table's rows into the rows on screen: one row per item and state, across all headings.
/// </summary>
public static class ShoppingRowMerge
{
    /// <summary>The state of a table row that was marked deleted.</summary>
    public const int DeletedState = 2;

    /// <summary>
    /// A deleted table row is ignored; otherwise the first row on screen with the same item and the same state
    /// absorbs it; otherwise it gets a new row. So one item crossed out for one recipe and still to buy for another
    /// shows as two rows, and the same item from two recipes in the same state as one.
    /// </summary>
    /// <param name="rows">The rows on screen, in creation order.</param>
    /// <param name="item">A row's item number.</param>
    /// <param name="state">A row's state.</param>
    /// <param name="newItem">The table row's item number.</param>
    /// <param name="newState">The table row's state.</param>
    public static ShoppingRowPlacement Place<TRow>(IReadOnlyList<TRow> rows, Func<TRow, int> item, Func<TRow, int> state, int newItem, int newState)
    {
        if (newState == DeletedState)
        {
            return new ShoppingRowPlacement(ShoppingRowAction.Ignore, -1);
        }

        for (int k = 0; k < rows.Count; k++)
        {
            if (item(rows[k]) == newItem && state(rows[k]) == newState)
            {
                return new ShoppingRowPlacement(ShoppingRowAction.Absorb, k);
            }
        }

        return new ShoppingRowPlacement(ShoppingRowAction.Create, -1);
    }
}
