using SkiaSharp;

namespace Ovenly.Bench.Scan;

/// <summary>
/// Simulates what the app uploads for a shot of a printed book picture: the picture printed on a page,
/// photographed (cropped, tilted, at a slant, blurred, lighter or darker), shown in the square camera
/// preview, and the whole phone-shaped window captured as JPEG.
/// </summary>
public static class ShotSimulator
{
    private static readonly SKColor Paper = new(0xF4, 0xF1, 0xEA);
    private static readonly SKColor Cream = new(0xFF, 0xF8, 0xF0);
    private static readonly SKColor Terracotta = new(0xC8, 0x55, 0x3D);
    private static readonly SKColor Green = new(0x2E, 0x5E, 0x4E);
    private static readonly SKColor Ink = new(0x2B, 0x2B, 0x2B);

    /// <summary>Renders the window capture of one shot as JPEG bytes.</summary>
    public static byte[] Render(SKBitmap picture, ShotParameters p)
    {
        using var preview = RenderPreview(picture, p);
        using var window = new SKBitmap(new SKImageInfo(ShotParameters.WindowWidth, ShotParameters.WindowHeight, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(window))
        {
            DrawWindow(canvas, p);
            using var image = SKImage.FromBitmap(preview);
            using var paint = new SKPaint();
            if (p.BlurSigma > 0.05)
                paint.ImageFilter = SKImageFilter.CreateBlur((float)p.BlurSigma, (float)p.BlurSigma);
            var f = (float)p.Light;
            paint.ColorFilter = SKColorFilter.CreateColorMatrix(
            [
                f, 0, 0, 0, 0,
                0, f, 0, 0, 0,
                0, 0, f, 0, 0,
                0, 0, 0, 1, 0,
            ]);
            canvas.Save();
            canvas.ClipRect(new SKRect(p.PreviewX, p.PreviewY, p.PreviewX + p.PreviewSide, p.PreviewY + p.PreviewSide));
            canvas.DrawImage(image, p.PreviewX, p.PreviewY, new SKSamplingOptions(SKFilterMode.Linear), paint);
            canvas.Restore();
        }
        using var data = window.Encode(SKEncodedImageFormat.Jpeg, p.JpegQuality);
        return data.ToArray();
    }

    /// <summary>The camera's view of the page, as the square preview shows it.</summary>
    internal static SKBitmap RenderPreview(SKBitmap picture, ShotParameters p)
    {
        var rng = new Random(p.Seed);
        var pw = picture.Width;
        var ph = picture.Height;
        var margin = 0.2f * Math.Max(pw, ph);

        // The page: the picture on paper, with lines of text under it.
        using var page = new SKBitmap(new SKImageInfo((int)(pw + 2 * margin), (int)(ph + 2 * margin), SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(page))
        {
            canvas.Clear(Paper);
            using var image = SKImage.FromBitmap(picture);
            canvas.DrawImage(image, margin, margin, new SKSamplingOptions(SKFilterMode.Linear));
            using var ink = new SKPaint { Color = new SKColor(0x55, 0x50, 0x4A), IsAntialias = true };
            for (var line = 0; line < 6; line++)
            {
                var y = margin + ph + margin * (0.15f + line * 0.13f);
                canvas.DrawRect(new SKRect(margin, y, margin + pw * (line == 5 ? 0.5f : 0.95f), y + margin * 0.05f), ink);
            }
        }

        // The camera's square on the page, before tilt and slant.
        var side = Math.Max(pw, ph) * (1 - p.Crop);
        var cx = margin + pw / 2.0 + p.ShiftX * p.Crop / 2 * Math.Max(pw, ph);
        var cy = margin + ph / 2.0 + p.ShiftY * p.Crop / 2 * Math.Max(pw, ph);
        var angle = p.TiltDegrees * Math.PI / 180;
        var corners = new (double X, double Y)[4];
        var unit = new (double U, double V)[] { (-0.5, -0.5), (0.5, -0.5), (0.5, 0.5), (-0.5, 0.5) };
        for (var i = 0; i < 4; i++)
        {
            var u = unit[i].U * side + (rng.NextDouble() * 2 - 1) * p.Slant * side;
            var v = unit[i].V * side + (rng.NextDouble() * 2 - 1) * p.Slant * side;
            corners[i] = (cx + u * Math.Cos(angle) - v * Math.Sin(angle), cy + u * Math.Sin(angle) + v * Math.Cos(angle));
        }
        var n = p.PreviewSide;
        var target = new (double X, double Y)[] { (0, 0), (n, 0), (n, n), (0, n) };
        // A quarter turn of the preview: the page corner that lands top-left moves round.
        var turned = new (double X, double Y)[4];
        for (var i = 0; i < 4; i++)
            turned[i] = target[(i + p.Turn) & 3];

        var preview = new SKBitmap(new SKImageInfo(n, n, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(preview))
        {
            canvas.Clear(new SKColor(0x20, 0x1C, 0x18));
            canvas.SetMatrix(Homography(corners, turned));
            using var image = SKImage.FromBitmap(page);
            canvas.DrawImage(image, 0, 0, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        }
        return preview;
    }

    /// <summary>The scan screen around the preview: title bar, result text, buttons.</summary>
    private static void DrawWindow(SKCanvas canvas, ShotParameters p)
    {
        var rng = new Random(p.Seed ^ 0x5A5A);
        canvas.Clear(Cream);
        using var paint = new SKPaint { IsAntialias = true };
        using var font = new SKFont(SKTypeface.Default, 20);
        paint.Color = Terracotta;
        canvas.DrawRect(new SKRect(0, 0, ShotParameters.WindowWidth, 60), paint);
        paint.Color = SKColors.White;
        canvas.DrawText("Scan a recipe", 20, 40, SKTextAlign.Left, font, paint);

        var below = p.PreviewY + p.PreviewSide + 16;
        paint.Color = Ink;
        font.Size = 15;
        string[] lines = ["SCANNING", "COMBINED REUSLT", "Lemon Tart 23", "Apple Pie 31"];
        for (var i = 0; i < 1 + rng.Next(lines.Length); i++)
            canvas.DrawText(lines[i], 20, below + 18 + i * 20, SKTextAlign.Left, font, paint);

        var buttonsTop = ShotParameters.WindowHeight - 90;
        paint.Color = Green;
        canvas.DrawRoundRect(new SKRect(20, buttonsTop, 200, buttonsTop + 48), 14, 14, paint);
        paint.Color = Terracotta;
        canvas.DrawRoundRect(new SKRect(230, buttonsTop, 410, buttonsTop + 48), 14, 14, paint);
        paint.Color = SKColors.White;
        canvas.DrawText("Yes", 95, buttonsTop + 30, SKTextAlign.Left, font, paint);
        canvas.DrawText("No", 310, buttonsTop + 30, SKTextAlign.Left, font, paint);
    }

    /// <summary>The projective matrix that takes the four <paramref name="from"/> points to the four <paramref name="to"/> points.</summary>
    internal static SKMatrix Homography((double X, double Y)[] from, (double X, double Y)[] to)
    {
        var a = new double[8, 9];
        for (var i = 0; i < 4; i++)
        {
            var (x, y) = from[i];
            var (u, v) = to[i];
            double[] r1 = [x, y, 1, 0, 0, 0, -u * x, -u * y, u];
            double[] r2 = [0, 0, 0, x, y, 1, -v * x, -v * y, v];
            for (var j = 0; j < 9; j++)
            {
                a[2 * i, j] = r1[j];
                a[2 * i + 1, j] = r2[j];
            }
        }
        for (var col = 0; col < 8; col++)
        {
            var pivot = col;
            for (var r = col + 1; r < 8; r++)
                if (Math.Abs(a[r, col]) > Math.Abs(a[pivot, col]))
                    pivot = r;
            for (var j = 0; j < 9; j++)
                (a[col, j], a[pivot, j]) = (a[pivot, j], a[col, j]);
            for (var r = 0; r < 8; r++)
            {
                if (r == col)
                    continue;
                var f = a[r, col] / a[col, col];
                for (var j = col; j < 9; j++)
                    a[r, j] -= f * a[col, j];
            }
        }
        var h = new double[8];
        for (var i = 0; i < 8; i++)
            h[i] = a[i, 8] / a[i, i];
        return new SKMatrix
        {
            ScaleX = (float)h[0], SkewX = (float)h[1], TransX = (float)h[2],
            SkewY = (float)h[3], ScaleY = (float)h[4], TransY = (float)h[5],
            Persp0 = (float)h[6], Persp1 = (float)h[7], Persp2 = 1,
        };
    }
}
