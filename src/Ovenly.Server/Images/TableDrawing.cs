/*
 * Paints what lies under, around and over the dish, in layers that depend on the order of the
 * calls. The surface goes first because it covers the whole canvas, then the cloth, the side
 * things and the dish's shadow, and DrawLight goes last, over the finished dish. Shadow and
 * DrawLight must get the same light point, or the dish's shadow would not fall away from the
 * bright side. Lengths are mostly multiples of u, a hundredth of the picture's height.
 */
using SkiaSharp;
using static Ovenly.Server.Images.PictureKit;
using static Ovenly.Server.Images.FoodShapes;

namespace Ovenly.Server.Images;

/// <summary>
/// The scene around the dish: the table surface and its grain, the cloth, the cutlery and side bowl beside the
/// dish, the dish's shadow and the light over everything.
/// </summary>
internal static class TableDrawing
{
    /// <summary>
    /// Covers every pixel, either with planks from edge to edge or with Clear, so the later layers
    /// never meet an empty canvas.
    /// </summary>
    internal static void DrawSurface(SKCanvas canvas, int w, int h, float u, DeterministicRandom rng)
    {
        var kind = rng.Int(0, 5);
        using var paint = new SKPaint { IsAntialias = true };
        switch (kind)
        {
            case 0 or 1: // wooden planks, across or along
            {
                var wood = rng.Pick(Woods);
                // When this is true, planks run the full width and are stacked down the height;
                // otherwise they run the full height and are stacked across the width.
                var along = kind == 0;
                var length = along ? h : w;
                var plank = u * rng.Range(12, 24);
                // Starting up to one plank before the edge cuts the first plank at random. With
                // planks of 20u starting at -5u, a height of 100u takes six, at -5u, 15u and so on
                // up to 95u.
                for (var at = -rng.Range(0, plank); at < length; at += plank)
                {
                    paint.Color = Shade(wood, rng.Range(-0.12f, 0.12f));
                    canvas.DrawRect(along ? new SKRect(0, at, w, at + plank) : new SKRect(at, 0, at + plank, h), paint);
                    paint.Color = Shade(wood, -0.35f);
                    // A dark strip of 0.4u along the plank's leading edge is the joint with the
                    // one before, so it must be drawn over the plank's own colour.
                    canvas.DrawRect(along ? new SKRect(0, at, w, at + u * 0.4f) : new SKRect(at, 0, at + u * 0.4f, h), paint);
                    paint.Color = Shade(wood, -0.2f).WithAlpha(50);
                    paint.Style = SKPaintStyle.Stroke;
                    paint.StrokeWidth = u * 0.25f;
                    for (var g = 0; g < 3; g++)
                    {
                        var o = at + plank * rng.Range(0.15f, 0.85f);
                        using var grain = new SKPath();
                        if (along) { grain.MoveTo(0, o); grain.CubicTo(w * 0.3f, o + u * rng.Range(-2, 2), w * 0.7f, o + u * rng.Range(-2, 2), w, o); }
                        else { grain.MoveTo(o, 0); grain.CubicTo(o + u * rng.Range(-2, 2), h * 0.3f, o + u * rng.Range(-2, 2), h * 0.7f, o, h); }
                        canvas.DrawPath(grain, paint);
                    }
                    // The next plank is a filled rectangle drawn with the same paint, so the
                    // stroke style must not carry over.
                    paint.Style = SKPaintStyle.Fill;
                }
                break;
            }
            case 2: // marble
            {
                canvas.Clear(new SKColor(0xEC, 0xEA, 0xE4));
                paint.Style = SKPaintStyle.Stroke;
                using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, u * 0.6f);
                paint.MaskFilter = blur;
                for (var v = 0; v < 5; v++)
                {
                    paint.Color = new SKColor(0x9A, 0x9A, 0x96, (byte)rng.Int(40, 110));
                    paint.StrokeWidth = u * rng.Range(0.3f, 1.2f);
                    using var vein = new SKPath();
                    // A vein starts between 20% outside the left edge and the middle, and ends
                    // between the middle and 20% outside the right edge, so it crosses from left
                    // to right and often runs off the picture.
                    vein.MoveTo(rng.Range(-0.2f, 0.5f) * w, rng.Range(0, 1) * h);
                    vein.CubicTo(rng.Range(0, 1) * w, rng.Range(0, 1) * h, rng.Range(0, 1) * w, rng.Range(0, 1) * h, rng.Range(0.5f, 1.2f) * w, rng.Range(0, 1) * h);
                    canvas.DrawPath(vein, paint);
                }
                break;
            }
            case 3: // slate
            {
                canvas.Clear(new SKColor(0x2F, 0x34, 0x37));
                // The spots are see-through and overlap, so the tone builds up unevenly.
                for (var s = 0; s < 140; s++)
                {
                    paint.Color = new SKColor(0x4A, 0x50, 0x54, (byte)rng.Int(30, 90));
                    canvas.DrawCircle(rng.Range(0, w), rng.Range(0, h), u * rng.Range(0.3f, 2.5f), paint);
                }
                break;
            }
            default: // linen
            {
                var linen = rng.Next() < 0.5f ? new SKColor(0xF1, 0xE9, 0xDA) : new SKColor(0xDD, 0xD3, 0xC2);
                canvas.Clear(linen);
                paint.Color = Shade(linen, -0.08f).WithAlpha(90);
                paint.StrokeWidth = u * 0.15f;
                // Threads lie 0.9u apart, about 112 of them down the height. They are see-through,
                // so each crossing comes out darker than the threads themselves, which gives the
                // weave.
                for (var x = 0f; x < w; x += u * 0.9f) canvas.DrawLine(x, 0, x, h, paint);
                for (var y = 0f; y < h; y += u * 0.9f) canvas.DrawLine(0, y, w, y, paint);
                break;
            }
        }
    }

    internal static void DrawCloth(SKCanvas canvas, int w, int h, float u, DeterministicRandom rng)
    {
        // About one picture in five has no cloth. Leaving here, before Save, keeps the canvas
        // state balanced.
        if (rng.Next() < 0.2f) return;
        var colour = rng.Pick(Cloths);
        canvas.Save();
        // With the origin moved to the cloth's middle before turning, the rectangles below can be
        // centred on zero and the cloth turns about its own centre.
        canvas.Translate(w * rng.Range(0.05f, 0.95f), h * rng.Range(0.1f, 0.9f));
        canvas.RotateDegrees(rng.Range(-50, 50));
        var cw = u * rng.Range(45, 85);
        var ch = u * rng.Range(45, 110);
        using var paint = new SKPaint { IsAntialias = true, Color = colour };
        using (var soft = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, u * 1.5f))
        {
            paint.MaskFilter = soft;
            paint.Color = SKColors.Black.WithAlpha(60);
            canvas.DrawRect(new SKRect(-cw / 2 + u, -ch / 2 + u * 1.5f, cw / 2 + u, ch / 2 + u * 1.5f), paint);
        }
        // The blur is for the shadow only; kept on, it would soften the edges of the cloth and its
        // stripes too.
        paint.MaskFilter = null;
        paint.Color = colour;
        canvas.DrawRect(new SKRect(-cw / 2, -ch / 2, cw / 2, ch / 2), paint);
        // Stripes contrast with the cloth. The palest one sums to 244 + 238 + 226 = 708, above
        // 600, and gets darker stripes; the red one sums to 346 and gets lighter ones.
        paint.Color = Shade(colour, colour.Red + colour.Green + colour.Blue > 600 ? -0.3f : 0.45f);
        var stripe = rng.Range(0.15f, 0.3f) * cw;
        canvas.DrawRect(new SKRect(-cw / 2 + stripe, -ch / 2, -cw / 2 + stripe + u * 1.6f, ch / 2), paint);
        canvas.DrawRect(new SKRect(-cw / 2 + stripe + u * 3, -ch / 2, -cw / 2 + stripe + u * 3.8f, ch / 2), paint);
        canvas.Restore();
    }

    /// <summary>
    /// Must run before the dish is drawn, so that the dish covers whatever reaches under it.
    /// </summary>
    internal static void DrawSideThings(SKCanvas canvas, int w, int h, float u, SKPoint c, float r, PictureLook look, DeterministicRandom rng)
    {
        using var paint = new SKPaint { IsAntialias = true };
        // A small bowl of the garnish in the corner farthest from the dish.
        SKPoint[] corners = [new(w * 0.12f, h * 0.18f), new(w * 0.88f, h * 0.18f), new(w * 0.12f, h * 0.82f), new(w * 0.88f, h * 0.82f)];
        // Up to 20u of chance is added to each distance, so the second farthest corner can win
        // when the two are close. The key is worked out once for each corner, which takes four
        // random draws.
        var far = corners.OrderByDescending(p => Distance(p, c) + rng.Range(0, u * 20)).First();
        var br = u * rng.Range(9, 14);
        Shadow(canvas, far, br, new SKPoint(w / 2f, 0), u);
        paint.Color = rng.Pick(Ceramics);
        canvas.DrawCircle(far, br, paint);
        paint.Color = look.Garnish;
        canvas.DrawCircle(far, br * 0.78f, paint);
        for (var i = 0; i < 7; i++)
        {
            paint.Color = Shade(look.Garnish, rng.Range(-0.25f, 0.15f));
            // Pieces reach at most about 0.89 of the bowl's radius, so some may lie on the rim but
            // none outside the bowl.
            canvas.DrawCircle(far.X + rng.Range(-0.5f, 0.5f) * br, far.Y + rng.Range(-0.5f, 0.5f) * br, br * 0.18f, paint);
        }

        // Cutlery beside the dish, on the side with more room.
        var side = c.X > w / 2f ? -1 : 1;
        var x = c.X + side * (r + u * rng.Range(6, 10));
        // Cutlery is left out when it would come within 4u of the picture's side. On a square
        // picture with the dish at 50u, a radius of 41u and a gap of 10u, x is 101u and nothing is
        // drawn.
        if (x > u * 4 && x < w - u * 4)
        {
            paint.Color = new SKColor(0xB8, 0xBC, 0xC2);
            canvas.DrawRoundRect(new SKRect(x - u * 0.9f, c.Y - r * 0.9f, x + u * 0.9f, c.Y + r * 0.9f), u, u, paint);
            canvas.DrawRoundRect(new SKRect(x - u * 2.2f, c.Y - r * 0.9f, x + u * 2.2f, c.Y - r * 0.35f), u * 2, u * 2, paint);
            var x2 = x + side * u * 6;
            canvas.DrawRoundRect(new SKRect(x2 - u * 1.1f, c.Y - r * 0.9f, x2 + u * 1.1f, c.Y + r * 0.9f), u, u, paint);
        }

        // Herbs and crumbs scattered round the dish.
        for (var i = 0; i < rng.Int(5, 12); i++)
        {
            var angle = rng.Range(0, MathF.Tau);
            // Starting at 1.15r keeps the centre of each piece outside a round dish, which would
            // otherwise hide it. Wider dishes can still cover some.
            var d = r * rng.Range(1.15f, 1.7f);
            var p = new SKPoint(c.X + MathF.Cos(angle) * d, c.Y + MathF.Sin(angle) * d);
            if (rng.Next() < 0.6f) Leaf(canvas, p, u * rng.Range(2.5f, 4.5f), rng.Range(0, 360), Shade(new SKColor(0x4C, 0x7A, 0x2E), rng.Range(-0.15f, 0.15f)));
            else { paint.Color = Shade(look.Accent, rng.Range(-0.2f, 0.2f)); canvas.DrawCircle(p, u * rng.Range(0.8f, 1.6f), paint); }
        }
    }

    /// <summary>
    /// Draws a blurred disc, slightly larger than the object, pushed 2.5u away from the light. Call
    /// it before drawing the object itself.
    /// </summary>
    internal static void Shadow(SKCanvas canvas, SKPoint c, float r, SKPoint light, float u)
    {
        var away = new SKPoint(c.X - light.X, c.Y - light.Y);
        // The floor of 1 avoids dividing by zero when the light is exactly over the centre; the
        // shadow then lies straight beneath. With the light 30 left of and 40 above the centre,
        // the length is 50 and the shift is 1.5u right and 2u down.
        var length = Math.Max(1, MathF.Sqrt(away.X * away.X + away.Y * away.Y));
        using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, u * 2.2f);
        using var paint = new SKPaint { IsAntialias = true, Color = SKColors.Black.WithAlpha(95), MaskFilter = blur };
        canvas.DrawCircle(c.X + away.X / length * u * 2.5f, c.Y + away.Y / length * u * 2.5f, r * 1.02f, paint);
    }

    internal static void DrawLight(SKCanvas canvas, int w, int h, SKPoint light)
    {
        using var paint = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.SoftLight };
        // Soft light brightens under white and darkens under black. The white fades to nothing at
        // 0.45 of the radius and black grows from there: on a 1000 pixel square, no change at 405
        // pixels from the light and the darkest tone from 900.
        paint.Shader = SKShader.CreateRadialGradient(light, Math.Max(w, h) * 0.9f,
            [SKColors.White.WithAlpha(150), SKColors.White.WithAlpha(0), SKColors.Black.WithAlpha(170)], [0, 0.45f, 1], SKShaderTileMode.Clamp);
        canvas.DrawRect(new SKRect(0, 0, w, h), paint);
    }
}
