namespace Ovenly.Server.Scan;

/// <summary>
/// The colour layout of a picture beside its grey hashes: a 4 × 4 grid of cells, each with its chromaticity
/// (red and green shares of the cell's mean colour, r / (r + g + b) and g / (r + g + b), scaled to 0..255).
/// Shares do not change when light brightens or darkens the whole picture, so a photo keeps the colours of
/// its thumbnail while two pictures with one layout in other colours are told apart.
/// </summary>
public readonly struct ColourSignature
{
    /// <summary>Cells per side of the grid.</summary>
    public const int Grid = 4;

    /// <summary>Values stored: two shares per cell.</summary>
    public const int Length = Grid * Grid * 2;

    private const int Samples = 5; // sample points per cell side

    private readonly byte[]? _values;

    private ColourSignature(byte[] values) => _values = values;

    /// <summary>No colour known (a grey-only picture): every distance to it is 0.</summary>
    public static ColourSignature None => default;

    /// <summary>The shares, cell by cell (red, green), row by row; empty when none is known.</summary>
    public ReadOnlySpan<byte> Values => _values;

    /// <summary>Builds from the stored shares (as <see cref="Values"/> gives them).</summary>
    public static ColourSignature FromValues(ReadOnlySpan<byte> values) =>
        values.Length == Length ? new ColourSignature(values.ToArray()) : None;

    /// <summary>
    /// Signature of a view: <paramref name="colourAt"/> gives the colour at a point of the view (u, v in 0..1, v down).
    /// </summary>
    public static ColourSignature Compute(Func<double, double, (double R, double G, double B)> colourAt)
    {
        var values = new byte[Length];
        for (var row = 0; row < Grid; row++)
        {
            for (var col = 0; col < Grid; col++)
            {
                double r = 0, g = 0, b = 0;
                for (var j = 0; j < Samples; j++)
                    for (var i = 0; i < Samples; i++)
                    {
                        var (cr, cg, cb) = colourAt((col + (i + 0.5) / Samples) / Grid, (row + (j + 0.5) / Samples) / Grid);
                        r += cr;
                        g += cg;
                        b += cb;
                    }
                var total = r + g + b + 1e-6 + 3.0 * Samples * Samples; // a little grey keeps black cells calm
                var at = (row * Grid + col) * 2;
                values[at] = (byte)Math.Clamp(Math.Round(255 * (r + Samples * Samples) / total), 0, 255);
                values[at + 1] = (byte)Math.Clamp(Math.Round(255 * (g + Samples * Samples) / total), 0, 255);
            }
        }
        return new ColourSignature(values);
    }

    /// <summary>Signature of a window of a colour picture (<see cref="GrayImage.Rgb"/>), seen turned as the window says.</summary>
    public static ColourSignature Of(GrayImage image, ScanWindow window)
    {
        if (image.Rgb is not { } rgb)
            return None;
        return Compute((u, v) =>
        {
            var (x, y) = window.Map(u, v);
            var ix = Math.Clamp((int)x, 0, image.Width - 1);
            var iy = Math.Clamp((int)y, 0, image.Height - 1);
            var at = (iy * image.Width + ix) * 3;
            return (rgb[at], rgb[at + 1], rgb[at + 2]);
        });
    }

    /// <summary>
    /// Sum over the cells of the absolute differences of the shares (0 when either side is unknown).
    /// One unit is 1/255 of a share.
    /// </summary>
    public int DistanceTo(ColourSignature other)
    {
        if (_values is null || other._values is null)
            return 0;
        var sum = 0;
        for (var i = 0; i < Length; i++)
            sum += Math.Abs(_values[i] - other._values[i]);
        return sum;
    }
}
