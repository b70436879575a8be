namespace Ovenly.Server.Scan;

/// <summary>
/// The hashes of every stored thumbnail of the book's pictures, laid out for fast scanning,
/// and the look-up of a thumbnail by its file name.
/// </summary>
public sealed class BookIndex
{
    private readonly Dictionary<string, int> _byName;

    /// <summary>Builds an index over the given thumbnails (names must be unique).</summary>
    public BookIndex(IReadOnlyList<BookIndexEntry> entries, long version)
    {
        Entries = entries;
        Version = version;
        A = entries.Select(e => e.Hashes.A).ToArray();
        P = entries.Select(e => e.Hashes.P).ToArray();
        D = entries.Select(e => e.Hashes.D).ToArray();
        _byName = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < entries.Count; i++)
            _byName[entries[i].Name] = i;
        Aspects = entries.Select(e => Math.Round(e.Aspect * 20) / 20).Append(1.0).Distinct().Order().ToArray();
    }

    /// <summary>An index without thumbnails.</summary>
    public static BookIndex Empty { get; } = new([], 0);

    /// <summary>The thumbnails, in a fixed order.</summary>
    public IReadOnlyList<BookIndexEntry> Entries { get; }

    /// <summary>Changes whenever the index is rebuilt, so cached photo analyses know they are stale.</summary>
    public long Version { get; }

    /// <summary>Average hashes, parallel to <see cref="Entries"/>.</summary>
    public ulong[] A { get; }

    /// <summary>Perceptual hashes, parallel to <see cref="Entries"/>.</summary>
    public ulong[] P { get; }

    /// <summary>Difference hashes, parallel to <see cref="Entries"/>.</summary>
    public ulong[] D { get; }

    /// <summary>The distinct picture shapes (width / height, to 0.05), always including square.</summary>
    public double[] Aspects { get; }

    /// <summary>Position of the thumbnail with exactly this file name, or -1.</summary>
    public int IndexOf(string name) => _byName.GetValueOrDefault(name, -1);

    /// <summary>Smallest sum of the average and difference distances to any thumbnail (the coarse search's score).</summary>
    public int BestQuick(in ImageHashes hashes)
    {
        var best = int.MaxValue;
        var a = A;
        var d = D;
        for (var i = 0; i < a.Length; i++)
        {
            var s = ImageHashes.Distance(hashes.A, a[i]) + ImageHashes.Distance(hashes.D, d[i]);
            if (s < best)
                best = s;
        }
        return best;
    }

    /// <summary>Smallest total distance from <paramref name="hashes"/> to any thumbnail, and that thumbnail's position.</summary>
    public (int Score, int Entry) Best(in ImageHashes hashes)
    {
        var best = int.MaxValue;
        var at = -1;
        var a = A;
        var p = P;
        var d = D;
        for (var i = 0; i < a.Length; i++)
        {
            var s = ImageHashes.Distance(hashes.A, a[i]) + ImageHashes.Distance(hashes.P, p[i]) + ImageHashes.Distance(hashes.D, d[i]);
            if (s < best)
            {
                best = s;
                at = i;
            }
        }
        return (best, at);
    }
}
