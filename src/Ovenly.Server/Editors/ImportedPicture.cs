using Ovenly.Server.Images;
using SkiaSharp;

namespace Ovenly.Server.Editors;

/// <summary>
/// A picture supplied by an editor, cut to the book's 3:2 shape about its middle and encoded at the sizes the
/// app shows (full size and thumbnail), ready to be written beside the drawn pictures.
/// </summary>
public sealed record ImportedPicture(byte[] Full, byte[] Thumbnail)
{
    /// <summary>Largest picture accepted, in pixels (a 48-megapixel photo).</summary>
    public const long MaxPixels = 48_000_000;

    /// <summary>Reads and resizes a picture file; null with <paramref name="error"/> set when it cannot be used.</summary>
    public static ImportedPicture? From(string path, out string error)
    {
        error = "";
        using var codec = SKCodec.Create(path);
        if (codec is null)
        {
            error = "the picture is not a readable JPEG or PNG";
            return null;
        }
        var info = codec.Info;
        if (info.Width < BookPictures.ThumbWidth || info.Height < BookPictures.ThumbHeight || (long)info.Width * info.Height > MaxPixels)
        {
            error = $"the picture is {info.Width}×{info.Height}: at least {BookPictures.ThumbWidth}×{BookPictures.ThumbHeight} and at most 48 megapixels";
            return null;
        }
        // Decode at the smallest power-of-two reduction that still covers the full size.
        var scale = Math.Max((float)BookPictures.FullWidth / info.Width, (float)BookPictures.FullHeight / info.Height);
        var size = codec.GetScaledDimensions(Math.Min(1f, scale));
        using var bitmap = new SKBitmap(new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var result = codec.GetPixels(bitmap.Info, bitmap.GetPixels());
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
        {
            error = "the picture could not be decoded (" + result + ")";
            return null;
        }
        using var image = SKImage.FromBitmap(bitmap);
        return new ImportedPicture(Cover(image, BookPictures.FullWidth, BookPictures.FullHeight), Cover(image, BookPictures.ThumbWidth, BookPictures.ThumbHeight));
    }

    private static byte[] Cover(SKImage image, int width, int height)
    {
        var scale = Math.Max((float)width / image.Width, (float)height / image.Height);
        var (w, h) = (width / scale, height / scale);
        var source = SKRect.Create((image.Width - w) / 2, (image.Height - h) / 2, w, h);
        using var target = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(target))
        using (var paint = new SKPaint())
        {
            canvas.DrawImage(image, source, SKRect.Create(width, height), new SKSamplingOptions(SKCubicResampler.Mitchell), paint);
        }
        using var data = target.Encode(SKEncodedImageFormat.Jpeg, 88);
        return data.ToArray();
    }
}
