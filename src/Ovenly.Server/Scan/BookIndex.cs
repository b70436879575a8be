namespace Ovenly.Server.Scan;

/// <summary>
/// The hashes of every stored thumbnail of the book's pictures, laid out for fast scanning, a multi-index
/// over the average and difference hashes for the search of a photo, and the look-up of a thumbnail by name.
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
        Colours = entries.Select(e => e.Colour).ToArray();
        _byName = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < entries.Count; i++)
            _byName[entries[i].Name] = i;
        var recipes = new Dictionary<string, int>(StringComparer.Ordinal);
        RecipeOf = entries.Select(e => recipes.TryGetValue(e.Recipe, out var r) ? r : recipes[e.Recipe] = recipes.Count).ToArray();
        RecipeCount = recipes.Count;
        Aspects = entries.Select(e => Math.Round(e.Aspect * 20) / 20).Append(1.0).Distinct().Order().ToArray();
        Multi = new MultiIndex(A, D);
        var byRecipe = new List<int>[RecipeCount];
        for (var i = 0; i < RecipeOf.Length; i++)
            (byRecipe[RecipeOf[i]] ??= []).Add(i);
        EntriesOf = byRecipe.Select(l => l.ToArray()).ToArray();
        Rule = ScanRule.For(this);
    }

    /// <summary>The thumbnails of each recipe number.</summary>
    public int[][] EntriesOf { get; }

    /// <summary>When a photo's best match counts as showing a book picture, calibrated on this index.</summary>
    public ScanRule Rule { get; }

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

    /// <summary>Colour layouts, parallel to <see cref="Entries"/>.</summary>
    public ColourSignature[] Colours { get; }

    /// <summary>A number per recipe (0..<see cref="RecipeCount"/>), parallel to <see cref="Entries"/>.</summary>
    public int[] RecipeOf { get; }

    /// <summary>How many recipes the thumbnails belong to.</summary>
    public int RecipeCount { get; }

    /// <summary>The distinct picture shapes (width / height, to 0.05), always including square.</summary>
    public double[] Aspects { get; }

    /// <summary>The multi-index over the average and difference hashes.</summary>
    public MultiIndex Multi { get; }

    /// <summary>Position of the thumbnail with exactly this file name, or -1.</summary>
    public int IndexOf(string name) => _byName.GetValueOrDefault(name, -1);

    /// <summary>Smallest total distance from <paramref name="hashes"/> to any thumbnail, and that thumbnail's position.</summary>
    public (int Score, int Entry) Best(in ImageHashes hashes) => Best(hashes, null);

    /// <summary>
    /// Smallest total distance from <paramref name="hashes"/> to the thumbnails at <paramref name="among"/>
    /// (every thumbnail when null), and that thumbnail's position.
    /// </summary>
    public (int Score, int Entry) Best(in ImageHashes hashes, int[]? among)
    {
        var best = int.MaxValue;
        var at = -1;
        var a = A;
        var p = P;
        var d = D;
        var n = among?.Length ?? a.Length;
        for (var k = 0; k < n; k++)
        {
            var i = among is null ? k : among[k];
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
