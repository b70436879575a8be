namespace Ovenly.Recipe;

/// <summary>
/// The quantity text of one ingredient row and the display name that follows it.
/// </summary>
/// <param name="ValuesDisplay">The quantity text that starts the row; empty for a quantity of 0. The kilogram
/// and litre forms end in a space, because the shortened display name follows without a separator.</param>
/// <param name="ShowName">The singular display name, shortened for the kilogram and litre forms.</param>
public readonly record struct QuantityDisplay(string ValuesDisplay, string ShowName);
