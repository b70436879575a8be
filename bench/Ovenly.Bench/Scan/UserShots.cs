using SkiaSharp;

namespace Ovenly.Bench.Scan;

/// <summary>What a simulated shot shows in the camera preview.</summary>
public enum ShotKind
{
    /// <summary>A book picture on its printed page.</summary>
    Book,

    /// <summary>A page of text with no picture.</summary>
    TextPage,

    /// <summary>A kitchen table: surface, plates, cups, cutlery, a cloth.</summary>
    Kitchen,

    /// <summary>The app's own screen, seen on another device.</summary>
    AppScreen,
}

/// <summary>How hard the framing of book shots is.</summary>
/// <param name="Crop">Largest share of the picture's width cut off on one side.</param>
/// <param name="Tilt">Largest tilt of the camera, in degrees either way.</param>
/// <param name="Slant">Largest pull of a corner (perspective), as a share of the side.</param>
public sealed record ShotSetting(double Crop, double Tilt, double Slant)
{
    /// <summary>The standard setting: crop up to 5 % a side, tilt ±4°, perspective ±3 %.</summary>
    public static ShotSetting Standard { get; } = new(0.05, 4, 0.03);

    /// <summary>The harder setting: crop up to 10 % a side, tilt ±8°, perspective ±6 %.</summary>
    public static ShotSetting Hard { get; } = new(0.10, 8, 0.06);
}

/// <summary>
/// Makes shots the way a user of the desktop app takes them: the book's 3:2 picture printed on a page with a
/// title and text around it, held in front of the camera (cropped, tilted, at a slant, blurred, lighter or
/// darker), shown in the scan screen's square preview, and the whole phone-shaped window captured as JPEG
/// quality 75 with the "rotate" value 0. Shots of other things (text pages, kitchen tables, the app's own
/// screens) are drawn by the same camera so that they differ from book shots only in what they show.
/// </summary>
public static class UserShots
{
    /// <summary>Window capture size, as the desktop app captures its 430 × 932 window at 96 dpi.</summary>
    public const int WindowWidth = 430, WindowHeight = 932;

    /// <summary>Where the scan screen shows its square preview (left, top, side).</summary>
    public const int PreviewX = 16, PreviewY = 79, PreviewSide = 398;

    private static readonly SKColor Cream = new(0xFF, 0xF8, 0xF0);
    private static readonly SKColor Sand = new(0xF1, 0xE6, 0xD0);
    private static readonly SKColor Terracotta = new(0xC8, 0x55, 0x3D);
    private static readonly SKColor Green = new(0x2E, 0x5E, 0x4E);
    private static readonly SKColor Ink = new(0x2B, 0x2B, 0x2B);

    private static readonly string[] Words =
        "mix the flour with butter and sugar until pale then fold in eggs one by one bake for twenty minutes at 180 degrees serve warm with cream gluten free oats rice almond lemon zest honey salt pepper olive oil tomatoes basil garlic onion stock simmer gently stir season taste"
            .Split(' ');

    /// <summary>The JPEG bytes of one shot of <paramref name="kind"/>; <paramref name="picture"/> is the book picture of a book shot.</summary>
    public static byte[] Render(ShotKind kind, SKBitmap? picture, string title, ShotSetting setting, Random rng)
    {
        using var scene = kind switch
        {
            ShotKind.Book => Page(picture!, title, rng),
            ShotKind.TextPage => TextPage(rng),
            ShotKind.Kitchen => Kitchen(rng),
            _ => AppScreen(rng),
        };
        // Where the camera looks on the scene: a square around the picture (or anywhere on other scenes).
        var (cx, cy, side) = kind == ShotKind.Book ? Framing(scene, setting, rng) : (scene.Width / 2.0, scene.Height / 2.0, scene.Width * (0.55 + 0.4 * rng.NextDouble()));
        using var preview = Camera(scene, cx, cy, side, setting, rng);
        return Window(preview, rng);
    }

    /// <summary>A printed page: paper, a recipe title, the 3:2 picture, text lines under and beside it.</summary>
    private static SKBitmap Page(SKBitmap picture, string title, Random rng)
    {
        var pw = 600;
        var ph = pw * picture.Height / picture.Width;
        var margin = 150;
        var page = new SKBitmap(new SKImageInfo(pw + 2 * margin, ph + 2 * margin + 120, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(page);
        var tint = (byte)rng.Next(236, 250);
        canvas.Clear(new SKColor(tint, (byte)(tint - 3), (byte)(tint - 10)));
        using var font = new SKFont(SKTypeface.Default, 34);
        using var ink = new SKPaint { Color = new SKColor(0x33, 0x30, 0x2C), IsAntialias = true };
        canvas.DrawText(title, margin, margin - 40, SKTextAlign.Left, font, ink);
        using (var image = SKImage.FromBitmap(picture))
            canvas.DrawImage(image, new SKRect(margin, margin, margin + pw, margin + ph), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        font.Size = 20;
        for (var line = 0; line < 9; line++)
            canvas.DrawText(Sentence(rng, 9), margin, margin + ph + 40 + line * 28, SKTextAlign.Left, font, ink);
        for (var line = 0; line < 14; line++)
        {
            canvas.DrawText(Sentence(rng, 2), 8, margin + line * 28, SKTextAlign.Left, font, ink);
            canvas.DrawText(Sentence(rng, 2), margin + pw + 12, margin + line * 28, SKTextAlign.Left, font, ink);
        }
        return page;
    }

    /// <summary>A page of text only: a heading, paragraphs, maybe an ingredient list.</summary>
    private static SKBitmap TextPage(Random rng)
    {
        var page = new SKBitmap(new SKImageInfo(900, 900, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(page);
        var tint = (byte)rng.Next(232, 252);
        canvas.Clear(new SKColor(tint, (byte)(tint - 2), (byte)(tint - 8)));
        using var font = new SKFont(SKTypeface.Default, 44);
        using var ink = new SKPaint { Color = new SKColor(0x2A, 0x28, 0x25), IsAntialias = true };
        canvas.DrawText(Sentence(rng, 3).ToUpperInvariant(), 60, 90, SKTextAlign.Left, font, ink);
        font.Size = rng.Next(18, 28);
        var y = 150f;
        var twoColumns = rng.Next(2) == 0;
        while (y < 880)
        {
            if (twoColumns)
            {
                canvas.DrawText(Sentence(rng, 5), 40, y, SKTextAlign.Left, font, ink);
                canvas.DrawText(Sentence(rng, 5), 470, y, SKTextAlign.Left, font, ink);
            }
            else
            {
                canvas.DrawText(Sentence(rng, 10), 40, y, SKTextAlign.Left, font, ink);
            }
            y += font.Size * (rng.Next(6) == 0 ? 2.4f : 1.4f);
        }
        return page;
    }

    /// <summary>A kitchen table seen from above: wood or stone, a cloth, plates, bowls, cups, cutlery, crumbs.</summary>
    private static SKBitmap Kitchen(Random rng)
    {
        var scene = new SKBitmap(new SKImageInfo(900, 900, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(scene);
        using var paint = new SKPaint { IsAntialias = true };
        var ground = rng.Next(3) switch
        {
            0 => new SKColor((byte)rng.Next(150, 220), (byte)rng.Next(110, 170), (byte)rng.Next(70, 120)),
            1 => new SKColor((byte)rng.Next(200, 245), (byte)rng.Next(200, 245), (byte)rng.Next(195, 240)),
            _ => new SKColor((byte)rng.Next(60, 110), (byte)rng.Next(55, 100), (byte)rng.Next(50, 90)),
        };
        canvas.Clear(ground);
        for (var i = 0; i < 30; i++)
        {
            paint.Color = ground.WithAlpha((byte)rng.Next(20, 60));
            paint.Color = new SKColor((byte)Math.Clamp(ground.Red + rng.Next(-30, 30), 0, 255), (byte)Math.Clamp(ground.Green + rng.Next(-30, 30), 0, 255), (byte)Math.Clamp(ground.Blue + rng.Next(-30, 30), 0, 255), 90);
            var y = rng.Next(900);
            canvas.DrawRect(new SKRect(0, y, 900, y + rng.Next(3, 25)), paint);
        }
        if (rng.Next(2) == 0)
        {
            paint.Color = new SKColor((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256));
            canvas.Save();
            canvas.RotateDegrees(rng.Next(-30, 30), 450, 450);
            canvas.DrawRect(new SKRect(rng.Next(-200, 500), rng.Next(-200, 500), rng.Next(500, 1100), rng.Next(500, 1100)), paint);
            canvas.Restore();
        }
        for (var i = 0; i < rng.Next(1, 5); i++)
        {
            var x = rng.Next(100, 800);
            var y = rng.Next(100, 800);
            var r = rng.Next(60, 220);
            paint.Color = new SKColor(0, 0, 0, 50);
            canvas.DrawCircle(x + 10, y + 12, r, paint);
            paint.Color = rng.Next(3) == 0 ? new SKColor(0x2B, 0x2B, 0x2B) : new SKColor((byte)rng.Next(180, 255), (byte)rng.Next(180, 255), (byte)rng.Next(170, 250));
            canvas.DrawCircle(x, y, r, paint);
            paint.Color = new SKColor((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256));
            canvas.DrawCircle(x + rng.Next(-10, 10), y + rng.Next(-10, 10), r * (0.3f + 0.4f * rng.NextSingle()), paint);
        }
        paint.Color = new SKColor(0xC0, 0xC0, 0xC4);
        for (var i = 0; i < rng.Next(0, 4); i++)
        {
            var x = rng.Next(50, 850);
            canvas.DrawRoundRect(new SKRect(x, rng.Next(50, 400), x + 14, rng.Next(500, 850)), 7, 7, paint);
        }
        paint.Color = new SKColor(0xF0, 0xE0, 0xC0);
        for (var i = 0; i < 40; i++)
            canvas.DrawCircle(rng.Next(900), rng.Next(900), rng.Next(2, 7), paint);
        return scene;
    }

    /// <summary>The app's own screens as another device shows them: title, cells with pictures, text, buttons.</summary>
    private static SKBitmap AppScreen(Random rng)
    {
        var scene = new SKBitmap(new SKImageInfo(900, 900, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(scene);
        using var paint = new SKPaint { IsAntialias = true };
        using var font = new SKFont(SKTypeface.Default, 40);
        canvas.Clear(new SKColor(0x20, 0x20, 0x22));
        var screen = new SKRect(250, 20, 650, 880);
        paint.Color = Cream;
        canvas.DrawRoundRect(screen, 30, 30, paint);
        paint.Color = Green;
        canvas.DrawText(rng.Next(2) == 0 ? "Shopping list" : "Recipes", screen.Left + 24, screen.Top + 70, SKTextAlign.Left, font, paint);
        font.Size = 22;
        var y = screen.Top + 110;
        while (y < screen.Bottom - 120)
        {
            paint.Color = SKColors.White;
            canvas.DrawRoundRect(new SKRect(screen.Left + 16, y, screen.Right - 16, y + 90), 14, 14, paint);
            paint.Color = new SKColor((byte)rng.Next(80, 230), (byte)rng.Next(60, 200), (byte)rng.Next(40, 160));
            canvas.DrawRoundRect(new SKRect(screen.Left + 28, y + 10, screen.Left + 130, y + 80), 10, 10, paint);
            paint.Color = Ink;
            canvas.DrawText(Sentence(rng, 2), screen.Left + 145, y + 40, SKTextAlign.Left, font, paint);
            canvas.DrawText(Sentence(rng, 3), screen.Left + 145, y + 70, SKTextAlign.Left, font, paint);
            y += 104;
        }
        paint.Color = Terracotta;
        canvas.DrawRoundRect(new SKRect(screen.Left + 16, screen.Bottom - 90, screen.Right - 16, screen.Bottom - 36), 27, 27, paint);
        return scene;
    }

    /// <summary>A square on the page around the picture: its width 0.98..1.25 of the picture's, less the allowed crop.</summary>
    private static (double X, double Y, double Side) Framing(SKBitmap page, ShotSetting setting, Random rng)
    {
        const double pw = 600;
        var ph = page.Height - 2 * 150 - 120.0;
        var cropLeft = setting.Crop * rng.NextDouble();
        var cropRight = setting.Crop * rng.NextDouble();
        var room = rng.Next(3) == 0 ? 0.2 * rng.NextDouble() : 0; // sometimes held farther: paper beside the picture
        var visible = pw * (1 - cropLeft - cropRight);
        var side = visible + room * pw;
        var cx = 150 + pw * cropLeft + visible / 2;
        var cy = 150 + ph / 2 + (rng.NextDouble() * 2 - 1) * 0.08 * ph;
        return (cx, cy, side);
    }

    /// <summary>The camera's square view of the scene, tilted and at a slant, as the preview shows it.</summary>
    private static SKBitmap Camera(SKBitmap scene, double cx, double cy, double side, ShotSetting setting, Random rng)
    {
        var angle = (rng.NextDouble() * 2 - 1) * setting.Tilt * Math.PI / 180;
        var corners = new (double X, double Y)[4];
        var unit = new (double U, double V)[] { (-0.5, -0.5), (0.5, -0.5), (0.5, 0.5), (-0.5, 0.5) };
        for (var i = 0; i < 4; i++)
        {
            var u = unit[i].U * side + (rng.NextDouble() * 2 - 1) * setting.Slant * side;
            var v = unit[i].V * side + (rng.NextDouble() * 2 - 1) * setting.Slant * side;
            corners[i] = (cx + u * Math.Cos(angle) - v * Math.Sin(angle), cy + u * Math.Sin(angle) + v * Math.Cos(angle));
        }
        const int n = PreviewSide;
        var target = new (double X, double Y)[] { (0, 0), (n, 0), (n, n), (0, n) };
        var preview = new SKBitmap(new SKImageInfo(n, n, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(preview);
        canvas.Clear(new SKColor(0x30, 0x2A, 0x24)); // the table beyond the page
        canvas.SetMatrix(ShotSimulator.Homography(corners, target));
        using var image = SKImage.FromBitmap(scene);
        using var paint = new SKPaint();
        var blur = (float)(1.5 * rng.NextDouble());
        if (blur > 0.1)
            paint.ImageFilter = SKImageFilter.CreateBlur(blur, blur);
        var light = (float)(0.75 + 0.5 * rng.NextDouble());
        var warm = (float)(0.06 * (rng.NextDouble() * 2 - 1)); // white balance
        paint.ColorFilter = SKColorFilter.CreateColorMatrix(
        [
            light * (1 + warm), 0, 0, 0, 0,
            0, light, 0, 0, 0,
            0, 0, light * (1 - warm), 0, 0,
            0, 0, 0, 1, 0,
        ]);
        canvas.DrawImage(image, 0, 0, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
        return preview;
    }

    /// <summary>The scan screen around the preview, captured as the desktop app captures its window.</summary>
    private static byte[] Window(SKBitmap preview, Random rng)
    {
        using var window = new SKBitmap(new SKImageInfo(WindowWidth, WindowHeight, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(window))
        {
            canvas.Clear(Cream);
            using var paint = new SKPaint { IsAntialias = true };
            using var font = new SKFont(SKTypeface.Default, 26);
            paint.Color = Green;
            canvas.DrawText("Scan the book", 62, 44, SKTextAlign.Left, font, paint);
            font.Size = 14;
            paint.Color = new SKColor(0x80, 0x78, 0x70);
            canvas.DrawText("Find a recipe from its picture", 62, 66, SKTextAlign.Left, font, paint);
            paint.Style = SKPaintStyle.Stroke;
            paint.StrokeWidth = 2.5f;
            paint.Color = Green;
            canvas.DrawLine(34, 30, 24, 40, paint);
            canvas.DrawLine(24, 40, 34, 50, paint);
            paint.Style = SKPaintStyle.Fill;

            paint.Color = Sand;
            var rect = new SKRect(PreviewX, PreviewY, PreviewX + PreviewSide, PreviewY + PreviewSide);
            canvas.DrawRoundRect(rect, 18, 18, paint);
            canvas.Save();
            canvas.ClipRoundRect(new SKRoundRect(rect, 18, 18), antialias: true);
            using (var image = SKImage.FromBitmap(preview))
                canvas.DrawImage(image, PreviewX, PreviewY);
            canvas.Restore();
            // "Scanning…" over the frozen preview, as the capture view shows it.
            font.Size = 18;
            paint.Color = SKColors.White;
            canvas.DrawText("Scanning…", PreviewX + PreviewSide / 2f, PreviewY + PreviewSide / 2f, SKTextAlign.Center, font, paint);

            paint.Color = SKColors.White;
            canvas.DrawRoundRect(new SKRect(16, 489, 414, 560), 16, 16, paint);
            paint.Color = Ink;
            font.Size = 15;
            canvas.DrawText(rng.Next(2) == 0 ? "SCANNING" : "COMBINED REUSLT", 32, 520, SKTextAlign.Left, font, paint);
            canvas.DrawText("Is this the right recipe?", 215, 640, SKTextAlign.Center, font, paint);
            paint.Style = SKPaintStyle.Stroke;
            paint.StrokeWidth = 2;
            paint.Color = Green;
            canvas.DrawRoundRect(new SKRect(90, 657, 210, 700), 21, 21, paint);
            canvas.DrawRoundRect(new SKRect(220, 657, 340, 700), 21, 21, paint);
            paint.Style = SKPaintStyle.Fill;
            canvas.DrawText("Yes", 150, 684, SKTextAlign.Center, font, paint);
            canvas.DrawText("No", 280, 684, SKTextAlign.Center, font, paint);
            paint.Color = Terracotta;
            canvas.DrawRoundRect(new SKRect(16, 871, 414, 914), 21, 21, paint);
            paint.Color = SKColors.White;
            canvas.DrawText("Close camera", 215, 898, SKTextAlign.Center, font, paint);
        }
        using var data = window.Encode(SKEncodedImageFormat.Jpeg, 75);
        return data.ToArray();
    }

    private static string Sentence(Random rng, int words) =>
        string.Join(' ', Enumerable.Range(0, words).Select(_ => Words[rng.Next(Words.Length)]));
}
