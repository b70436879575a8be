using Avalonia;
using Avalonia.Media.Imaging;
using Avalonia.Platform;
using Ovenly.Runtime;
using SkiaSharp;

namespace Ovenly.Browse;

/// <summary>
/// Turns picture bytes into a bitmap. The header is read first, so a picture of absurd dimensions (a
/// decompression bomb, a corrupt file) is refused before any pixel memory is taken.
/// </summary>
public static class PictureDecoder
{
    /// <summary>Largest width or height decoded.</summary>
    public const int MaxSide = 8192;

    /// <summary>Largest pixel count decoded.</summary>
    public const long MaxPixels = 40_000_000;

    /// <summary>
    /// The picture in <paramref name="bytes"/>, or null when they do not hold one within the limits. With a
    /// <paramref name="width"/> (in pixels) smaller than the picture's, it is decoded at that width, its proportions
    /// kept: a JPEG is decoded at the nearest of its codec's reduced sizes at least that wide, then brought to the
    /// width with cubic resampling, so what is drawn at that width is as sharp as the file allows and no pixels
    /// are held that are never shown. A picture is never decoded larger than its file.
    /// </summary>
    public static DecodedPicture? Decode(byte[] bytes, int width = 0)
    {
        if (bytes.Length == 0)
            return null;
        try
        {
            using var data = SKData.CreateCopy(bytes);
            using var codec = SKCodec.Create(data);
            if (codec is null)
                return null;
            var (sourceWidth, sourceHeight) = (codec.Info.Width, codec.Info.Height);
            if (!WithinLimits(sourceWidth, sourceHeight))
                return null;
            var (outWidth, outHeight) = DrawnSize(sourceWidth, sourceHeight, width);
            // The codec's own reduced size (JPEG: eighths) when it is at least as large as the size drawn.
            var decoded = new SKSizeI(sourceWidth, sourceHeight);
            if (outWidth < sourceWidth)
            {
                var scaled = codec.GetScaledDimensions((float)outWidth / sourceWidth);
                if (scaled.Width >= outWidth && scaled.Height >= outHeight && scaled.Width <= sourceWidth)
                    decoded = scaled;
            }
            var info = new SKImageInfo(decoded.Width, decoded.Height, SKColorType.Bgra8888, SKAlphaType.Premul);
            using var pixels = new SKBitmap(info);
            // A truncated or corrupt file decodes only in part; that is no picture.
            if (codec.GetPixels(info, pixels.GetPixels()) != SKCodecResult.Success)
                return null;
            var bitmap = decoded.Width == outWidth && decoded.Height == outHeight
                ? ToBitmap(pixels)
                : Resized(pixels, outWidth, outHeight);
            return bitmap is null ? null : new DecodedPicture(bitmap, outWidth, outHeight) { SourceWidth = sourceWidth, SourceHeight = sourceHeight };
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warn("pictures", $"A picture did not decode: {e.GetType().Name}");
            return null;
        }
    }

    // A picture the decoder takes: a real size, no side and no pixel count above the limits.
    private static bool WithinLimits(int width, int height) =>
        width > 0 && height > 0 && width <= MaxSide && height <= MaxSide && (long)width * height <= MaxPixels;

    /// <summary>
    /// The size in pixels of the picture in <paramref name="bytes"/>, read from its header alone (no pixel is
    /// decoded), or null when they hold no picture within the limits <see cref="Decode"/> keeps to.
    /// </summary>
    public static (int Width, int Height)? Size(byte[] bytes)
    {
        if (bytes.Length == 0)
            return null;
        try
        {
            using var data = SKData.CreateCopy(bytes);
            using var codec = SKCodec.Create(data);
            if (codec is null)
                return null;
            var (width, height) = (codec.Info.Width, codec.Info.Height);
            return WithinLimits(width, height) ? (width, height) : null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }

    /// <summary>
    /// The size a picture of <paramref name="sourceWidth"/> × <paramref name="sourceHeight"/> is decoded at to be
    /// drawn <paramref name="width"/> pixels wide: that width and the height in proportion, never larger than the
    /// file; the file's size when no width is given.
    /// </summary>
    public static (int Width, int Height) DrawnSize(int sourceWidth, int sourceHeight, int width)
    {
        if (width <= 0 || width >= sourceWidth)
            return (sourceWidth, sourceHeight);
        var height = (int)Math.Round((double)sourceHeight * width / sourceWidth, MidpointRounding.AwayFromZero);
        return (width, Math.Clamp(height, 1, sourceHeight));
    }

    private static Bitmap ToBitmap(SKBitmap pixels) =>
        new(PixelFormat.Bgra8888, AlphaFormat.Premul, pixels.GetPixels(),
            new PixelSize(pixels.Width, pixels.Height), new Vector(96, 96), pixels.RowBytes);

    // Brought down to the size drawn: cubic (Mitchell) resampling when the step is at most a half, as after a
    // codec's reduced decode; mipmaps for larger steps, which cubic alone would alias.
    private static Bitmap? Resized(SKBitmap pixels, int width, int height)
    {
        using var target = new SKBitmap(new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul));
        var sampling = width * 2 >= pixels.Width
            ? new SKSamplingOptions(SKCubicResampler.Mitchell)
            : new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
        return pixels.ScalePixels(target, sampling) ? ToBitmap(target) : null;
    }
}
