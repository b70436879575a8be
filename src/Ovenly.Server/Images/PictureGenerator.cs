using SkiaSharp;
using static Ovenly.Server.Images.TableDrawing;
using static Ovenly.Server.Images.DishDrawing;

namespace Ovenly.Server.Images;

/// <summary>
/// Draws a food photograph stand-in for a recipe or chapter: a table surface, a cloth, the dish seen from
/// above, cutlery, a side bowl and scattered garnish, lit from one side. Every choice comes from a generator
/// seeded by the recipe, so a picture is the same on every first start. The large-scale structure (surface
/// brightness and grain direction, cloth position, dish position and size, light direction) varies per
/// recipe, so pictures differ in the coarse 8×8 and 32×32 views that image hashes compare, not only in hue.
/// </summary>
public static class PictureGenerator
{
    /// <summary>Renders a picture of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static SKImage Render(PictureLook look, DeterministicRandom rng, int width, int height)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        var u = height / 100f; // one unit: a hundredth of the height, so every size draws the same picture
        var light = new SKPoint(width * rng.Range(0, 1), height * rng.Range(0, 1));

        DrawSurface(canvas, width, height, u, rng);
        DrawCloth(canvas, width, height, u, rng);

        var center = new SKPoint(width * rng.Range(0.3f, 0.7f), height * rng.Range(0.38f, 0.62f));
        var radius = u * rng.Range(29, 41);
        DrawSideThings(canvas, width, height, u, center, radius, look, rng);
        Shadow(canvas, center, radius, light, u);
        DrawDish(canvas, look, center, radius, u, rng);
        DrawLight(canvas, width, height, light);
        return surface.Snapshot();
    }

    /// <summary>JPEG bytes of an image scaled to <paramref name="width"/> × <paramref name="height"/> (halving first for a clean downscale).</summary>
    public static byte[] EncodeJpeg(SKImage image, int width, int height, int quality = 86)
    {
        var current = image;
        try
        {
            while (current.Width / 2 >= width * 1.5)
                current = Scaled(current, current.Width / 2, current.Height / 2, current != image);
            if (current.Width != width || current.Height != height)
                current = Scaled(current, width, height, current != image);
            using var data = current.Encode(SKEncodedImageFormat.Jpeg, quality);
            return data.ToArray();
        }
        finally
        {
            if (current != image) current.Dispose();
        }
    }

    private static SKImage Scaled(SKImage source, int width, int height, bool disposeSource)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var paint = new SKPaint { IsAntialias = true };
        surface.Canvas.DrawImage(source, new SKRect(0, 0, width, height), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None), paint);
        if (disposeSource) source.Dispose();
        return surface.Snapshot();
    }
}
