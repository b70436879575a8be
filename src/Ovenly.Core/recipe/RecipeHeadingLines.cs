namespace Ovenly.Recipe;

/// <summary>
/// The recipe name as the page's heading shows it.
/// </summary>
/// <param name="First">The text of the first heading line.</param>
/// <param name="Second">The text of the second heading line; null when that line is hidden or absent.</param>
public readonly record struct RecipeHeadingLines(string First, string? Second);
