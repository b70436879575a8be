namespace Ovenly.Server.Scan;

/// <summary>
/// The result of looking for the book picture in an uploaded photo: the region that matches the book best,
/// its colour layout, and whether it shows a book picture at all. Every comparison of the photo measures
/// each thumbnail against that one region, with all three hash kinds taken from it, so the kinds agree with
/// one another and the two or three passes of one scan see the same distances. A region that shows no book
/// picture answers no match to every comparison, which the app reports as "no recipe matched".
/// </summary>
public sealed class ShotAnalysis
{
    private readonly byte[] _colourCost;
    private readonly byte[] _total;

    /// <summary>
    /// How far behind the best a thumbnail may be and still be reported by a full comparison: the app needs
    /// the leader and its near rivals, not the thousands of thumbnails of a large book that are merely within
    /// one kind's maximum (their names would fill every refine request).
    /// </summary>
    public const int ReportSpread = 24;

    /// <summary>
    /// An analysis of <paramref name="view"/> (none when nothing was found) against <paramref name="index"/>;
    /// <paramref name="rivals"/> are the nearest distances recipes reached in other regions of the photo.
    /// </summary>
    public ShotAnalysis(ShotView? view, ColourSignature colour, BookIndex index, IReadOnlyList<(int Recipe, int Total)>? rivals = null)
    {
        View = view;
        Colour = colour;
        IndexVersion = index.Version;
        _colourCost = new byte[index.Entries.Count];
        _total = new byte[index.Entries.Count];
        if (view is not { } v)
            return;
        var perRecipe = new int[index.RecipeCount];
        Array.Fill(perRecipe, int.MaxValue);
        for (var i = 0; i < _colourCost.Length; i++)
        {
            var cost = ScanRule.ColourPenalty(colour.DistanceTo(index.Colours[i]));
            _colourCost[i] = (byte)cost;
            var total = v.Hashes.TotalDistanceTo(index.Entries[i].Hashes) + cost;
            _total[i] = (byte)Math.Min(255, total);
            ref var best = ref perRecipe[index.RecipeOf[i]];
            if (total < best)
                best = total;
            if (total < Best || (total == Best && i < BestEntry))
                (Best, BestEntry) = (total, i);
        }
        RunnerUp = 192 + ScanRule.ColourMax;
        for (var r = 0; r < perRecipe.Length; r++)
            if (r != index.RecipeOf[BestEntry] && perRecipe[r] < RunnerUp)
                RunnerUp = perRecipe[r];
        ViewRunnerUp = RunnerUp;
        foreach (var (recipe, total) in rivals ?? [])
            if (recipe != index.RecipeOf[BestEntry] && total < RunnerUp)
                RunnerUp = total;
        Accepted = index.Rule.Accepts(Best, RunnerUp);
    }

    /// <summary>The chosen region, or null when the photo showed nothing like a book picture.</summary>
    public ShotView? View { get; }

    /// <summary>The chosen region as a list (empty or one).</summary>
    public IReadOnlyList<ShotView> Views => View is { } v ? [v] : [];

    /// <summary>The colour layout of the chosen region.</summary>
    public ColourSignature Colour { get; }

    /// <summary>Version of the index the region was chosen against.</summary>
    public long IndexVersion { get; }

    /// <summary>True when the region shows a book picture by the index's rule; otherwise every comparison answers no match.</summary>
    public bool Accepted { get; }

    /// <summary>Total distance (a + p + d with the colour cost) of the nearest thumbnail; int.MaxValue without a region.</summary>
    public int Best { get; } = int.MaxValue;

    /// <summary>Position of the nearest thumbnail, or -1.</summary>
    public int BestEntry { get; } = -1;

    /// <summary>Total distance of the nearest thumbnail of any other recipe, in the chosen region or any other the search measured.</summary>
    public int RunnerUp { get; }

    /// <summary>Total distance of the nearest thumbnail of any other recipe in the chosen region.</summary>
    public int ViewRunnerUp { get; }

    /// <summary>True when a full comparison reports the thumbnail at <paramref name="entry"/> (within <see cref="ReportSpread"/> of the best).</summary>
    public bool Reports(int entry) => View is not null && _total[entry] <= Best + ReportSpread;

    /// <summary>
    /// Distance under <paramref name="kind"/> from the photo to the thumbnail at <paramref name="entry"/>: the
    /// Hamming distance of the region's hash, plus a third of the colour cost, at most 64.
    /// </summary>
    public int Distance(BookIndex index, int entry, HashKind kind)
    {
        if (View is not { } view)
            return 64;
        var target = index.Entries[entry].Hashes;
        return Math.Min(64, view.Hashes.DistanceTo(target, kind) + (_colourCost[entry] + 2) / 3);
    }
}
