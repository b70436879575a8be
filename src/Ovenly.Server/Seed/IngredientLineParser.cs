using System.Globalization;

namespace Ovenly.Server.Seed;

/// <summary>
/// Reads the seed file's ingredient notation: "[quantity] [unit] item[, note] [| ignore] [| opt[: remark]]".
/// The quantity is a number, a fraction ("1/2"; 1/3 is kept as 0.33) or both ("1 1/2"); the unit is one of the
/// book's units; the item is named in singular or plural. "## text" is a sub-heading over the next line.
/// </summary>
public sealed class IngredientLineParser
{
    private readonly Dictionary<string, Item> _items = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, string> _unitPlurals;

    /// <summary>A parser over the book's items and units (unit → unit in plural).</summary>
    public IngredientLineParser(IEnumerable<Item> items, IReadOnlyDictionary<string, string> unitPlurals)
    {
        foreach (var item in items)
        {
            _items.TryAdd(item.Name, item);
            _items.TryAdd(item.Plural, item);
        }
        _unitPlurals = new Dictionary<string, string>(unitPlurals, StringComparer.Ordinal);
    }

    /// <summary>Whether a line of the notation is a sub-heading; <paramref name="heading"/> gets its text.</summary>
    public static bool IsHeading(string line, out string heading)
    {
        heading = line.StartsWith("## ", StringComparison.Ordinal) ? line[3..].Trim() : "";
        return heading.Length > 0;
    }

    /// <summary>Parses one ingredient line; throws <see cref="FormatException"/> naming the fault.</summary>
    public BookLine Parse(string line, int ingOrder, string heading)
    {
        var parts = line.Split(" | ", StringSplitOptions.TrimEntries);
        var ignore = "";
        var optional = "";
        foreach (var flag in parts.Skip(1))
        {
            if (flag == "ignore") ignore = "yes";
            else if (flag == "opt") optional = "optional";
            else if (flag.StartsWith("opt: ", StringComparison.Ordinal)) optional = flag[5..].Trim();
            else throw new FormatException($"unknown flag '{flag}' in '{line}'");
        }

        var words = parts[0].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var at = 0;
        double value = 0;
        if (at < words.Length && TryQuantity(words[at], out var q))
        {
            value = q;
            at++;
            if (at < words.Length && words[at].Contains('/') && TryQuantity(words[at], out var fraction))
            {
                value += fraction;
                at++;
            }
        }
        var unit = "";
        if (at < words.Length && _unitPlurals.ContainsKey(words[at]))
            unit = words[at++];

        var rest = string.Join(' ', words.Skip(at));
        var comma = rest.IndexOf(", ", StringComparison.Ordinal);
        var itemName = comma < 0 ? rest : rest[..comma];
        var note = comma < 0 ? "" : rest[(comma + 2)..].Trim();
        if (!_items.TryGetValue(itemName, out var item))
            throw new FormatException($"unknown item '{itemName}' in '{line}'");

        return new BookLine(ingOrder, heading, item.Id, value, unit, ignore, optional,
            DisplayNames.ShowName(unit, item.Name, note),
            DisplayNames.ShowPlural(value, unit, unit.Length > 0 ? _unitPlurals[unit] : "", item.Plural, note));
    }

    private static bool TryQuantity(string text, out double value)
    {
        var slash = text.IndexOf('/');
        if (slash < 0)
            return double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value);
        value = 0;
        if (!int.TryParse(text[..slash], NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            || !int.TryParse(text[(slash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var d) || d == 0)
            return false;
        // The book prints thirds as 0.33, which is what the recipe page expects to receive.
        value = Math.Round((double)n / d, 2);
        return true;
    }
}
