using System.Globalization;
using System.Text.RegularExpressions;

namespace Ovenly.Recipe;

/// <summary>
/// The number in a recipe's serves text ("Serves 12", "Makes 10 pancakes", "Serves 4 to 6") and the text for
/// another number ("Serves 6", "Makes 5 pancakes", "Serves 8", "Makes 1 pancake", "Makes 2 loaves"). A range
/// scales by its first number and is written as one number once scaled. What is counted follows the number: one
/// pancake, two small jars. A serves text without a number ("A jar", empty) has no servings to scale.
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
        var after = serves[(m.Index + m.Length)..];
        if ((given == 1) != (wanted == 1)) after = AgreeWith(after, wanted == 1);
        return serves[..m.Index] + wanted.ToString(CultureInfo.InvariantCulture) + after;
    }

    /// <summary>Words after the number that end what is counted ("Serves 4 as a side", "Serves 4 to 6").</summary>
    private static readonly HashSet<string> Ending = new(StringComparer.OrdinalIgnoreCase)
        { "as", "to", "or", "for", "per", "with", "of", "each" };

    /// <summary>Units that are written the same for one and for many.</summary>
    private static readonly HashSet<string> Units = new(StringComparer.OrdinalIgnoreCase)
        { "g", "kg", "ml", "l", "cl", "oz", "lb", "tsp", "tbsp" };

    /// <summary>Plurals that do not simply take an s, both ways.</summary>
    private static readonly (string One, string Many)[] Irregular =
        [("loaf", "loaves"), ("half", "halves"), ("leaf", "leaves"), ("knife", "knives"),
         ("patty", "patties"), ("pasty", "pasties"), ("pastry", "pastries"), ("berry", "berries")];

    /// <summary>
    /// The words after the number with the thing counted ("pancakes", "small jar") made singular for one
    /// (<paramref name="one"/>) or plural for more; text without a counted word is returned as it is.
    /// </summary>
    private static string AgreeWith(string after, bool one)
    {
        var words = after.Split(' ');
        int noun = -1;
        for (int i = 0; i < words.Length; i++)
        {
            if (words[i].Length == 0) continue;
            if (Ending.Contains(words[i]) || !words[i].All(char.IsLetter)) break;
            noun = i;
        }
        if (noun < 0 || Units.Contains(words[noun])) return after;
        words[noun] = one ? Singular(words[noun]) : Plural(words[noun]);
        return string.Join(' ', words);
    }

    private static string Plural(string word)
    {
        foreach (var (o, m) in Irregular)
            if (word.Equals(o, StringComparison.OrdinalIgnoreCase)) return m;
        if (word.EndsWith('s') || word.EndsWith('x') || word.EndsWith('z') || word.EndsWith("ch", StringComparison.Ordinal) || word.EndsWith("sh", StringComparison.Ordinal))
            return word + "es";
        if (word.Length > 1 && word[^1] == 'y' && !"aeiou".Contains(word[^2])) return word[..^1] + "ies";
        return word + "s";
    }

    /// <summary>One of <paramref name="word"/>: "-ies" words of a cookbook are mostly cookies and brownies, so they lose the s.</summary>
    private static string Singular(string word)
    {
        foreach (var (o, m) in Irregular)
            if (word.Equals(m, StringComparison.OrdinalIgnoreCase)) return o;
        foreach (var end in (string[])["sses", "xes", "zes", "ches", "shes"])
            if (word.EndsWith(end, StringComparison.Ordinal)) return word[..^2];
        if (word.EndsWith('s') && !word.EndsWith("ss", StringComparison.Ordinal)) return word[..^1];
        return word;
    }

    /// <summary>How far one tap of the stepper moves: 1 for up to 30 servings, else a tenth, in tens.</summary>
    public static int Step(int given) => given <= 30 ? 1 : Math.Max(10, given / 100 * 10);
}
