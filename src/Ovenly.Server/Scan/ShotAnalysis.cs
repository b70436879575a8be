namespace Ovenly.Server.Scan;

/// <summary>
/// The result of looking for the book picture in an uploaded photo: the region (or few regions) that match
/// the book best. Every comparison of the photo measures each thumbnail against the kept region that suits it
/// best, with all three hash kinds taken from that same region, so the kinds agree with one another and
/// the two or three passes of one scan see the same distances.
/// </summary>
public sealed class ShotAnalysis(IReadOnlyList<ShotView> views, long indexVersion)
{
    /// <summary>The best regions, best first.</summary>
    public IReadOnlyList<ShotView> Views { get; } = views;

    /// <summary>Version of the index the regions were chosen against.</summary>
    public long IndexVersion { get; } = indexVersion;

    /// <summary>Distance under <paramref name="kind"/> from the photo to the thumbnail at <paramref name="entry"/>.</summary>
    public int Distance(BookIndex index, int entry, HashKind kind)
    {
        if (Views.Count == 0)
            return 64;
        var target = index.Entries[entry].Hashes;
        var best = Views[0];
        var bestTotal = int.MaxValue;
        foreach (var view in Views)
        {
            var total = view.Hashes.TotalDistanceTo(target);
            if (total < bestTotal)
            {
                bestTotal = total;
                best = view;
            }
        }
        return best.Hashes.DistanceTo(target, kind);
    }
}
