using SkiaSharp;

namespace Ovenly.Server.Scan;

/// <summary>
/// A grey-scale picture (luma 0..255) with its summed-area table, so the mean of any rectangle,
/// also with fractional edges, costs four look-ups. All hashing samples cells this way.
/// </summary>
public sealed class GrayImage
{
    private readonly double[] _sum; // (Width + 1) × (Height + 1), _sum[y, x] = sum of pixels above and left

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    private GrayImage(int width, int height, double[] sum, byte[]? rgb = null)
    {
        Width = width;
        Height = height;
        _sum = sum;
        Rgb = rgb;
    }

    /// <summary>The picture's colours (3 bytes a pixel, row by row), when it was built from a colour bitmap.</summary>
    public byte[]? Rgb { get; }

    /// <summary>Builds from luma values, row by row.</summary>
    public static GrayImage FromLuma(int width, int height, ReadOnlySpan<float> luma) => FromLuma(width, height, luma, null);

    private static GrayImage FromLuma(int width, int height, ReadOnlySpan<float> luma, byte[]? rgb)
    {
        var stride = width + 1;
        var sum = new double[stride * (height + 1)];
        for (var y = 0; y < height; y++)
        {
            double row = 0;
            for (var x = 0; x < width; x++)
            {
                row += luma[y * width + x];
                sum[(y + 1) * stride + x + 1] = sum[y * stride + x + 1] + row;
            }
        }
        return new GrayImage(width, height, sum, rgb);
    }

    /// <summary>Builds from a bitmap, first scaled down so that its longer side is at most <paramref name="maxSide"/>.</summary>
    public static GrayImage FromBitmap(SKBitmap bitmap, int maxSide)
    {
        var scale = Math.Min(1.0, (double)maxSide / Math.Max(bitmap.Width, bitmap.Height));
        var w = Math.Max(1, (int)Math.Round(bitmap.Width * scale));
        var h = Math.Max(1, (int)Math.Round(bitmap.Height * scale));
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var scaled = new SKBitmap(info);
        using (var canvas = new SKCanvas(scaled))
        using (var image = SKImage.FromBitmap(bitmap))
        {
            canvas.Clear(SKColors.White);
            canvas.DrawImage(image, new SKRect(0, 0, w, h), new SKSamplingOptions(SKCubicResampler.Mitchell));
        }
        var bytes = scaled.GetPixelSpan();
        var luma = new float[w * h];
        var rgb = new byte[w * h * 3];
        for (var i = 0; i < luma.Length; i++)
        {
            luma[i] = 0.299f * bytes[i * 4] + 0.587f * bytes[i * 4 + 1] + 0.114f * bytes[i * 4 + 2];
            rgb[i * 3] = bytes[i * 4];
            rgb[i * 3 + 1] = bytes[i * 4 + 1];
            rgb[i * 3 + 2] = bytes[i * 4 + 2];
        }
        return FromLuma(w, h, luma, rgb);
    }

    /// <summary>Mean luma of the rectangle [x0, x1) × [y0, y1), clipped to the picture.</summary>
    public double Mean(double x0, double y0, double x1, double y1)
    {
        x0 = Math.Clamp(x0, 0, Width);
        x1 = Math.Clamp(x1, 0, Width);
        y0 = Math.Clamp(y0, 0, Height);
        y1 = Math.Clamp(y1, 0, Height);
        var area = (x1 - x0) * (y1 - y0);
        if (area <= 1e-9)
            return SumAt((x0 + x1) / 2 + 0.5, (y0 + y1) / 2 + 0.5) - SumAt((x0 + x1) / 2 - 0.5, (y0 + y1) / 2 + 0.5)
                - SumAt((x0 + x1) / 2 + 0.5, (y0 + y1) / 2 - 0.5) + SumAt((x0 + x1) / 2 - 0.5, (y0 + y1) / 2 - 0.5);
        return (SumAt(x1, y1) - SumAt(x0, y1) - SumAt(x1, y0) + SumAt(x0, y0)) / area;
    }

    /// <summary>Summed-area value at a fractional point, interpolated between the table's corners.</summary>
    internal double SumAt(double x, double y)
    {
        x = Math.Clamp(x, 0, Width);
        y = Math.Clamp(y, 0, Height);
        var ix = Math.Min((int)x, Width - 1);
        var iy = Math.Min((int)y, Height - 1);
        var fx = x - ix;
        var fy = y - iy;
        var stride = Width + 1;
        var i = iy * stride + ix;
        var top = _sum[i] + (_sum[i + 1] - _sum[i]) * fx;
        var bottom = _sum[i + stride] + (_sum[i + stride + 1] - _sum[i + stride]) * fx;
        return top + (bottom - top) * fy;
    }
}
