using System.Text;

namespace Ovenly.Server.Scan;

/// <summary>
/// The plain-text answer of a comparison script: two header lines, one "name distance" line per match,
/// two footer lines, separated by line feeds and with no line feed after the last line (the app skips the
/// first two and the last two lines, so a trailing empty line would cost it a match).
/// </summary>
public static class CompareAnswer
{
    /// <summary>Formats an answer.</summary>
    public static string Format(string header1, string header2, IEnumerable<(string Name, int Distance)> matches, string footer1, string footer2)
    {
        var text = new StringBuilder();
        text.Append(header1).Append('\n').Append(header2).Append('\n');
        foreach (var (name, distance) in matches)
            text.Append(name).Append(' ').Append(distance.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
        text.Append(footer1).Append('\n').Append(footer2);
        return text.ToString();
    }

    /// <summary>The hash folder name of a kind ("8x8_dhash").</summary>
    public static string FolderOf(HashKind kind) => kind switch
    {
        HashKind.Average => "8x8_ahash",
        HashKind.Perceptual => "8x8_phash",
        _ => "8x8_dhash",
    };
}
