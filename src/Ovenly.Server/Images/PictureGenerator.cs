using SkiaSharp;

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
    private static readonly SKColor[] Woods = [new(0x5B, 0x3A, 0x24), new(0xA4, 0x71, 0x48), new(0xC9, 0xA2, 0x7A), new(0x7A, 0x4E, 0x2E)];
    private static readonly SKColor[] Cloths = [new(0xC8, 0x55, 0x3D), new(0x2E, 0x5E, 0x4E), new(0xD9, 0xA4, 0x41), new(0x5D, 0x73, 0x8C), new(0xE8, 0xB4, 0xB0), new(0xF4, 0xEE, 0xE2)];
    private static readonly SKColor[] Ceramics = [new(0xFA, 0xF7, 0xF0), new(0xF1, 0xE6, 0xD0), new(0x2F, 0x4F, 0x6F), new(0x3E, 0x6B, 0x58), new(0xC8, 0x6B, 0x4A), new(0x2B, 0x2B, 0x2B)];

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

    private static void DrawSurface(SKCanvas canvas, int w, int h, float u, DeterministicRandom rng)
    {
        var kind = rng.Int(0, 5);
        using var paint = new SKPaint { IsAntialias = true };
        switch (kind)
        {
            case 0 or 1: // wooden planks, across or along
            {
                var wood = rng.Pick(Woods);
                var along = kind == 0;
                var length = along ? h : w;
                var plank = u * rng.Range(12, 24);
                for (var at = -rng.Range(0, plank); at < length; at += plank)
                {
                    paint.Color = Shade(wood, rng.Range(-0.12f, 0.12f));
                    canvas.DrawRect(along ? new SKRect(0, at, w, at + plank) : new SKRect(at, 0, at + plank, h), paint);
                    paint.Color = Shade(wood, -0.35f);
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
                    vein.MoveTo(rng.Range(-0.2f, 0.5f) * w, rng.Range(0, 1) * h);
                    vein.CubicTo(rng.Range(0, 1) * w, rng.Range(0, 1) * h, rng.Range(0, 1) * w, rng.Range(0, 1) * h, rng.Range(0.5f, 1.2f) * w, rng.Range(0, 1) * h);
                    canvas.DrawPath(vein, paint);
                }
                break;
            }
            case 3: // slate
            {
                canvas.Clear(new SKColor(0x2F, 0x34, 0x37));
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
                for (var x = 0f; x < w; x += u * 0.9f) canvas.DrawLine(x, 0, x, h, paint);
                for (var y = 0f; y < h; y += u * 0.9f) canvas.DrawLine(0, y, w, y, paint);
                break;
            }
        }
    }

    private static void DrawCloth(SKCanvas canvas, int w, int h, float u, DeterministicRandom rng)
    {
        if (rng.Next() < 0.2f) return;
        var colour = rng.Pick(Cloths);
        canvas.Save();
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
        paint.MaskFilter = null;
        paint.Color = colour;
        canvas.DrawRect(new SKRect(-cw / 2, -ch / 2, cw / 2, ch / 2), paint);
        paint.Color = Shade(colour, colour.Red + colour.Green + colour.Blue > 600 ? -0.3f : 0.45f);
        var stripe = rng.Range(0.15f, 0.3f) * cw;
        canvas.DrawRect(new SKRect(-cw / 2 + stripe, -ch / 2, -cw / 2 + stripe + u * 1.6f, ch / 2), paint);
        canvas.DrawRect(new SKRect(-cw / 2 + stripe + u * 3, -ch / 2, -cw / 2 + stripe + u * 3.8f, ch / 2), paint);
        canvas.Restore();
    }

    private static void DrawSideThings(SKCanvas canvas, int w, int h, float u, SKPoint c, float r, PictureLook look, DeterministicRandom rng)
    {
        using var paint = new SKPaint { IsAntialias = true };
        // A small bowl of the garnish in the corner farthest from the dish.
        SKPoint[] corners = [new(w * 0.12f, h * 0.18f), new(w * 0.88f, h * 0.18f), new(w * 0.12f, h * 0.82f), new(w * 0.88f, h * 0.82f)];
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
            canvas.DrawCircle(far.X + rng.Range(-0.5f, 0.5f) * br, far.Y + rng.Range(-0.5f, 0.5f) * br, br * 0.18f, paint);
        }

        // Cutlery beside the dish, on the side with more room.
        var side = c.X > w / 2f ? -1 : 1;
        var x = c.X + side * (r + u * rng.Range(6, 10));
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
            var d = r * rng.Range(1.15f, 1.7f);
            var p = new SKPoint(c.X + MathF.Cos(angle) * d, c.Y + MathF.Sin(angle) * d);
            if (rng.Next() < 0.6f) Leaf(canvas, p, u * rng.Range(2.5f, 4.5f), rng.Range(0, 360), Shade(new SKColor(0x4C, 0x7A, 0x2E), rng.Range(-0.15f, 0.15f)));
            else { paint.Color = Shade(look.Accent, rng.Range(-0.2f, 0.2f)); canvas.DrawCircle(p, u * rng.Range(0.8f, 1.6f), paint); }
        }
    }

    private static void DrawDish(SKCanvas canvas, PictureLook look, SKPoint c, float r, float u, DeterministicRandom rng)
    {
        using var paint = new SKPaint { IsAntialias = true };
        switch (look.Kind)
        {
            case "soup" or "bowl" or "noodles":
                Bowl(canvas, c, r, rng.Pick(Ceramics), look.Main);
                if (look.Kind == "soup")
                {
                    paint.Style = SKPaintStyle.Stroke; paint.StrokeWidth = r * 0.07f; paint.StrokeCap = SKStrokeCap.Round;
                    paint.Color = look.Accent.WithAlpha(220);
                    using var swirl = new SKPath();
                    swirl.AddArc(new SKRect(c.X - r * 0.45f, c.Y - r * 0.45f, c.X + r * 0.45f, c.Y + r * 0.45f), rng.Range(0, 360), 250);
                    canvas.DrawPath(swirl, paint);
                    paint.Style = SKPaintStyle.Fill;
                    Leaves(canvas, c, r * 0.35f, 5, look.Garnish, u, rng);
                }
                else if (look.Kind == "noodles")
                {
                    paint.Style = SKPaintStyle.Stroke; paint.StrokeWidth = r * 0.035f; paint.StrokeCap = SKStrokeCap.Round;
                    for (var i = 0; i < 28; i++)
                    {
                        paint.Color = Shade(look.Main, rng.Range(-0.15f, 0.1f));
                        using var n = new SKPath();
                        var a = Around(c, r * 0.7f, rng); n.MoveTo(a);
                        var b = Around(c, r * 0.7f, rng); var d = Around(c, r * 0.7f, rng);
                        n.QuadTo(b, d);
                        canvas.DrawPath(n, paint);
                    }
                    paint.Style = SKPaintStyle.Fill;
                    Blobs(canvas, c, r * 0.6f, 6, r * 0.09f, look.Accent, rng);
                    Leaves(canvas, c, r * 0.6f, 6, look.Garnish, u, rng);
                }
                else
                {
                    Blobs(canvas, c, r * 0.55f, 9, r * 0.12f, look.Accent, rng);
                    Leaves(canvas, c, r * 0.5f, 6, look.Garnish, u, rng);
                }
                break;
            case "skillet" or "pot":
            {
                var metal = look.Kind == "skillet" ? new SKColor(0x26, 0x26, 0x28) : Shade(rng.Pick(Cloths), -0.2f);
                var angle = rng.Range(0, MathF.Tau);
                paint.Color = metal;
                if (look.Kind == "skillet")
                {
                    canvas.Save(); canvas.Translate(c.X, c.Y); canvas.RotateRadians(angle);
                    canvas.DrawRoundRect(new SKRect(r * 0.9f, -r * 0.1f, r * 1.7f, r * 0.1f), r * 0.08f, r * 0.08f, paint);
                    canvas.Restore();
                }
                else
                {
                    canvas.DrawRoundRect(new SKRect(c.X - r * 1.18f, c.Y - r * 0.18f, c.X + r * 1.18f, c.Y + r * 0.18f), r * 0.1f, r * 0.1f, paint);
                }
                canvas.DrawCircle(c, r, paint);
                paint.Color = Shade(metal, 0.25f);
                canvas.DrawCircle(c, r * 0.92f, paint);
                Filling(canvas, c, r * 0.86f, look.Main);
                if (look.Kind == "skillet")
                    for (var i = 0; i < 5; i++)
                    {
                        var p = Around(c, r * 0.55f, rng);
                        paint.Color = new SKColor(0xFB, 0xF8, 0xF0);
                        Blob(canvas, p, r * 0.17f, paint.Color, rng);
                        paint.Color = look.Accent;
                        canvas.DrawCircle(p, r * 0.07f, paint);
                    }
                else
                    Blobs(canvas, c, r * 0.6f, 10, r * 0.11f, look.Accent, rng);
                Leaves(canvas, c, r * 0.6f, 7, look.Garnish, u, rng);
                break;
            }
            case "tray" or "dish" or "pie" or "squares":
            {
                var rect = new SKRect(c.X - r * 1.25f, c.Y - r * 0.9f, c.X + r * 1.25f, c.Y + r * 0.9f);
                paint.Color = look.Kind switch { "tray" => new SKColor(0x8F, 0x93, 0x99), "squares" => new SKColor(0xF3, 0xEC, 0xDC), _ => rng.Pick(Ceramics) };
                canvas.DrawRoundRect(rect, r * 0.12f, r * 0.12f, paint);
                var inner = SKRect.Inflate(rect, -r * 0.08f, -r * 0.08f);
                if (look.Kind == "squares")
                {
                    var cols = 4; var rows = 3;
                    for (var i = 0; i < cols; i++)
                        for (var j = 0; j < rows; j++)
                        {
                            var cell = new SKRect(inner.Left + inner.Width * i / cols, inner.Top + inner.Height * j / rows,
                                inner.Left + inner.Width * (i + 1) / cols, inner.Top + inner.Height * (j + 1) / rows);
                            cell.Inflate(-r * 0.025f, -r * 0.025f);
                            paint.Color = Shade(look.Main, rng.Range(-0.08f, 0.08f));
                            canvas.DrawRoundRect(cell, r * 0.03f, r * 0.03f, paint);
                            paint.Color = look.Accent.WithAlpha(150);
                            canvas.DrawCircle(cell.MidX + rng.Range(-0.2f, 0.2f) * cell.Width, cell.MidY, cell.Width * 0.12f, paint);
                        }
                }
                else
                {
                    paint.Shader = SKShader.CreateRadialGradient(new SKPoint(inner.MidX, inner.MidY), inner.Width * 0.7f,
                        [Shade(look.Main, 0.12f), Shade(look.Main, -0.18f)], null, SKShaderTileMode.Clamp);
                    canvas.DrawRoundRect(inner, r * 0.08f, r * 0.08f, paint);
                    paint.Shader = null;
                    var pieces = look.Kind == "pie" ? 14 : 10;
                    for (var i = 0; i < pieces; i++)
                    {
                        var p = new SKPoint(rng.Range(inner.Left + r * 0.2f, inner.Right - r * 0.2f), rng.Range(inner.Top + r * 0.2f, inner.Bottom - r * 0.2f));
                        Blob(canvas, p, r * (look.Kind == "pie" ? 0.08f : 0.16f), look.Kind == "pie" ? Shade(look.Main, -0.3f).WithAlpha(140) : Shade(look.Accent, rng.Range(-0.1f, 0.1f)), rng);
                    }
                    Leaves(canvas, new SKPoint(inner.MidX, inner.MidY), r * 0.7f, 6, look.Garnish, u, rng);
                }
                break;
            }
            case "board" or "loaf" or "dough" or "basket" or "cookies" or "muffins":
            {
                var wood = new SKColor(0xC9, 0x98, 0x62);
                var rect = new SKRect(c.X - r * 1.3f, c.Y - r * 0.85f, c.X + r * 1.3f, c.Y + r * 0.85f);
                paint.Color = wood;
                canvas.DrawRoundRect(rect, r * 0.15f, r * 0.15f, paint);
                canvas.DrawRoundRect(new SKRect(rect.Right - r * 0.05f, c.Y - r * 0.12f, rect.Right + r * 0.35f, c.Y + r * 0.12f), r * 0.1f, r * 0.1f, paint);
                paint.Color = Shade(wood, -0.12f);
                paint.Style = SKPaintStyle.Stroke; paint.StrokeWidth = u * 0.3f;
                for (var g = 1; g < 6; g++) canvas.DrawLine(rect.Left + r * 0.1f, rect.Top + rect.Height * g / 6, rect.Right - r * 0.1f, rect.Top + rect.Height * g / 6 + u, paint);
                paint.Style = SKPaintStyle.Fill;
                switch (look.Kind)
                {
                    case "loaf":
                        paint.Shader = SKShader.CreateRadialGradient(new SKPoint(c.X - r * 0.2f, c.Y - r * 0.2f), r,
                            [Shade(look.Main, 0.15f), Shade(look.Main, -0.3f)], null, SKShaderTileMode.Clamp);
                        canvas.DrawRoundRect(new SKRect(c.X - r * 0.95f, c.Y - r * 0.5f, c.X + r * 0.7f, c.Y + r * 0.5f), r * 0.45f, r * 0.45f, paint);
                        paint.Shader = null;
                        paint.Color = look.Accent; paint.Style = SKPaintStyle.Stroke; paint.StrokeWidth = r * 0.05f; paint.StrokeCap = SKStrokeCap.Round;
                        for (var s = 0; s < 4; s++) canvas.DrawLine(c.X - r * 0.6f + s * r * 0.35f, c.Y - r * 0.3f, c.X - r * 0.45f + s * r * 0.35f, c.Y + r * 0.3f, paint);
                        paint.Style = SKPaintStyle.Fill;
                        for (var s = 0; s < 2; s++)
                        {
                            paint.Color = Shade(look.Main, -0.2f);
                            var sx = c.X + r * (0.82f + s * 0.22f);
                            canvas.DrawRoundRect(new SKRect(sx, c.Y - r * 0.45f, sx + r * 0.18f, c.Y + r * 0.45f), r * 0.06f, r * 0.06f, paint);
                            paint.Color = look.Accent;
                            canvas.DrawRoundRect(new SKRect(sx + r * 0.02f, c.Y - r * 0.4f, sx + r * 0.16f, c.Y + r * 0.4f), r * 0.05f, r * 0.05f, paint);
                        }
                        break;
                    case "dough":
                        Blob(canvas, new SKPoint(c.X - r * 0.35f, c.Y), r * 0.45f, look.Main, rng);
                        Blob(canvas, new SKPoint(c.X + r * 0.55f, c.Y + r * 0.1f), r * 0.35f, look.Accent, rng);
                        paint.Color = SKColors.White.WithAlpha(150);
                        for (var i = 0; i < 60; i++) canvas.DrawCircle(Around(c, r * 1.1f, rng), u * rng.Range(0.2f, 0.7f), paint);
                        break;
                    case "cookies" or "muffins":
                        for (var i = 0; i < 7; i++)
                        {
                            var p = new SKPoint(c.X + r * (-0.85f + (i % 4) * 0.57f), c.Y + r * (i < 4 ? -0.35f : 0.35f));
                            if (look.Kind == "muffins") { paint.Color = look.Garnish; canvas.DrawCircle(p, r * 0.27f, paint); }
                            Blob(canvas, p, r * 0.22f, Shade(look.Main, rng.Range(-0.08f, 0.08f)), rng);
                            paint.Color = look.Accent;
                            for (var d = 0; d < 4; d++) canvas.DrawCircle(Around(p, r * 0.13f, rng), r * 0.03f, paint);
                        }
                        break;
                    default: // board of pieces, or chips in paper
                        if (look.Kind == "basket")
                        {
                            paint.Color = new SKColor(0xF7, 0xF3, 0xE6);
                            canvas.DrawRect(new SKRect(c.X - r * 1.0f, c.Y - r * 0.6f, c.X + r * 0.2f, c.Y + r * 0.6f), paint);
                            Blob(canvas, new SKPoint(c.X + r * 0.6f, c.Y), r * 0.38f, look.Main, rng);
                        }
                        paint.StrokeCap = SKStrokeCap.Round; paint.Style = SKPaintStyle.Stroke; paint.StrokeWidth = r * 0.1f;
                        for (var i = 0; i < 14; i++)
                        {
                            paint.Color = Shade(look.Main, rng.Range(-0.12f, 0.12f));
                            var p = new SKPoint(c.X - r * rng.Range(0.1f, 0.9f), c.Y + r * rng.Range(-0.5f, 0.5f));
                            var a = rng.Range(0, MathF.PI);
                            canvas.DrawLine(p.X, p.Y, p.X + MathF.Cos(a) * r * 0.3f, p.Y + MathF.Sin(a) * r * 0.3f, paint);
                        }
                        paint.Style = SKPaintStyle.Fill;
                        Bowl(canvas, new SKPoint(c.X + r * 0.6f, c.Y + r * 0.45f), r * 0.3f, rng.Pick(Ceramics), look.Accent);
                        break;
                }
                break;
            }
            case "cake" or "slice" or "dessert" or "stack" or "roast" or "pizza" or "glass" or "ramekin" or "jug" or "clock":
                DrawCentrePiece(canvas, look, c, r, u, rng);
                break;
            default: // plate and salad
                Plate(canvas, c, r, rng.Pick(Ceramics));
                if (look.Kind == "salad")
                {
                    for (var i = 0; i < 26; i++)
                        Leaf(canvas, Around(c, r * 0.62f, rng), r * rng.Range(0.14f, 0.24f), rng.Range(0, 360), Shade(look.Main, rng.Range(-0.2f, 0.2f)));
                    Blobs(canvas, c, r * 0.55f, 8, r * 0.09f, look.Accent, rng);
                    Blobs(canvas, c, r * 0.5f, 5, r * 0.07f, look.Garnish, rng);
                }
                else
                {
                    Blob(canvas, new SKPoint(c.X - r * 0.15f, c.Y), r * 0.42f, look.Main, rng);
                    Blobs(canvas, new SKPoint(c.X + r * 0.3f, c.Y), r * 0.35f, 4, r * 0.13f, look.Accent, rng);
                    Leaves(canvas, c, r * 0.45f, 5, new SKColor(0x4C, 0x7A, 0x2E), u, rng);
                }
                break;
        }
    }

    private static void DrawCentrePiece(SKCanvas canvas, PictureLook look, SKPoint c, float r, float u, DeterministicRandom rng)
    {
        using var paint = new SKPaint { IsAntialias = true };
        switch (look.Kind)
        {
            case "cake":
                Plate(canvas, c, r, rng.Pick(Ceramics));
                paint.Color = Shade(look.Main, -0.15f);
                canvas.DrawCircle(c, r * 0.82f, paint);
                Filling(canvas, c, r * 0.76f, look.Garnish);
                for (var i = 0; i < 14; i++)
                {
                    var a = i * MathF.Tau / 14;
                    paint.Color = look.Accent;
                    canvas.DrawCircle(c.X + MathF.Cos(a) * r * 0.62f, c.Y + MathF.Sin(a) * r * 0.62f, r * 0.07f, paint);
                }
                Blob(canvas, c, r * 0.18f, look.Accent, rng);
                break;
            case "slice" or "dessert":
                Plate(canvas, c, r, rng.Pick(Ceramics));
                paint.Color = look.Accent.WithAlpha(200);
                Blob(canvas, new SKPoint(c.X + r * 0.1f, c.Y + r * 0.1f), r * 0.5f, paint.Color, rng);
                if (look.Kind == "slice")
                {
                    using var wedge = new SKPath();
                    var a = rng.Range(0, MathF.Tau);
                    wedge.MoveTo(c.X + MathF.Cos(a) * r * 0.55f, c.Y + MathF.Sin(a) * r * 0.55f);
                    wedge.LineTo(c.X + MathF.Cos(a + 2.4f) * r * 0.6f, c.Y + MathF.Sin(a + 2.4f) * r * 0.6f);
                    wedge.LineTo(c.X + MathF.Cos(a + 3.2f) * r * 0.6f, c.Y + MathF.Sin(a + 3.2f) * r * 0.6f);
                    wedge.Close();
                    paint.Color = look.Main;
                    canvas.DrawPath(wedge, paint);
                }
                else
                {
                    paint.Shader = SKShader.CreateRadialGradient(new SKPoint(c.X - r * 0.12f, c.Y - r * 0.12f), r * 0.45f,
                        [Shade(look.Main, 0.3f), look.Main, Shade(look.Main, -0.25f)], null, SKShaderTileMode.Clamp);
                    canvas.DrawCircle(c, r * 0.4f, paint);
                    paint.Shader = null;
                }
                Blobs(canvas, c, r * 0.2f, 3, r * 0.06f, look.Garnish, rng);
                Leaf(canvas, new SKPoint(c.X + r * 0.1f, c.Y - r * 0.1f), r * 0.14f, rng.Range(0, 360), new SKColor(0x4C, 0x7A, 0x2E));
                break;
            case "stack":
                Plate(canvas, c, r, rng.Pick(Ceramics));
                for (var i = 0; i < 4; i++)
                {
                    var p = new SKPoint(c.X + i * r * 0.04f, c.Y - i * r * 0.05f);
                    paint.Color = Shade(look.Main, -0.25f);
                    canvas.DrawCircle(p, r * 0.62f, paint);
                    Filling(canvas, p, r * 0.58f, look.Main);
                }
                paint.Style = SKPaintStyle.Stroke; paint.StrokeWidth = r * 0.05f; paint.StrokeCap = SKStrokeCap.Round;
                paint.Color = Shade(look.Main, -0.35f).WithAlpha(180);
                using (var drizzle = new SKPath())
                {
                    drizzle.MoveTo(c.X - r * 0.4f, c.Y - r * 0.1f);
                    drizzle.CubicTo(c.X - r * 0.1f, c.Y - r * 0.5f, c.X + r * 0.1f, c.Y + r * 0.3f, c.X + r * 0.45f, c.Y - r * 0.2f);
                    canvas.DrawPath(drizzle, paint);
                }
                paint.Style = SKPaintStyle.Fill;
                Blobs(canvas, new SKPoint(c.X + r * 0.1f, c.Y - r * 0.2f), r * 0.25f, 7, r * 0.06f, look.Accent, rng);
                break;
            case "roast":
            {
                paint.Color = rng.Pick(Ceramics);
                canvas.DrawOval(c, new SKSize(r * 1.25f, r * 0.9f), paint);
                paint.Shader = SKShader.CreateRadialGradient(new SKPoint(c.X - r * 0.2f, c.Y - r * 0.25f), r * 0.8f,
                    [Shade(look.Main, 0.35f), look.Main, Shade(look.Main, -0.35f)], null, SKShaderTileMode.Clamp);
                canvas.DrawOval(c, new SKSize(r * 0.75f, r * 0.52f), paint);
                paint.Shader = null;
                for (var i = 0; i < 9; i++)
                {
                    var a = i * MathF.Tau / 9 + rng.Range(-0.2f, 0.2f);
                    Blob(canvas, new SKPoint(c.X + MathF.Cos(a) * r * 0.98f, c.Y + MathF.Sin(a) * r * 0.68f), r * 0.13f, Shade(look.Accent, rng.Range(-0.1f, 0.1f)), rng);
                }
                Leaves(canvas, c, r * 0.4f, 6, look.Garnish, u, rng);
                break;
            }
            case "pizza":
                paint.Color = new SKColor(0xB8, 0x86, 0x52);
                canvas.DrawCircle(c, r * 1.05f, paint);
                paint.Color = look.Main;
                canvas.DrawCircle(c, r * 0.95f, paint);
                paint.Color = look.Accent;
                canvas.DrawCircle(c, r * 0.8f, paint);
                Blobs(canvas, c, r * 0.6f, 9, r * 0.13f, look.Garnish, rng);
                Leaves(canvas, c, r * 0.6f, 8, new SKColor(0x3E, 0x7D, 0x3A), u, rng);
                break;
            case "glass" or "ramekin" or "jug":
            {
                var count = look.Kind == "glass" ? 2 : 1;
                for (var i = 0; i < count; i++)
                {
                    var p = count == 1 ? c : new SKPoint(c.X + (i == 0 ? -0.55f : 0.55f) * r, c.Y + (i == 0 ? -0.2f : 0.25f) * r);
                    var gr = count == 1 ? r * 0.75f : r * 0.55f;
                    paint.Color = look.Kind == "glass" ? new SKColor(0xE6, 0xEC, 0xEF) : rng.Pick(Ceramics);
                    canvas.DrawCircle(p, gr, paint);
                    Filling(canvas, p, gr * 0.86f, look.Main);
                    paint.Color = look.Accent;
                    canvas.DrawCircle(p, gr * 0.45f, paint);
                    Blobs(canvas, p, gr * 0.35f, 4, gr * 0.1f, look.Garnish, rng);
                    if (look.Kind == "jug") { paint.Color = Shade(look.Main, 0.2f); canvas.DrawRoundRect(new SKRect(p.X + gr * 0.9f, p.Y - gr * 0.15f, p.X + gr * 1.35f, p.Y + gr * 0.15f), gr * 0.1f, gr * 0.1f, paint); }
                }
                break;
            }
            default: // clock
                paint.Color = look.Main;
                canvas.DrawCircle(c, r, paint);
                paint.Color = look.Garnish;
                canvas.DrawCircle(c, r * 0.88f, paint);
                paint.Color = look.Main; paint.StrokeCap = SKStrokeCap.Round; paint.Style = SKPaintStyle.Stroke;
                for (var i = 0; i < 12; i++)
                {
                    var a = i * MathF.Tau / 12;
                    paint.StrokeWidth = i % 3 == 0 ? r * 0.05f : r * 0.025f;
                    canvas.DrawLine(c.X + MathF.Cos(a) * r * 0.7f, c.Y + MathF.Sin(a) * r * 0.7f, c.X + MathF.Cos(a) * r * 0.8f, c.Y + MathF.Sin(a) * r * 0.8f, paint);
                }
                paint.Color = look.Accent; paint.StrokeWidth = r * 0.06f;
                canvas.DrawLine(c.X, c.Y, c.X + r * 0.35f, c.Y - r * 0.3f, paint);
                paint.StrokeWidth = r * 0.035f;
                canvas.DrawLine(c.X, c.Y, c.X - r * 0.1f, c.Y + r * 0.6f, paint);
                break;
        }
    }

    private static void DrawLight(SKCanvas canvas, int w, int h, SKPoint light)
    {
        using var paint = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.SoftLight };
        paint.Shader = SKShader.CreateRadialGradient(light, Math.Max(w, h) * 0.9f,
            [SKColors.White.WithAlpha(150), SKColors.White.WithAlpha(0), SKColors.Black.WithAlpha(170)], [0, 0.45f, 1], SKShaderTileMode.Clamp);
        canvas.DrawRect(new SKRect(0, 0, w, h), paint);
    }

    private static void Plate(SKCanvas canvas, SKPoint c, float r, SKColor ceramic)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = ceramic };
        canvas.DrawCircle(c, r, paint);
        paint.Color = Shade(ceramic, -0.07f);
        canvas.DrawCircle(c, r * 0.74f, paint);
        paint.Color = ceramic;
        canvas.DrawCircle(c, r * 0.7f, paint);
    }

    private static void Bowl(SKCanvas canvas, SKPoint c, float r, SKColor ceramic, SKColor content)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = ceramic };
        canvas.DrawCircle(c, r, paint);
        paint.Color = Shade(ceramic, -0.12f);
        canvas.DrawCircle(c, r * 0.86f, paint);
        Filling(canvas, c, r * 0.8f, content);
    }

    private static void Filling(SKCanvas canvas, SKPoint c, float r, SKColor colour)
    {
        using var paint = new SKPaint { IsAntialias = true };
        paint.Shader = SKShader.CreateRadialGradient(new SKPoint(c.X - r * 0.25f, c.Y - r * 0.25f), r * 1.3f,
            [Shade(colour, 0.18f), colour, Shade(colour, -0.2f)], [0, 0.5f, 1], SKShaderTileMode.Clamp);
        canvas.DrawCircle(c, r, paint);
    }

    private static void Shadow(SKCanvas canvas, SKPoint c, float r, SKPoint light, float u)
    {
        var away = new SKPoint(c.X - light.X, c.Y - light.Y);
        var length = Math.Max(1, MathF.Sqrt(away.X * away.X + away.Y * away.Y));
        using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, u * 2.2f);
        using var paint = new SKPaint { IsAntialias = true, Color = SKColors.Black.WithAlpha(95), MaskFilter = blur };
        canvas.DrawCircle(c.X + away.X / length * u * 2.5f, c.Y + away.Y / length * u * 2.5f, r * 1.02f, paint);
    }

    private static void Blobs(SKCanvas canvas, SKPoint c, float spread, int count, float size, SKColor colour, DeterministicRandom rng)
    {
        for (var i = 0; i < count; i++)
            Blob(canvas, Around(c, spread, rng), size * rng.Range(0.75f, 1.25f), Shade(colour, rng.Range(-0.12f, 0.12f)), rng);
    }

    private static void Blob(SKCanvas canvas, SKPoint c, float r, SKColor colour, DeterministicRandom rng)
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
        path.MoveTo(Mid(corners[^1], corners[0]));
        for (var i = 0; i < points; i++)
            path.QuadTo(corners[i], Mid(corners[i], corners[(i + 1) % points]));
        path.Close();
        using var paint = new SKPaint { IsAntialias = true };
        paint.Shader = SKShader.CreateRadialGradient(new SKPoint(c.X - r * 0.3f, c.Y - r * 0.3f), r * 1.4f,
            [Shade(colour, 0.22f), colour, Shade(colour, -0.22f)], [0, 0.45f, 1], SKShaderTileMode.Clamp);
        canvas.DrawPath(path, paint);
    }

    private static void Leaves(SKCanvas canvas, SKPoint c, float spread, int count, SKColor colour, float u, DeterministicRandom rng)
    {
        for (var i = 0; i < count; i++)
            Leaf(canvas, Around(c, spread, rng), u * rng.Range(2.2f, 3.8f), rng.Range(0, 360), Shade(colour, rng.Range(-0.15f, 0.15f)));
    }

    private static void Leaf(SKCanvas canvas, SKPoint at, float length, float degrees, SKColor colour)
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

    private static SKPoint Around(SKPoint c, float spread, DeterministicRandom rng)
    {
        var a = rng.Range(0, MathF.Tau);
        var d = spread * MathF.Sqrt(rng.Next());
        return new SKPoint(c.X + MathF.Cos(a) * d, c.Y + MathF.Sin(a) * d);
    }

    private static SKPoint Mid(SKPoint a, SKPoint b) => new((a.X + b.X) / 2, (a.Y + b.Y) / 2);

    private static float Distance(SKPoint a, SKPoint b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));

    /// <summary>A lighter (amount &gt; 0) or darker (amount &lt; 0) version of a colour.</summary>
    private static SKColor Shade(SKColor c, float amount)
    {
        static byte Mix(byte v, float a) => (byte)Math.Clamp(a >= 0 ? v + (255 - v) * a : v * (1 + a), 0, 255);
        return new SKColor(Mix(c.Red, amount), Mix(c.Green, amount), Mix(c.Blue, amount), c.Alpha);
    }
}
