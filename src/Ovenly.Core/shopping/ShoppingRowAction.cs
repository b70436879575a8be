namespace Ovenly.Shopping;

/// <summary>What the shopping list does with one table row while it is rebuilt.</summary>
public enum ShoppingRowAction
{
    /// <summary>The table row is marked deleted and is not shown.</summary>
    Ignore,

    /// <summary>An existing row of the same item and state takes the table row into its lists.</summary>
    Absorb,

    /// <summary>A new row is made for the table row.</summary>
    Create,
}
