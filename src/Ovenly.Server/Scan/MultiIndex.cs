using System.Numerics;

namespace Ovenly.Server.Scan;

/// <summary>
/// Multi-index hashing over 128-bit keys (the average and the difference hash of a thumbnail side by side):
/// the key is cut into eight 16-bit pieces and each piece has its own table from piece value to entries.
/// Two keys within distance r agree to within r / 8 bits on at least one piece, so looking up every value
/// within that many bits of each piece finds every entry within r without reading the others.
/// </summary>
public sealed class MultiIndex
{
    /// <summary>Pieces the key is cut into.</summary>
    public const int Pieces = 8;

    private const int PieceBits = 16;
    private const int Buckets = 1 << PieceBits;

    private readonly ulong[] _a;
    private readonly ulong[] _d;
    private readonly int[][] _starts; // per piece: Buckets + 1 offsets into _members
    private readonly int[][] _members;

    // Every 16-bit mask of at most three bits, fewest bits first, and where each bit count ends.
    private static readonly ushort[] Masks = BuildMasks(out MaskEnds);
    private static readonly int[] MaskEnds;

    /// <summary>Builds the tables for the entries' average and difference hashes.</summary>
    public MultiIndex(ulong[] a, ulong[] d)
    {
        _a = a;
        _d = d;
        _starts = new int[Pieces][];
        _members = new int[Pieces][];
        for (var piece = 0; piece < Pieces; piece++)
        {
            var counts = new int[Buckets + 1];
            for (var i = 0; i < a.Length; i++)
                counts[PieceOf(a[i], d[i], piece) + 1]++;
            for (var b = 0; b < Buckets; b++)
                counts[b + 1] += counts[b];
            var members = new int[a.Length];
            var fill = (int[])counts.Clone();
            for (var i = 0; i < a.Length; i++)
                members[fill[PieceOf(a[i], d[i], piece)]++] = i;
            _starts[piece] = counts;
            _members[piece] = members;
        }
    }

    /// <summary>Number of entries.</summary>
    public int Count => _a.Length;

    /// <summary>
    /// Calls <paramref name="found"/> with every entry whose summed average and difference distance to
    /// (<paramref name="a"/>, <paramref name="d"/>) is at most <paramref name="radius"/> (0..31), once each, with that distance.
    /// With <paramref name="probeBits"/> below radius / 8 only pieces within that many bits are looked up: the
    /// search then finds every entry within 8 × (probeBits + 1) − 1 and most entries up to the radius, since
    /// the differing bits of a near entry rarely crowd into every piece (each probe is a read from memory
    /// far from the last, so fewer probes are much faster).
    /// <paramref name="seen"/> is a scratch array of <see cref="Count"/> stamps and <paramref name="stamp"/> a value not yet in it.
    /// </summary>
    public void Search(ulong a, ulong d, int radius, int[] seen, int stamp, Action<int, int> found, int probeBits = 3)
    {
        var perPiece = Math.Clamp(Math.Min(radius / Pieces, probeBits), 0, 3);
        var masks = MaskEnds[perPiece];
        if (_a.Length < masks * Pieces)
        {
            // A small book: reading every entry costs less than the look-ups.
            for (var entry = 0; entry < _a.Length; entry++)
            {
                var distance = BitOperations.PopCount(_a[entry] ^ a) + BitOperations.PopCount(_d[entry] ^ d);
                if (distance <= radius)
                    found(entry, distance);
            }
            return;
        }
        for (var piece = 0; piece < Pieces; piece++)
        {
            var key = PieceOf(a, d, piece);
            var starts = _starts[piece];
            var members = _members[piece];
            for (var m = 0; m < masks; m++)
            {
                var bucket = key ^ Masks[m];
                for (var k = starts[bucket]; k < starts[bucket + 1]; k++)
                {
                    var entry = members[k];
                    if (seen[entry] == stamp)
                        continue;
                    seen[entry] = stamp;
                    var distance = BitOperations.PopCount(_a[entry] ^ a) + BitOperations.PopCount(_d[entry] ^ d);
                    if (distance <= radius)
                        found(entry, distance);
                }
            }
        }
    }

    private static int PieceOf(ulong a, ulong d, int piece) =>
        (int)(((piece < 4 ? a : d) >> (PieceBits * (piece & 3))) & 0xFFFF);

    private static ushort[] BuildMasks(out int[] ends)
    {
        var list = new List<ushort>();
        ends = new int[4];
        for (var bits = 0; bits <= 3; bits++)
        {
            for (var m = 0; m < Buckets; m++)
                if (BitOperations.PopCount((uint)m) == bits)
                    list.Add((ushort)m);
            ends[bits] = list.Count;
        }
        return list.ToArray();
    }
}
