namespace Ovenly.Recipe;

/// <summary>One ingredient of the recipe page, as the page shows it and as the shopping list takes it.</summary>
public sealed class recipeingredient
{
    /// <summary>Group heading shown above this row when not empty.</summary>
    public string heading { get; set; } = "";

    /// <summary>The ingredient's item id in the backend's item table.</summary>
    public int item { get; set; }

    /// <summary>The unit as the record gives it (compared trimmed and in lower case).</summary>
    public string type { get; set; } = "";

    /// <summary>The optional note of the ingredient.</summary>
    public string optional { get; set; } = "";

    /// <summary>The quantity.</summary>
    public float value { get; set; }

    /// <summary>The quantity text; empty when <see cref="value"/> is 0.</summary>
    public string valuesDisplay { get; set; } = "";

    /// <summary>The ingredient name.</summary>
    public string ingname { get; set; } = "";

    /// <summary>The plural name; empty when the ingredient has none.</summary>
    public string plural { get; set; } = "";

    /// <summary>Display name for one.</summary>
    public string showname { get; set; } = "";

    /// <summary>The display name for one as the record gives it, before the kilogram and litre form shortened it.</summary>
    public string givenshowname { get; set; } = "";

    /// <summary>Display name for several.</summary>
    public string showplural { get; set; } = "";

    /// <summary>"yes" (any letter case) puts the ingredient on the shopping list without quantity.</summary>
    public string ignore { get; set; } = "";

    /// <summary>The shop category name; empty until the item categories arrive.</summary>
    public string category { get; set; } = "";

    /// <summary>Position of the row in the list.</summary>
    public int ingorder { get; set; }

    /// <summary>True exactly when <see cref="ignore"/> is present, not empty and "yes" in lower case.</summary>
    public bool ignoreingredient() =>
        !string.IsNullOrEmpty(ignore) && string.Equals(ignore.ToLowerInvariant(), "yes", StringComparison.Ordinal);
}
