namespace Ovenly.Recipe;

/// <summary>
/// Splits a recipe name over the page's heading lines: the first word as it is, the rest in capitals.
/// </summary>
public static class RecipeHeadingText
{
    /// <summary>
    /// With fewer than two heading lines the whole name in capitals. Otherwise the name is split at every single
    /// space: one piece shows unchanged on the first line and hides the second; more pieces put the first on
    /// the first line and, on the second, a space followed by each remaining piece and a space, in capitals
    /// ("Lemon Chicken Tray Bake" gives "Lemon" and " CHICKEN TRAY BAKE ").
    /// </summary>
    /// <param name="name">The recipe name.</param>
    /// <param name="headingLines">How many heading lines the layout has.</param>
    public static RecipeHeadingLines For(string? name, int headingLines)
    {
        name ??= "";
        if (headingLines < 2)
        {
            return new RecipeHeadingLines(name.ToUpperInvariant(), null);
        }

        string[] pieces = name.Split(' ');
        if (pieces.Length == 1)
        {
            return new RecipeHeadingLines(name, null);
        }

        var second = new System.Text.StringBuilder(" ");
        for (int k = 1; k < pieces.Length; k++)
        {
            second.Append(pieces[k]).Append(' ');
        }

        return new RecipeHeadingLines(pieces[0], second.ToString().ToUpperInvariant());
    }
}
