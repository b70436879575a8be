namespace Ovenly.Recipe;

/// <summary>
/// The text of one ingredient row on the recipe page: the bullet, the quantity text and the display name.
/// </summary>
public static class IngredientRowText
{
    /// <summary>
    /// "bullet" + " " + the quantity text followed directly by the display name. The plural display name is used
    /// for more than one of an ingredient that has a plural; with no quantity, the singular display name
    /// stands alone without its leading white space.
    /// </summary>
    /// <param name="bullet">The bullet of the screen layout.</param>
    /// <param name="valuesDisplay">The quantity text (<see cref="IngredientQuantity.ForIngredient"/>).</param>
    /// <param name="value">The quantity.</param>
    /// <param name="plural">The plural name; empty when the ingredient has none.</param>
    /// <param name="showname">The singular display name, after any shortening.</param>
    /// <param name="showplural">The plural display name.</param>
    public static string Compose(string bullet, string valuesDisplay, float value, string? plural, string? showname, string? showplural)
    {
        string text;
        if (string.IsNullOrEmpty(valuesDisplay))
        {
            text = (showname ?? "").TrimStart();
        }
        else if (value > 1f && !string.IsNullOrEmpty(plural))
        {
            text = valuesDisplay + (showplural ?? "");
        }
        else
        {
            text = valuesDisplay + (showname ?? "");
        }

        return bullet + " " + text;
    }

    /// <summary>
    /// A wrapped row's text with a line break and a tab inserted at the first character of its second line, so
    /// the continuation is indented under the first line's text. Unchanged when the row does not wrap (the second
    /// line would start at or before the first character, or past the end).
    /// </summary>
    /// <param name="text">The row's text.</param>
    /// <param name="secondLineStart">Index of the first character of the laid-out second line.</param>
    public static string IndentContinuation(string text, int secondLineStart)
    {
        if (secondLineStart <= 0 || secondLineStart >= text.Length)
        {
            return text;
        }

        return text[..secondLineStart] + "\n\t" + text[secondLineStart..];
    }
}
