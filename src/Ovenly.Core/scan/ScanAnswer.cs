using System.Globalization;

namespace Ovenly.Scan;

/// <summary>
/// The plain-text answer of a comparison script: two header lines, one "name distance" line per match, two
/// footer lines, separated by line feeds. An answer of fewer than five lines has no match.
/// </summary>
public sealed class ScanAnswer
{
    private ScanAnswer(bool hasMatches, IReadOnlyList<ScanMatch> matches)
    {
        HasMatches = hasMatches;
        Matches = matches;
    }

    /// <summary>True when the answer had at least five lines (so it carries match lines).</summary>
    public bool HasMatches { get; }

    /// <summary>The match lines that could be read, in answer order.</summary>
    public IReadOnlyList<ScanMatch> Matches { get; }

    /// <summary>Reads an answer. A match line without an integer after its last space is skipped.</summary>
    public static ScanAnswer Parse(string? text)
    {
        var lines = (text ?? "").Split('\n');
        if (lines.Length < 5)
            return new ScanAnswer(false, []);
        var matches = new List<ScanMatch>(lines.Length - 4);
        for (var i = 2; i < lines.Length - 2; i++)
        {
            if (TryParseLine(lines[i], out var match))
                matches.Add(match);
        }
        return new ScanAnswer(true, matches);
    }

    /// <summary>"Lemon Tart 0x1.jpg 12" gives ("Lemon Tart 0x1.jpg", 12): the distance follows the last space.</summary>
    public static bool TryParseLine(string line, out ScanMatch match)
    {
        match = default;
        var space = line.LastIndexOf(' ');
        if (space < 0)
            return false;
        // Only the number is trimmed; the name is kept exactly as the scan API wrote it.
        if (!int.TryParse(line.AsSpan(space + 1).Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var distance))
            return false;
        match = new ScanMatch(line[..space], distance);
        return true;
    }
}
