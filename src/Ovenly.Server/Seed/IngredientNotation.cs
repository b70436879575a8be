using System.Globalization;

namespace Ovenly.Server.Seed;

/// <summary>
/// Writes an ingredient line in the notation <see cref="IngredientLineParser"/> reads, so that reading the
/// written line gives the same stored line: thirds, halves and quarters as fractions ("1 1/2"), other
/// amounts as decimals.
/// </summary>
public static class IngredientNotation
{
    private static readonly (double Value, string Text)[] Fractions =
        [(0.25, "1/4"), (0.33, "1/3"), (0.5, "1/2"), (0.67, "2/3"), (0.75, "3/4")];

    /// <summary>The line for an amount, unit, item name, note and the two flags ("yes" / the remark).</summary>
    public static string Write(double value, string unit, string item, string note, string ignore, string optional)
    {
        var words = new List<string>();
        if (value > 0)
            words.Add(Quantity(value));
        if (unit.Length > 0)
            words.Add(unit);
        words.Add(note.Length > 0 ? item + ", " + note : item);
        var line = string.Join(' ', words);
        if (ignore == "yes")
            line += " | ignore";
        if (optional == "optional")
            line += " | opt";
        else if (optional.Length > 0)
            line += " | opt: " + optional;
        return line;
    }

    /// <summary>The quantity text of an amount.</summary>
    public static string Quantity(double value)
    {
        var whole = Math.Floor(value);
        var part = Math.Round(value - whole, 2);
        foreach (var (v, text) in Fractions)
            if (part == v)
                return whole > 0 ? whole.ToString(CultureInfo.InvariantCulture) + " " + text : text;
        return value.ToString("R", CultureInfo.InvariantCulture);
    }
}
