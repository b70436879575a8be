using Ovenly.Shopping;

namespace Ovenly.Tests.Shopping;

public class ShoppingRowMergeTests
{
    /// <summary>Rows on screen as (item, state), in creation order.</summary>
    private static readonly (int Item, int State)[] Rows = [(7, 0), (9, 1), (7, 1), (9, 1)];

    [Theory]
    [InlineData(7, 0, ShoppingRowAction.Absorb, 0)]
    [InlineData(7, 1, ShoppingRowAction.Absorb, 2)]
    // The first matching row absorbs.
    [InlineData(9, 1, ShoppingRowAction.Absorb, 1)]
    // Same item, other state: a row of its own.
    [InlineData(9, 0, ShoppingRowAction.Create, -1)]
    [InlineData(11, 0, ShoppingRowAction.Create, -1)]
    // Marked deleted: never shown, even when a deleted-state row could match.
    [InlineData(7, 2, ShoppingRowAction.Ignore, -1)]
    public void Placement(int item, int state, ShoppingRowAction action, int index)
    {
        Assert.Equal(new ShoppingRowPlacement(action, index), ShoppingRowMerge.Place(Rows, r => r.Item, r => r.State, item, state));
    }
}
