namespace Ovenly.Shopping;

/// <summary>Where a table row goes on the shopping list.</summary>
/// <param name="Action">Ignore, absorb into an existing row, or create a new row.</param>
/// <param name="RowIndex">For <see cref="ShoppingRowAction.Absorb"/>, the index of the absorbing row; otherwise -1.</param>
public readonly record struct ShoppingRowPlacement(ShoppingRowAction Action, int RowIndex);
