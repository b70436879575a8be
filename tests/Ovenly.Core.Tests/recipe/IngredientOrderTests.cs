using Ovenly.Recipe;

namespace Ovenly.Tests.Recipe;

public class IngredientOrderTests
{
    [Theory]
    [InlineData(new[] { 3, 1, 2 }, new[] { "r1", "r2", "r0" })]
    [InlineData(new[] { 0, 0, 0 }, new[] { "r0", "r1", "r2" })]
    // Orders adding up to 0 or less keep the record order.
    [InlineData(new[] { 2, -1, -1 }, new[] { "r0", "r1", "r2" })]
    [InlineData(new[] { 1, 0, 0 }, new[] { "r1", "r2", "r0" })]
    // Large orders must not wrap the sum round to a negative number.
    [InlineData(new[] { int.MaxValue, 1 }, new[] { "r1", "r0" })]
    public void Sorted_by_order_when_the_orders_add_up_to_more_than_zero(int[] orders, string[] expected)
    {
        var rows = orders.Select((order, k) => (Name: "r" + k, Order: order));
        Assert.Equal(expected, IngredientOrder.Arrange(rows, row => row.Order).Select(row => row.Name));
    }
}
