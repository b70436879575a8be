namespace Ovenly.Browse;

/// <summary>How a cell's name is laid out over its one or three label lines.</summary>
public static class CellLabel
{
    /// <summary>The one-line layout: the name in upper case.</summary>
    public static string OneLine(string name) => name.ToUpperInvariant();

    /// <summary>
    /// The three-line layout: the first word as it is; a line break and the second word in upper case; the
    /// remaining words in upper case, or null when line 3 is hidden. Words are split at every single space,
    /// so two spaces in a row make an empty word.
    /// </summary>
    public static (string Line1, string Line2, string? Line3) ThreeLines(string name)
    {
        var words = name.Split(' ');
        return words.Length switch
        {
            1 => (words[0], "", null),
            2 => (words[0], "\n" + words[1].ToUpperInvariant(), null),
            _ => (words[0], "\n" + words[1].ToUpperInvariant(), string.Join(" ", words.Skip(2)).ToUpperInvariant()),
        };
    }
}
