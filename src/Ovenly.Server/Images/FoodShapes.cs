/*
 * Builds irregular lumps and pointed leaves from curves and scatters them over a disc. Blobs and
 * Leaves are loops that take a place from Around and vary size and shade before calling Blob or
 * Leaf for each piece. Positions and variations come from the caller's generator, so the order of
 * the calls decides the result.
 */
using SkiaSharp;
using static Ovenly.Server.Images.PictureKit;

namespace Ovenly.Server.Images;

/// <summary>Food drawn in small pieces: rounded lumps with a highlight, and leaves with a vein, scattered around a point.</summary>
internal static class FoodShapes
{
    internal static void Blobs(SKCanvas canvas, SKPoint c, float spread, int count, float size, SKColor colour, DeterministicRandom rng)
    {
        for (var i = 0; i < count; i++)
            Blob(canvas, Around(c, spread, rng), size * rng.Range(0.75f, 1.25f), Shade(colour, rng.Range(-0.12f, 0.12f)), rng);
    }

    /// <summary>
    /// Nine corners stand at equal angles, each 0.82 to 1.12 of r from the centre, so the outline
    /// is uneven but never reaches beyond 1.12r.
    /// </summary>
    internal static void Blob(SKCanvas canvas, SKPoint c, float r, SKColor colour, DeterministicRandom rng)
    {
        const int points = 9;
        var corners = new SKPoint[points];
        for (var i = 0; i < points; i++)
        {
            var a = i * MathF.Tau / points;
            var d = r * rng.Range(0.82f, 1.12f);
            corners[i] = new SKPoint(c.X + MathF.Cos(a) * d, c.Y + MathF.Sin(a) * d);
        }
        using var path = new SKPath();
        // The corners are control points and the curves meet halfway between them. Neighbouring
        // curves share a direction there, so the outline has no kinks.
        path.MoveTo(Mid(corners[^1], corners[0]));
        for (var i = 0; i < points; i++)
            path.QuadTo(corners[i], Mid(corners[i], corners[(i + 1) % points]));
        path.Close();
        using var paint = new SKPaint { IsAntialias = true };
        paint.Shader = SKShader.CreateRadialGradient(new SKPoint(c.X - r * 0.3f, c.Y - r * 0.3f), r * 1.4f,
            [Shade(colour, 0.22f), colour, Shade(colour, -0.22f)], [0, 0.45f, 1], SKShaderTileMode.Clamp);
        canvas.DrawPath(path, paint);
    }

    internal static void Leaves(SKCanvas canvas, SKPoint c, float spread, int count, SKColor colour, float u, DeterministicRandom rng)
    {
        for (var i = 0; i < count; i++)
            Leaf(canvas, Around(c, spread, rng), u * rng.Range(2.2f, 3.8f), rng.Range(0, 360), Shade(colour, rng.Range(-0.15f, 0.15f)));
    }

    /// <summary>
    /// The length is half the leaf, which runs from -length to length before it is moved and
    /// turned.
    /// </summary>
    internal static void Leaf(SKCanvas canvas, SKPoint at, float length, float degrees, SKColor colour)
    {
        canvas.Save();
        canvas.Translate(at.X, at.Y);
        canvas.RotateDegrees(degrees);
        using var path = new SKPath();
        path.MoveTo(-length, 0);
        path.QuadTo(0, -length * 0.55f, length, 0);
        path.QuadTo(0, length * 0.55f, -length, 0);
        using var paint = new SKPaint { IsAntialias = true, Color = colour };
        canvas.DrawPath(path, paint);
        paint.Color = Shade(colour, 0.3f);
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = length * 0.06f;
        canvas.DrawLine(-length * 0.8f, 0, length * 0.8f, 0, paint);
        canvas.Restore();
    }

    internal static SKPoint Around(SKPoint c, float spread, DeterministicRandom rng)
    {
        var a = rng.Range(0, MathF.Tau);
        // The square root spreads points evenly by area: a draw of 0.25 gives half the spread.
        // Without it they would crowd the centre.
        var d = spread * MathF.Sqrt(rng.Next());
        return new SKPoint(c.X + MathF.Cos(a) * d, c.Y + MathF.Sin(a) * d);
    }
}
