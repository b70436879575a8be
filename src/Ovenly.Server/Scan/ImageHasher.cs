namespace Ovenly.Server.Scan;

/// <summary>
/// Computes the average, perceptual and difference hashes of a window of a grey picture.
/// Cells are area means (so blur and JPEG noise average out). Light needs no correction of its own:
/// each bit compares a cell with the cells' mean, the coefficients' median or its neighbour, so
/// brightening, darkening and contrast changes leave the hashes as they were. (Histogram equalisation
/// was measured and dropped: it spreads the noise of flat areas over the whole grey range and flips bits.)
/// A difference bit needs a step of two grey levels, so flat areas stay 0 under noise.
/// </summary>
public static class ImageHasher
{
    private const int DctSize = 32;
    private const int LowFrequencies = 8;

    // Rounding noise of the summed-area table must not decide a bit between equal cells.
    private const double Tie = 1e-6;

    // A difference-hash bit needs a step of this many grey levels: flat areas stay 0 under noise and blur.
    private const double Step = 2;

    // cos(pi * (2n + 1) * k / 64) for the 8 lowest frequencies k of a 32-point DCT-II.
    private static readonly double[] Cosines = BuildCosines();

    /// <summary>Hashes of the whole picture, upright.</summary>
    public static ImageHashes Compute(GrayImage image) => Compute(image, ScanWindow.Whole(image));

    /// <summary>Hashes of one window of the picture.</summary>
    public static ImageHashes Compute(GrayImage image, ScanWindow window)
    {
        Span<double> cells = stackalloc double[DctSize * DctSize];

        Sample(image, window, 8, 8, cells[..64]);
        var a = AverageBits(cells[..64]);

        Sample(image, window, 9, 8, cells[..72]);
        var d = DifferenceBits(cells[..72]);

        Sample(image, window, DctSize, DctSize, cells);
        var p = PerceptualBits(cells);

        return new ImageHashes(a, p, d);
    }

    /// <summary>
    /// Only the average and difference hashes of a window (the perceptual hash left 0): a tenth of the
    /// work, used to rank the many windows of the coarse search.
    /// </summary>
    public static ImageHashes ComputeQuick(GrayImage image, ScanWindow window)
    {
        Span<double> cells = stackalloc double[72];
        Sample(image, window, 8, 8, cells[..64]);
        var a = AverageBits(cells[..64]);
        Sample(image, window, 9, 8, cells);
        return new ImageHashes(a, 0, DifferenceBits(cells));
    }

    /// <summary>Fills <paramref name="cells"/> (rows × cols, row by row, in the turned view) with area means.</summary>
    internal static void Sample(GrayImage image, ScanWindow window, int cols, int rows, Span<double> cells)
    {
        // The cells of the window itself: a quarter turn swaps the grid's sides.
        var odd = (window.Turn & 1) == 1;
        var gc = odd ? rows : cols;
        var gr = odd ? cols : rows;
        Span<double> xs = stackalloc double[gc + 1];
        Span<double> ys = stackalloc double[gr + 1];
        for (var i = 0; i <= gc; i++)
            xs[i] = Math.Clamp(window.X0 + window.Width * i / gc, 0, image.Width);
        for (var j = 0; j <= gr; j++)
            ys[j] = Math.Clamp(window.Y0 + window.Height * j / gr, 0, image.Height);
        Span<double> sums = stackalloc double[(gc + 1) * (gr + 1)];
        for (var j = 0; j <= gr; j++)
            for (var i = 0; i <= gc; i++)
                sums[j * (gc + 1) + i] = image.SumAt(xs[i], ys[j]);

        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < cols; c++)
            {
                var (nx, ny) = ScanWindow.Normalised(window.Turn, (c + 0.5) / cols, (r + 0.5) / rows);
                var i = Math.Min((int)(nx * gc), gc - 1);
                var j = Math.Min((int)(ny * gr), gr - 1);
                var area = (xs[i + 1] - xs[i]) * (ys[j + 1] - ys[j]);
                var w = gc + 1;
                var total = sums[(j + 1) * w + i + 1] - sums[(j + 1) * w + i] - sums[j * w + i + 1] + sums[j * w + i];
                cells[r * cols + c] = area > 1e-9 ? total / area : image.Mean(xs[i] - 0.5, ys[j] - 0.5, xs[i] + 0.5, ys[j] + 0.5);
            }
        }
    }

    private static ulong AverageBits(ReadOnlySpan<double> cells)
    {
        double mean = 0;
        foreach (var v in cells)
            mean += v;
        mean /= cells.Length;
        ulong bits = 0;
        for (var i = 0; i < 64; i++)
            if (cells[i] > mean + Tie)
                bits |= 1UL << (63 - i);
        return bits;
    }

    private static ulong DifferenceBits(ReadOnlySpan<double> cells)
    {
        ulong bits = 0;
        for (var r = 0; r < 8; r++)
            for (var c = 0; c < 8; c++)
                if (cells[r * 9 + c] < cells[r * 9 + c + 1] - Step)
                    bits |= 1UL << (63 - (r * 8 + c));
        return bits;
    }

    private static ulong PerceptualBits(ReadOnlySpan<double> cells)
    {
        // Separable DCT-II, only the 8 × 8 lowest frequencies.
        Span<double> rowsDct = stackalloc double[DctSize * LowFrequencies];
        for (var y = 0; y < DctSize; y++)
            for (var k = 0; k < LowFrequencies; k++)
            {
                double s = 0;
                for (var x = 0; x < DctSize; x++)
                    s += cells[y * DctSize + x] * Cosines[k * DctSize + x];
                rowsDct[y * LowFrequencies + k] = s;
            }

        Span<double> low = stackalloc double[64];
        for (var j = 0; j < LowFrequencies; j++)
            for (var k = 0; k < LowFrequencies; k++)
            {
                double s = 0;
                for (var y = 0; y < DctSize; y++)
                    s += rowsDct[y * LowFrequencies + k] * Cosines[j * DctSize + y];
                low[j * LowFrequencies + k] = s;
            }

        Span<double> sorted = stackalloc double[64];
        low.CopyTo(sorted);
        sorted.Sort();
        var median = (sorted[31] + sorted[32]) / 2;
        ulong bits = 0;
        for (var i = 0; i < 64; i++)
            if (low[i] > median + Tie)
                bits |= 1UL << (63 - i);
        return bits;
    }

    private static double[] BuildCosines()
    {
        var table = new double[LowFrequencies * DctSize];
        for (var k = 0; k < LowFrequencies; k++)
            for (var n = 0; n < DctSize; n++)
                table[k * DctSize + n] = Math.Cos(Math.PI * (2 * n + 1) * k / (2.0 * DctSize));
        return table;
    }
}
