using System.Globalization;
using System.Text.RegularExpressions;

namespace Ovenly.Recipe;

/// <summary>
/// Finds the durations in a method step: a number and a time unit ("10 minutes", "1½ hours", "an hour",
/// "half an hour"), a range of them ("20–25 minutes", "6 to 8 minutes", "55 minutes to 1 hour") and hours with
/// minutes ("1 hour 20 minutes", "1 hr 10 mins"). Only the time words count as units, so oven temperatures
/// ("180C/160C fan"), tin sizes ("23 cm tin"), weights ("900 g") and counts ("2 eggs", "a 12-hole tin") are never
/// durations. Words stand for numbers only before hours and minutes ("a minute", "two hours"): "a second tray" is
/// not a one-second timer. "Overnight" and "until golden" give no timer; they have no length.
/// </summary>
public static partial class StepDurationParser
{
    // A number: 10, 1.5, 1½, 1 1/2, ½, or (for hours and minutes only) a word.
    private const string Digits = @"(?:\d+(?:\.\d+)?(?:\s?[½¼¾]|\s\d/\d)?|[½¼¾])";
    private const string Words = @"(?:an?|one|two|three|four|five|six|seven|eight|nine|ten|eleven|twelve|fifteen|twenty|thirty|forty|fifty|sixty)";

    [GeneratedRegex(
        @"(?<![\w.,/½¼¾])(?:half\s+an?\s+(?<half>hour)\b"
        + @"|(?<a>" + Digits + @"|" + Words + @")(?:\s*(?:-|–|—|to)\s*(?<b>" + Digits + @"|" + Words + @"))?[\s-]*"
        + @"(?<u>hours?|hrs?|minutes?|mins?|seconds?|secs?)\b(?<andhalf>\s+and\s+a\s+half)?)",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex Amount();

    // Between hours and their minutes: nothing, a comma, or "and".
    [GeneratedRegex(@"^(?:\s*,?\s*(?:and\s+)?)$", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex CompoundGap();

    // Between the two ends of a range written with units on both: "55 minutes to 1 hour".
    [GeneratedRegex(@"^\s*(?:-|–|—|to)\s*$", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex RangeGap();

    private sealed record Piece(int Start, int End, double Low, double High, double Unit, bool FromWord);

    /// <summary>Every duration of <paramref name="step"/>, in text order.</summary>
    public static IReadOnlyList<StepDuration> Find(string? step)
    {
        if (string.IsNullOrEmpty(step)) return [];
        var pieces = new List<Piece>();
        foreach (Match m in Amount().Matches(step))
        {
            if (Read(m) is { } piece) pieces.Add(piece);
        }

        var found = new List<StepDuration>();
        for (var i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            double low = p.Low * p.Unit, high = p.High * p.Unit;
            var end = p.End;
            // "1 hour 20 minutes": a smaller unit straight after, neither a range.
            while (i + 1 < pieces.Count && pieces[i + 1] is var next && next.Unit < pieces[i].Unit && low == high
                   && next.Low == next.High && CompoundGap().IsMatch(step[end..next.Start]))
            {
                low += next.Low * next.Unit;
                high = low;
                end = next.End;
                i++;
            }
            // "55 minutes to 1 hour": two single durations joined into a range.
            if (low == high && i + 1 < pieces.Count && pieces[i + 1] is var upper && upper.Low == upper.High
                && upper.Low * upper.Unit > low && RangeGap().IsMatch(step[end..upper.Start]))
            {
                high = upper.Low * upper.Unit;
                end = upper.End;
                i++;
            }
            if (low > 0) found.Add(new StepDuration(p.Start, end - p.Start, low, Math.Max(low, high)));
        }
        return found;
    }

    private static Piece? Read(Match m)
    {
        if (m.Groups["half"].Success) return new Piece(m.Index, m.Index + m.Length, 0.5, 0.5, 3600, true);
        var unitWord = m.Groups["u"].Value.ToLowerInvariant();
        double unit = unitWord.StartsWith('h') ? 3600 : unitWord.StartsWith('m') ? 60 : 1;
        var aText = m.Groups["a"].Value;
        var bText = m.Groups["b"].Success ? m.Groups["b"].Value : null;
        var fromWord = IsWord(aText) || (bText is not null && IsWord(bText));
        // A word is a number before hours and minutes only: "a second" is an ordinal, not one second.
        if (fromWord && unit == 1) return null;
        if (Number(aText) is not { } a) return null;
        var b = bText is null ? a : Number(bText);
        if (b is null || b < a) return null;
        var extra = m.Groups["andhalf"].Success ? 0.5 : 0;
        return new Piece(m.Index, m.Index + m.Length, a + extra, b.Value + extra, unit, fromWord);
    }

    private static bool IsWord(string text) => text.Length > 0 && char.IsLetter(text[0]);

    private static double? Number(string text)
    {
        text = text.Trim().ToLowerInvariant();
        switch (text)
        {
            case "a" or "an" or "one": return 1;
            case "two": return 2;
            case "three": return 3;
            case "four": return 4;
            case "five": return 5;
            case "six": return 6;
            case "seven": return 7;
            case "eight": return 8;
            case "nine": return 9;
            case "ten": return 10;
            case "eleven": return 11;
            case "twelve": return 12;
            case "fifteen": return 15;
            case "twenty": return 20;
            case "thirty": return 30;
            case "forty": return 40;
            case "fifty": return 50;
            case "sixty": return 60;
        }
        double whole = 0;
        var rest = text;
        var space = text.IndexOf(' ');
        if (text.EndsWith('½') || text.EndsWith('¼') || text.EndsWith('¾'))
        {
            var frac = text[^1] switch { '½' => 0.5, '¼' => 0.25, _ => 0.75 };
            var head = text[..^1].Trim();
            if (head.Length == 0) return frac;
            return double.TryParse(head, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out whole) ? whole + frac : null;
        }
        if (space > 0 && text[(space + 1)..] is var fraction && fraction.Contains('/'))
        {
            var parts = fraction.Split('/');
            if (!double.TryParse(text[..space], NumberStyles.None, CultureInfo.InvariantCulture, out whole)
                || !double.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n)
                || !double.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var d) || d == 0)
                return null;
            return whole + n / d;
        }
        return double.TryParse(rest, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out whole) ? whole : null;
    }
}
