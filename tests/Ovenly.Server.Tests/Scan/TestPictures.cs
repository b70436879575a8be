using SkiaSharp;

namespace Ovenly.Tests.Scan;

/// <summary>Distinct pictures drawn from a number, and the small distortions a photo of them suffers.</summary>
internal static class TestPictures
{
    public static SKBitmap Draw(int n, int size = 256)
    {
        var rng = new Random(n * 104729 + 3);
        var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        using var paint = new SKPaint { IsAntialias = true };
        canvas.Clear(new SKColor((byte)rng.Next(40, 200), (byte)rng.Next(40, 200), (byte)rng.Next(40, 200)));
        for (var i = 0; i < 7; i++)
        {
            paint.Color = new SKColor((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256));
            var x = size * rng.NextSingle();
            var y = size * rng.NextSingle();
            var r = size * (0.08f + 0.25f * rng.NextSingle());
            if (i % 2 == 0)
                canvas.DrawCircle(x, y, r, paint);
            else
                canvas.DrawRect(new SKRect(x - r, y - r * 0.6f, x + r, y + r * 0.6f), paint);
        }
        return bitmap;
    }

    public static byte[] Jpeg(SKBitmap bitmap, int quality = 90)
    {
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, quality);
        return data.ToArray();
    }

    /// <summary>Redraws <paramref name="source"/> through a transform, a blur and a brightness factor.</summary>
    public static SKBitmap Distort(SKBitmap source, float keep = 1, float degrees = 0, float blur = 0, float light = 1, int turns = 0)
    {
        var size = source.Width;
        var result = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(result);
        using var image = SKImage.FromBitmap(source);
        using var paint = new SKPaint();
        if (blur > 0)
            paint.ImageFilter = SKImageFilter.CreateBlur(blur, blur);
        paint.ColorFilter = SKColorFilter.CreateColorMatrix([light, 0, 0, 0, 0, 0, light, 0, 0, 0, 0, 0, light, 0, 0, 0, 0, 0, 1, 0]);
        canvas.Clear(SKColors.White);
        canvas.Translate(size / 2f, size / 2f);
        canvas.RotateDegrees(degrees + 90 * turns);
        canvas.Scale(1 / keep);
        canvas.Translate(-size / 2f, -size / 2f);
        canvas.DrawImage(image, 0, 0, new SKSamplingOptions(SKFilterMode.Linear), paint);
        return result;
    }

    /// <summary>A window capture: flat screen colour, a bar, and the picture as the preview at the given place.</summary>
    public static byte[] WindowCapture(SKBitmap preview, int x, int y, int side, int quality = 75)
    {
        using var window = new SKBitmap(new SKImageInfo(430, 932, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(window))
        {
            canvas.Clear(new SKColor(0xFF, 0xF8, 0xF0));
            using var bar = new SKPaint { Color = new SKColor(0xC8, 0x55, 0x3D) };
            canvas.DrawRect(new SKRect(0, 0, 430, 60), bar);
            using var image = SKImage.FromBitmap(preview);
            canvas.DrawImage(image, new SKRect(x, y, x + side, y + side), new SKSamplingOptions(SKFilterMode.Linear));
        }
        return Jpeg(window, quality);
    }
}
