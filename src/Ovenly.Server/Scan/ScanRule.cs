using System.Numerics;

namespace Ovenly.Server.Scan;

/// <summary>
/// Decides whether the region a photo's search chose shows a book picture at all. A view of something else
/// (a kitchen table, a page of text, the app's own screen) still has a nearest thumbnail, and the more
/// pictures the book holds the nearer that chance match comes. So the rule follows the book: its limits
/// are set from the index's own chance level, the distance at which thumbnails of two different recipes
/// come to one another (<see cref="ChanceLevel"/>), and a view is accepted only when its best match is well
/// inside that level or clearly ahead of the best match of every other recipe. The runner-up is the nearest
/// other recipe in any region of the photo the search measured, not only in the chosen one: the chosen region
/// is fitted to its recipe, so inside it every other recipe looks far, while a look-alike or a chance match
/// elsewhere in the photo shows the view is not sure.
/// The figures behind the factors are in docs/PERFORMANCE.md ("Telling book pictures from other views").
/// </summary>
/// <param name="ChanceLevel">A low percentile of the distance (a + p + d, colour included) from a thumbnail to the nearest thumbnail of another recipe.</param>
/// <param name="SureBest">A best match at most this far is accepted when the runner-up is at least <see cref="SureMargin"/> farther.</param>
/// <param name="MaxBest">A best match farther than this is refused whatever the runner-up.</param>
/// <param name="MinMargin">Between the two limits, the runner-up recipe must be at least this much farther than the best.</param>
public sealed record ScanRule(int ChanceLevel, int SureBest, int MaxBest, int MinMargin)
{
    /// <summary>Share of the chance level below which a match is taken as sure.</summary>
    public const double SureShare = 0.5;

    /// <summary>Share of the chance level above which a match is refused.</summary>
    public const double MaxShare = 0.8;

    /// <summary>
    /// Upper bounds of the two limits, whatever the chance level: in a small book thumbnails lie far apart,
    /// but a view of something else still comes this near to one of them (measured: 24 and more with 64 pictures, 21 with 10,000).
    /// </summary>
    public const int SureCap = 16, MaxCap = 23;

    /// <summary>Margin over the runner-up recipe asked for between the two limits.</summary>
    public const int Margin = 8;

    /// <summary>Margin over the runner-up recipe asked for of a sure match: two recipes as near as that are look-alikes.</summary>
    public const int SureMargin = 2;

    /// <summary>Percentile of the nearest-other-recipe distances taken as the chance level.</summary>
    public const double ChancePercentile = 0.05;

    private const int SampleSize = 512;

    /// <summary>True when a view whose best recipe is at <paramref name="best"/> and the next recipe at <paramref name="runnerUp"/> shows a book picture.</summary>
    public bool Accepts(int best, int runnerUp) =>
        (best <= SureBest && runnerUp - best >= SureMargin) || (best <= MaxBest && runnerUp - best >= MinMargin);

    /// <summary>The rule calibrated on <paramref name="index"/>.</summary>
    public static ScanRule For(BookIndex index)
    {
        var chance = ChanceOf(index);
        return new ScanRule(chance, Math.Min(SureCap, (int)Math.Round(SureShare * chance)), Math.Min(MaxCap, (int)Math.Round(MaxShare * chance)), Margin);
    }

    /// <summary>
    /// The chance level of an index: for a fixed sample of its thumbnails (the whole, upright variants), the
    /// distance to the nearest thumbnail of another recipe, and the <see cref="ChancePercentile"/> of those.
    /// A book of a single recipe (or none) has no such distance: then the level of a small book, 48.
    /// </summary>
    public static int ChanceOf(BookIndex index)
    {
        const int Fallback = 48;
        if (index.RecipeCount < 2)
            return Fallback;
        var firsts = index.EntriesOf.Select(e => e[0]).ToArray();
        var step = Math.Max(1, firsts.Length / SampleSize);
        var sample = Enumerable.Range(0, firsts.Length).Where(i => i % step == 0).Select(i => firsts[i]).Take(SampleSize).ToArray();
        var nearest = new int[sample.Length];
        Parallel.For(0, sample.Length, k =>
        {
            var i = sample[k];
            var best = int.MaxValue;
            for (var j = 0; j < index.A.Length; j++)
            {
                if (index.RecipeOf[j] == index.RecipeOf[i])
                    continue;
                var s = BitOperations.PopCount(index.A[i] ^ index.A[j]) + BitOperations.PopCount(index.P[i] ^ index.P[j])
                    + BitOperations.PopCount(index.D[i] ^ index.D[j]);
                if (s >= best)
                    continue;
                s += ColourPenalty(index.Colours[i].DistanceTo(index.Colours[j]));
                if (s < best)
                    best = s;
            }
            nearest[k] = best;
        });
        Array.Sort(nearest);
        return Math.Max(8, nearest[(int)(ChancePercentile * (nearest.Length - 1))]);
    }

    /// <summary>Colour differences up to this sum of share differences are the noise of photos and cost nothing.</summary>
    public const int ColourFree = 90;

    /// <summary>Share differences per unit of distance beyond <see cref="ColourFree"/>.</summary>
    public const int ColourScale = 10;

    /// <summary>Largest colour penalty.</summary>
    public const int ColourMax = 36;

    /// <summary>The distance added to a + p + d for a colour difference (see <see cref="ColourSignature.DistanceTo"/>).</summary>
    public static int ColourPenalty(int colourDistance) =>
        Math.Min(ColourMax, Math.Max(0, colourDistance - ColourFree) / ColourScale);
}
