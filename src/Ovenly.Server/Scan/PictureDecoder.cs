using SkiaSharp;

namespace Ovenly.Server.Scan;

/// <summary>
/// Decodes pictures with SkiaSharp, refusing anything outside the dimension limits before decoding pixels,
/// and decoding at reduced size when the caller needs fewer pixels (a JPEG decodes at 1/2, 1/4 or 1/8 of
/// its size for a fraction of the work and memory).
/// </summary>
public static class PictureDecoder
{
    /// <summary>
    /// Decodes <paramref name="data"/>, or returns null when it is not a picture SkiaSharp reads,
    /// or when a side is outside [<paramref name="minSide"/>, <paramref name="maxSide"/>] or the pixel count above <paramref name="maxPixels"/>.
    /// With <paramref name="neededSide"/> above 0 the picture may come back smaller, but with its longer side
    /// at least <paramref name="neededSide"/> (or its full size).
    /// </summary>
    public static SKBitmap? Decode(ReadOnlySpan<byte> data, int minSide, int maxSide, long maxPixels, int neededSide = 0)
    {
        using var skData = SKData.CreateCopy(data);
        return Decode(skData, minSide, maxSide, maxPixels, neededSide);
    }

    /// <summary>Decodes a picture file with the same limits; null when unreadable or out of limits.</summary>
    public static SKBitmap? DecodeFile(string path, int minSide, int maxSide, long maxPixels, int neededSide = 0)
    {
        try
        {
            using var skData = SKData.Create(path);
            return skData is null ? null : Decode(skData, minSide, maxSide, maxPixels, neededSide);
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>The size of the picture in <paramref name="data"/> read from its header, or null when it is not a picture.</summary>
    public static SKSizeI? SizeOf(ReadOnlySpan<byte> data)
    {
        using var skData = SKData.CreateCopy(data);
        using var codec = SKCodec.Create(skData);
        return codec is null ? null : new SKSizeI(codec.Info.Width, codec.Info.Height);
    }

    private static SKBitmap? Decode(SKData data, int minSide, int maxSide, long maxPixels, int neededSide)
    {
        using var codec = SKCodec.Create(data);
        if (codec is null)
            return null;
        var info = codec.Info;
        if (info.Width < minSide || info.Height < minSide || info.Width > maxSide || info.Height > maxSide
            || (long)info.Width * info.Height > maxPixels)
            return null;
        var size = new SKSizeI(info.Width, info.Height);
        var longer = Math.Max(info.Width, info.Height);
        if (neededSide > 0 && longer > neededSide)
        {
            var scaled = codec.GetScaledDimensions((float)neededSide / longer);
            if (Math.Max(scaled.Width, scaled.Height) >= neededSide && scaled.Width > 0 && scaled.Height > 0)
                size = scaled;
        }
        var target = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        var bitmap = new SKBitmap(target);
        var result = codec.GetPixels(target, bitmap.GetPixels());
        if (result == SKCodecResult.Success)
            return bitmap;
        bitmap.Dispose();
        return null;
    }
}
