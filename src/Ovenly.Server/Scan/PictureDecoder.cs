using SkiaSharp;

namespace Ovenly.Server.Scan;

/// <summary>Decodes pictures with SkiaSharp, refusing anything outside the dimension limits before decoding pixels.</summary>
public static class PictureDecoder
{
    /// <summary>
    /// Decodes <paramref name="data"/>, or returns null when it is not a picture SkiaSharp reads,
    /// or when a side is outside [<paramref name="minSide"/>, <paramref name="maxSide"/>] or the pixel count above <paramref name="maxPixels"/>.
    /// </summary>
    public static SKBitmap? Decode(ReadOnlySpan<byte> data, int minSide, int maxSide, long maxPixels)
    {
        using var skData = SKData.CreateCopy(data);
        return Decode(skData, minSide, maxSide, maxPixels);
    }

    /// <summary>Decodes a picture file with the same limits; null when unreadable or out of limits.</summary>
    public static SKBitmap? DecodeFile(string path, int minSide, int maxSide, long maxPixels)
    {
        try
        {
            using var skData = SKData.Create(path);
            return skData is null ? null : Decode(skData, minSide, maxSide, maxPixels);
        }
        catch (IOException)
        {
            return null;
        }
    }

    private static SKBitmap? Decode(SKData data, int minSide, int maxSide, long maxPixels)
    {
        using var codec = SKCodec.Create(data);
        if (codec is null)
            return null;
        var info = codec.Info;
        if (info.Width < minSide || info.Height < minSide || info.Width > maxSide || info.Height > maxSide
            || (long)info.Width * info.Height > maxPixels)
            return null;
        var target = new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        var bitmap = new SKBitmap(target);
        var result = codec.GetPixels(target, bitmap.GetPixels());
        if (result == SKCodecResult.Success)
            return bitmap;
        bitmap.Dispose();
        return null;
    }
}
