using System.Numerics;

namespace Ovenly.Server.Scan;

/// <summary>
/// The three 64-bit hashes of one picture or one region of a photo. Bit 63 is the first cell
/// (top-left, row by row), so the hexadecimal form reads like the grid.
/// </summary>
/// <param name="A">8×8 average hash: a cell is 1 when brighter than the mean of the light-normalised cells.</param>
/// <param name="P">Perceptual hash: the 8×8 lowest frequencies of a 32×32 DCT, 1 when above their median.</param>
/// <param name="D">Difference hash: 9×8 cells, 1 when a cell is darker than its right-hand neighbour.</param>
public readonly record struct ImageHashes(ulong A, ulong P, ulong D)
{
    /// <summary>Hamming distance between two 64-bit hashes.</summary>
    public static int Distance(ulong x, ulong y) => BitOperations.PopCount(x ^ y);

    /// <summary>Distance under one kind.</summary>
    public int DistanceTo(in ImageHashes other, HashKind kind) => kind switch
    {
        HashKind.Average => Distance(A, other.A),
        HashKind.Perceptual => Distance(P, other.P),
        _ => Distance(D, other.D),
    };

    /// <summary>Sum of the three distances: the score the photo's alignment is chosen by.</summary>
    public int TotalDistanceTo(in ImageHashes other) =>
        Distance(A, other.A) + Distance(P, other.P) + Distance(D, other.D);
}
