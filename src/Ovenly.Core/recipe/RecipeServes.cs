using System.Globalization;
using System.Text.RegularExpressions;

namespace Ovenly.Recipe;

/// <summary>
/// The number in a recipe's serves text ("Serves 12", "Makes 10 pancakes", "Serves 4 to 6") and the text for
/// another number ("Serves 6", "Makes 5 pancakes", "Serves 8"). A range scales by its first number and is
/// written as one number once scaled. A serves text without a number ("A jar", empty) has no servings to scale.
/// </summary>
public static partial class RecipeServes
{
    [GeneratedRegex(@"(?<![\d.])(?<n>\d+)(?![\d.,]\d)(?:\s*(?:-|–|—|to)\s*\d+)?", RegexOptions.CultureInvariant)]
    private static partial Regex Number();

    /// <summary>The recipe's own number of servings, or null when <paramref name="serves"/> gives none (or 0).</summary>
    public static int? Given(string? serves)
    {
        if (string.IsNullOrEmpty(serves)) return null;
        var m = Number().Match(serves);
        if (!m.Success || !int.TryParse(m.Groups["n"].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
            return null;
        return n;
    }

    /// <summary>
    /// <paramref name="serves"/> with its number (or range) replaced by <paramref name="wanted"/>; the text itself
    /// when <paramref name="wanted"/> is the recipe's own number, so an unscaled page reads exactly as given.
    /// </summary>
    public static string For(string serves, int wanted)
    {
        if (Given(serves) is not { } given || given == wanted) return serves;
        var m = Number().Match(serves);
        return serves[..m.Index] + wanted.ToString(CultureInfo.InvariantCulture) + serves[(m.Index + m.Length)..];
    }

    /// <summary>How far one tap of the stepper moves: 1 for up to 30 servings, else a tenth, in tens.</summary>
    public static int Step(int given) => given <= 30 ? 1 : Math.Max(10, given / 100 * 10);
}
