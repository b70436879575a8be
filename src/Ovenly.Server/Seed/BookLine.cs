namespace Ovenly.Server.Seed;

/// <summary>One ingredient line of a recipe, with its display names already built.</summary>
/// <param name="Heading">Sub-heading shown above this line; empty for none (only the first line of a group carries it).</param>
/// <param name="Ignore">"yes" when the quantity is not carried to the shopping list (salt to taste), else empty.</param>
/// <param name="Optional">The optional-ingredient remark; empty for none.</param>
public sealed record BookLine(
    int IngOrder, string Heading, int Item, double Value, string Unit, string Ignore, string Optional,
    string ShowName, string ShowPlural);
