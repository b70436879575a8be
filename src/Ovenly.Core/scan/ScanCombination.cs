using System.Text;

namespace Ovenly.Scan;

/// <summary>
/// The arithmetic of a combination: sums the three distances of every candidate (less one 64 placeholder when
/// asked), lists the candidates still in play for the next refine, ranks them, writes the grouped list and
/// measures the gap from the leading recipe to the next one. Candidates at 64 or more are dropped.
/// </summary>
public sealed class ScanCombination
{
    /// <summary>The gap when no other recipe follows the leader.</summary>
    public const float NoGap = 999;

    private ScanCombination(string text, float gap, List<string> refine)
    {
        Text = text;
        Gap = gap;
        RefineNames = refine;
    }

    /// <summary>"COMBINED REUSLT\n" followed by one "recipe value" line per run of one recipe.</summary>
    public string Text { get; }

    /// <summary>Distance from the leader's value to the first following value of another recipe; 999 when none.</summary>
    public float Gap { get; }

    /// <summary>Names of the candidates whose combined value is below 64, in the order before ranking.</summary>
    public List<string> RefineNames { get; }

    /// <summary>Combines <paramref name="results"/> in place (values, order, removal) and returns the list text and gap.</summary>
    public static ScanCombination Combine(List<ScanManager.result> results, bool subtractPlaceholder)
    {
        var refine = new List<string>();
        foreach (var r in results)
        {
            r.comboresult = (float)(r.ahash + r.dhash + r.phash);
            if (subtractPlaceholder)
                r.comboresult -= ScanMatching.Placeholder;
            if (r.comboresult < ScanMatching.Placeholder)
                refine.Add(r._name);
        }

        var text = new StringBuilder(ScanTexts.Combined);
        SortByCombo(results);

        float shown = 9999, gap = NoGap;
        var previous = "";
        for (var i = 0; i < results.Count; i++)
        {
            var value = results[i].comboresult;
            var name = ScanMatching.GetRecipeName(results[i]._name);
            if (i > 0 && value != shown && gap == NoGap && name != previous)
                gap = value - shown;
            if (name != previous)
            {
                shown = value;
                text.Append(name).Append(' ').Append(ScanMatching.Whole(value)).Append('\n');
            }
            previous = name;
        }

        for (var i = results.Count - 1; i >= 0; i--)
        {
            if (results[i].comboresult >= ScanMatching.Placeholder)
                results.RemoveAt(i);
        }
        return new ScanCombination(text.ToString(), gap, refine);
    }

    /// <summary>
    /// Ranks candidates by <c>comboresult</c>, smaller first. Stable, so equal values keep the order the
    /// scan API reported them in and the same scan always reads the same way.
    /// </summary>
    public static void SortByCombo(List<ScanManager.result> results)
    {
        var ranked = results.OrderBy(r => r.comboresult).ToList();
        results.Clear();
        results.AddRange(ranked);
    }
}
