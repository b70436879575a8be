/*
 * Draws the pictures the scan tests work with, in memory and without image files. Draw and
 * DrawInHue build a book picture from a seeded generator, so a number gives the same picture on
 * repeated calls. Distort imitates a photo of such a picture, WindowCapture places a picture in a
 * phone-sized window and returns JPEG bytes, and NoPicture draws scenes that should match nothing.
 * Methods that return an SKBitmap leave its disposal to the caller.
 */
using SkiaSharp;

namespace Ovenly.Tests.Scan;

/// <summary>Distinct pictures drawn from a number, and the small distortions a photo of them suffers.</summary>
internal static class TestPictures
{
    public static SKBitmap Draw(int n, int size = 256)
    {
        // The seed depends on n alone (0 gives 3, 1 gives 104732), and the generator's calls are
        // used up in order. Adding, removing or moving a call below changes the pictures drawn for
        // all numbers.
        var rng = new Random(n * 104729 + 3);
        var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        using var paint = new SKPaint { IsAntialias = true };
        canvas.Clear(new SKColor((byte)rng.Next(40, 200), (byte)rng.Next(40, 200), (byte)rng.Next(40, 200)));
        for (var i = 0; i < 7; i++)
        {
            paint.Color = new SKColor((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256));
            // Position and radius are fractions of size, so the same n at another size gives the
            // same layout, scaled. The radius lies between 0.08 and 0.33 of size: about 26 to 106
            // pixels at 320.
            var x = size * rng.NextSingle();
            var y = size * rng.NextSingle();
            var r = size * (0.08f + 0.25f * rng.NextSingle());
            // Even steps draw circles and odd ones rectangles, so the seven shapes are four
            // circles and three rectangles, later ones covering earlier ones.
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
        // Only the width is read, so the source must be square; a taller one would lose its lower
        // part.
        var size = source.Width;
        var result = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(result);
        using var image = SKImage.FromBitmap(source);
        using var paint = new SKPaint();
        if (blur > 0)
            paint.ImageFilter = SKImageFilter.CreateBlur(blur, blur);
        // Four rows of five, one row per output channel. Red, green and blue are multiplied by
        // light and alpha is kept: at 0.85 a value of 200 becomes 170. The filter belongs to the
        // paint, so the white background is not dimmed.
        paint.ColorFilter = SKColorFilter.CreateColorMatrix([light, 0, 0, 0, 0, 0, light, 0, 0, 0, 0, 0, light, 0, 0, 0, 0, 0, 1, 0]);
        canvas.Clear(SKColors.White);
        // The canvas applies these calls to the image in reverse: centre to the origin, scale,
        // turn, then back. In another order the picture would turn about its corner. At size 320
        // with keep 0.95 the half side grows from 160 to 168.4, while a 2 degree turn needs about
        // 165.5 to reach the corners, so no white shows there; with keep 1 it would.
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
        // The inner block disposes the canvas before the window is encoded, so that drawing is
        // finished by then.
        using (var canvas = new SKCanvas(window))
        {
            canvas.Clear(new SKColor(0xFF, 0xF8, 0xF0));
            using var bar = new SKPaint { Color = new SKColor(0xC8, 0x55, 0x3D) };
            canvas.DrawRect(new SKRect(0, 0, 430, 60), bar);
            using var image = SKImage.FromBitmap(preview);
            // The preview is stretched to a square of the given side whatever its own shape, and
            // parts beyond the 430 by 932 window are cut off.
            canvas.DrawImage(image, new SKRect(x, y, x + side, y + side), new SKSamplingOptions(SKFilterMode.Linear));
        }
        return Jpeg(window, quality);
    }

    /// <summary>
    /// A picture whose grey version is that of <see cref="Draw"/>'s layout but whose colours are chosen by
    /// <paramref name="hue"/>: two hues give two pictures the grey hashes cannot tell apart.
    /// </summary>
    public static SKBitmap DrawInHue(int n, int hue, int size = 320)
    {
        // The hue is left out of the seed, so two hues of one n share their shapes, lumas and
        // starting angles.
        var rng = new Random(n * 7919 + 11);
        var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        using var paint = new SKPaint { IsAntialias = true };
        // Luma and a chroma direction per shape; the hue turns the direction, so luma stays the same.
        SKColor Colour(double luma, double angle)
        {
            // One hue step is a quarter turn, so hues 0 to 3 differ and 4 comes round to 0 again.
            var a = angle + hue * Math.PI / 2;
            var cb = 45 * Math.Cos(a);
            var cr = 45 * Math.Sin(a);
            // Converts luma and chroma to RGB with factors whose luma shares cancel out. For luma
            // 120 and angle 0, hue 0 gives (120, 105, 200) and hue 2 gives (120, 135, 40), both
            // close to luma 120. Blue swings by up to 1.772 * 45 = 79.74, so a luma of 70 could
            // reach -9.74; the clamp keeps such values out of the cast to byte.
            return new SKColor(
                (byte)Math.Clamp(Math.Round(luma + 1.402 * cr), 0, 255),
                (byte)Math.Clamp(Math.Round(luma - 0.344136 * cb - 0.714136 * cr), 0, 255),
                (byte)Math.Clamp(Math.Round(luma + 1.772 * cb), 0, 255));
        }
        canvas.Clear(Colour(rng.Next(90, 160), rng.NextDouble() * 6.28));
        for (var i = 0; i < 7; i++)
        {
            paint.Color = Colour(rng.Next(70, 180), rng.NextDouble() * 6.28);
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

    /// <summary>Things a camera may see that are no book picture, drawn to fill a square preview.</summary>
    public static SKBitmap NoPicture(string kind, int size = 360)
    {
        // Computed from the text itself, so the seed is the same in all runs, unlike a string's
        // hash code. The kind must not be empty, since its first character is read.
        var rng = new Random(kind.Length * 31 + kind[0]);
        var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        using var paint = new SKPaint { IsAntialias = true };
        using var font = new SKFont(SKTypeface.Default, 13);
        switch (kind)
        {
            case "text page":
                canvas.Clear(new SKColor(0xF2, 0xEF, 0xE8));
                paint.Color = new SKColor(0x30, 0x2C, 0x28);
                // The last of the 22 baselines is at 20 + 21 * 16 = 356, just inside the default
                // size of 360. These steps are fixed pixels and do not grow with size.
                for (var line = 0; line < 22; line++)
                    canvas.DrawText("mix the flour and butter, fold in the eggs and bake", 12, 20 + line * 16, SKTextAlign.Left, font, paint);
                break;
            case "kitchen table":
                canvas.Clear(new SKColor(0xB8, 0x8A, 0x5C));
                paint.Color = new SKColor(0x9C, 0x70, 0x48);
                for (var y = 0; y < size; y += 23)
                    canvas.DrawRect(new SKRect(0, y, size, y + 6), paint);
                paint.Color = new SKColor(0x2B, 0x2B, 0x2B);
                canvas.DrawCircle(size * 0.4f, size * 0.45f, size * 0.3f, paint);
                paint.Color = new SKColor(0xF5, 0xF0, 0xE6);
                canvas.DrawCircle(size * 0.8f, size * 0.2f, size * 0.12f, paint);
                paint.Color = new SKColor(0xC0, 0xC0, 0xC4);
                canvas.DrawRoundRect(new SKRect(size * 0.85f, size * 0.45f, size * 0.88f, size * 0.95f), 4, 4, paint);
                break;
            case "app screen":
                canvas.Clear(new SKColor(0xFF, 0xF8, 0xF0));
                paint.Color = new SKColor(0x2E, 0x5E, 0x4E);
                canvas.DrawText("Shopping list", 16, 30, SKTextAlign.Left, new SKFont(SKTypeface.Default, 24), paint);
                // The sixth row ends at 92 + 5 * 50 = 342, so the list fits the default height.
                // Only this scene draws on the generator, for the coloured tiles.
                for (var row = 0; row < 6; row++)
                {
                    paint.Color = SKColors.White;
                    canvas.DrawRoundRect(new SKRect(12, 50 + row * 50, size - 12, 92 + row * 50), 10, 10, paint);
                    paint.Color = new SKColor((byte)rng.Next(100, 220), (byte)rng.Next(80, 200), (byte)rng.Next(60, 160));
                    canvas.DrawRoundRect(new SKRect(20, 56 + row * 50, 70, 86 + row * 50), 6, 6, paint);
                    paint.Color = new SKColor(0x2B, 0x2B, 0x2B);
                    canvas.DrawText("2 eggs, 100 g rice flour", 80, 76 + row * 50, SKTextAlign.Left, font, paint);
                }
                break;
            // Any other kind gives a flat dark square with no shapes at all.
            default:
                canvas.Clear(new SKColor(0x40, 0x3A, 0x34));
                break;
        }
        return bitmap;
    }
}
