namespace Ovenly.Backend;

/// <summary>One ingredient line of a recipe.</summary>
public sealed class itemsMap
{
    /// <summary>Sub-heading shown above this line; empty for none.</summary>
    public string heading { get; set; } = "";

    /// <summary>The ingredient's item number.</summary>
    public int item { get; set; }

    /// <summary>Quantity as printed; 0 for none.</summary>
    public float value { get; set; }

    /// <summary>The unit ("g", "ml", ...).</summary>
    public string type { get; set; } = "";

    /// <summary>Marks a line whose quantity is not carried to the shopping list.</summary>
    public string ignore { get; set; } = "";

    /// <summary>The optional-ingredient remark.</summary>
    public string optional { get; set; } = "";

    /// <summary>The name as kept on the shopping list.</summary>
    public string name { get; set; } = "";

    /// <summary>Plural form of <see cref="name"/>.</summary>
    public string plural { get; set; } = "";

    /// <summary>The line's order key on the page.</summary>
    public int ingorder { get; set; }

    /// <summary>Text shown after the quantity on the page.</summary>
    public string showname { get; set; } = "";

    /// <summary>The same in plural, for quantities greater than 1.</summary>
    public string showplural { get; set; } = "";
}
