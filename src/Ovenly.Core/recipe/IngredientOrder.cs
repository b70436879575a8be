namespace Ovenly.Recipe;

/// <summary>
/// The display order of a recipe's ingredient rows.
/// </summary>
public static class IngredientOrder
{
    /// <summary>
    /// The rows sorted by their order number, ascending, when the order numbers add up to more than 0; otherwise
    /// the record order. The sort is stable, so rows with equal order numbers keep their record order. The sum is
    /// taken in 64 bits so that large order numbers cannot wrap around to a negative sum.
    /// </summary>
    public static List<T> Arrange<T>(IEnumerable<T> rows, Func<T, int> ingorder)
    {
        var list = rows.ToList();
        long sum = 0;
        foreach (var row in list)
        {
            sum += ingorder(row);
        }

        return sum > 0 ? list.OrderBy(ingorder).ToList() : list;
    }
}
