namespace Ovenly.Server.Catalogue;

/// <summary>One ingredient line of a recipe, fields in wire order.</summary>
public sealed class itemsMap
{
    /// <summary>Sub-heading shown above this line; empty for none.</summary>
    public string heading { get; init; } = "";
    /// <summary>The item number.</summary>
    public int item { get; init; }
    /// <summary>The quantity as printed; 0 for none.</summary>
    public double value { get; init; }
    /// <summary>The unit ("g", "ml", "tsp"…); empty for none.</summary>
    public string type { get; init; } = "";
    /// <summary>"yes" when the quantity is not carried to the shopping list.</summary>
    public string ignore { get; init; } = "";
    /// <summary>The optional-ingredient remark.</summary>
    public string optional { get; init; } = "";
    /// <summary>The item's name on the shopping list.</summary>
    public string name { get; init; } = "";
    /// <summary>The plural of <see cref="name"/>.</summary>
    public string plural { get; init; } = "";
    /// <summary>Order key of the line on the page.</summary>
    public int ingorder { get; init; }
    /// <summary>Text shown after the quantity (" g rice flour", " egg").</summary>
    public string showname { get; init; } = "";
    /// <summary>The same for a quantity above 1.</summary>
    public string showplural { get; init; } = "";
}
