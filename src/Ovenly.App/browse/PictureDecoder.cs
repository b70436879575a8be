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

    /// <summary>The picture in <paramref name="bytes"/>, or null when they do not hold one within the limits.</summary>
    public static DecodedPicture? Decode(byte[] bytes)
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
            if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
                return null;
            var info = new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul);
            using var pixels = new SKBitmap(info);
            // A truncated or corrupt file decodes only in part; that is no picture.
            if (codec.GetPixels(info, pixels.GetPixels()) != SKCodecResult.Success)
                return null;
            var bitmap = new Bitmap(PixelFormat.Bgra8888, AlphaFormat.Premul, pixels.GetPixels(),
                new PixelSize(width, height), new Vector(96, 96), pixels.RowBytes);
            return new DecodedPicture(bitmap, width, height);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warn("pictures", $"A picture did not decode: {e.GetType().Name}");
            return null;
        }
    }
}
