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
}
