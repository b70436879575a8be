/*
 * Makes up test pictures and matching recipe names from a number, with no stored images. Draw
 * seeds one random generator from the number and paints back to front: table, cloth, side things,
 * plate, dish, cutlery, light. DrawDish shares its generator and paint, so the order and count of
 * random calls decide the scene: adding, removing or moving one changes what follows it.
 * RecipeName uses no randomness, only remainders.
 */
using SkiaSharp;

namespace Ovenly.Bench.Scan;

/// <summary>
/// Draws food-like book pictures, deterministically from a number: a table, maybe a cloth, a plate
/// or bowl with a dish on it, and a few things beside it, each placed, sized and coloured at random.
/// </summary>
public static class BookPictureGenerator
{
    private static readonly string[] Flavours =
        ["Lemon", "Chocolate", "Raspberry", "Almond", "Ginger", "Apple", "Pumpkin", "Coconut", "Cherry", "Honey", "Orange", "Pecan", "Banana", "Blueberry", "Carrot", "Pear"];

    private static readonly string[] Dishes =
        ["Tart", "Brownies", "Muffins", "Loaf", "Pancakes", "Crumble", "Cheesecake", "Cookies", "Scones", "Roulade", "Pie", "Flapjacks"];

    /// <summary>
    /// The picks scale a random number to the array's length, so adding a colour here or in Foods
    /// changes existing pictures.
    /// </summary>
    private static readonly SKColor[] Tables =
        [new(0x8B, 0x5A, 0x2B), new(0xA0, 0x6E, 0x3C), new(0x5C, 0x5F, 0x66), new(0xE8, 0xE1, 0xD3), new(0x3E, 0x5A, 0x7A), new(0x6B, 0x4A, 0x35), new(0xC9, 0xB2, 0x8F), new(0x2F, 0x3B, 0x2F)];

    private static readonly SKColor[] Foods =
        [new(0xF2, 0xC1, 0x4E), new(0x7B, 0x3F, 0x20), new(0xC8, 0x2A, 0x3C), new(0xE9, 0xD8, 0xA6), new(0x8F, 0xB3, 0x3A), new(0xE0, 0x7A, 0x1F), new(0x5A, 0x2E, 0x6E), new(0xF5, 0xF0, 0xE6), new(0xB5, 0x65, 0x1D), new(0x2E, 0x5E, 0x4E)];

    /// <summary>A recipe name for picture <paramref name="n"/>, unique for n below flavours × dishes × 100.</summary>
    public static string RecipeName(int n)
    {
        var flavour = Flavours[n % Flavours.Length];
        // Adding n / 16 shifts the dish each time the flavours start over, so the 192 pairs each
        // come up once before any repeats. n = 0 is Lemon Tart, n = 16 gives (1 + 16) % 12 = 5,
        // Lemon Crumble, and n = 192 is Lemon Tart No 2. A negative n can give a negative index.
        var dish = Dishes[(n / Flavours.Length + n) % Dishes.Length];
        var round = n / (Flavours.Length * Dishes.Length);
        return round == 0 ? $"{flavour} {dish}" : $"{flavour} {dish} No {round + 1}";
    }

    /// <summary>Draws picture <paramref name="n"/> at the given size.</summary>
    public static SKBitmap Draw(int n, int width, int height)
    {
        var rng = new Random(n * 7919 + 17);
        // The caller owns the returned bitmap and disposes it; the canvas and paints end here.
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        using var paint = new SKPaint { IsAntialias = true };
        var size = Math.Min(width, height);

        // Table: planks of one wood or cloth colour.
        var table = Tables[rng.Next(Tables.Length)];
        canvas.Clear(table);
        var vertical = rng.Next(2) == 0;
        var plank = size * (0.08f + 0.12f * rng.NextSingle());
        // Each plank takes one random number, so the picture's proportions also change the scene.
        // With planks 36 wide, 400 x 300 takes 12 and 300 x 300 takes 9, and later draws then
        // start from a different place in the sequence.
        for (var at = 0f; at < Math.Max(width, height); at += plank)
        {
            paint.Color = Shade(table, 0.8f + 0.35f * rng.NextSingle());
            // Stopping 2 pixels short leaves a thin line of the cleared table colour between
            // planks.
            canvas.DrawRect(vertical ? new SKRect(at, 0, at + plank - 2, height) : new SKRect(0, at, width, at + plank - 2), paint);
        }

        // Cloth or board under part of the scene.
        if (rng.Next(3) > 0)
        {
            // Save and Restore keep the rotation from turning what is drawn afterwards.
            canvas.Save();
            canvas.RotateDegrees(rng.Next(-40, 40), width * rng.NextSingle(), height * rng.NextSingle());
            paint.Color = Foods[rng.Next(Foods.Length)].WithAlpha(230);
            var cx = width * rng.NextSingle();
            var cy = height * rng.NextSingle();
            // cw and ch are half sizes: the cloth is 0.6 to 1.4 times the shorter side wide.
            var cw = size * (0.3f + 0.4f * rng.NextSingle());
            var ch = size * (0.2f + 0.4f * rng.NextSingle());
            canvas.DrawRect(new SKRect(cx - cw, cy - ch, cx + cw, cy + ch), paint);
            paint.Color = SKColors.White.WithAlpha(120);
            // Stripes start every 0.4 ch; the last ends at 1.68 ch, inside the cloth's height of 2
            // ch.
            for (var s = 0; s < 5; s++)
                canvas.DrawRect(new SKRect(cx - cw, cy - ch + s * ch * 0.4f, cx + cw, cy - ch + s * ch * 0.4f + ch * 0.08f), paint);
            canvas.Restore();
        }

        // Side things: cups, fruit, small bowls.
        var sides = rng.Next(1, 4);
        for (var i = 0; i < sides; i++)
        {
            var x = width * rng.NextSingle();
            var y = height * rng.NextSingle();
            var r = size * (0.06f + 0.1f * rng.NextSingle());
            // The shadow goes first, shifted right and down, so that the thing itself covers most
            // of it.
            paint.Color = SKColors.Black.WithAlpha(60);
            canvas.DrawCircle(x + r * 0.15f, y + r * 0.2f, r, paint);
            paint.Color = Foods[rng.Next(Foods.Length)];
            canvas.DrawCircle(x, y, r, paint);
            // Reads back the colour just set, so the inner circle is a darker tone of the same
            // thing.
            paint.Color = Shade(paint.Color, 0.7f);
            canvas.DrawCircle(x, y, r * 0.6f, paint);
        }

        // The plate and the dish on it.
        var px = width * (0.3f + 0.4f * rng.NextSingle());
        var py = height * (0.3f + 0.4f * rng.NextSingle());
        // The radius is 0.24 to 0.4 of the shorter side, so a plate near its outer limits can run
        // over the edge.
        var pr = size * (0.24f + 0.16f * rng.NextSingle());
        paint.Color = SKColors.Black.WithAlpha(70);
        canvas.DrawCircle(px + pr * 0.06f, py + pr * 0.09f, pr, paint);
        var plate = rng.Next(4) switch { 0 => new SKColor(0xFA, 0xFA, 0xF5), 1 => new SKColor(0xF0, 0xE6, 0xD0), 2 => new SKColor(0x40, 0x60, 0x90), _ => new SKColor(0x30, 0x30, 0x30) };
        paint.Color = plate;
        canvas.DrawCircle(px, py, pr, paint);
        paint.Color = Shade(plate, 0.85f);
        canvas.DrawCircle(px, py, pr * 0.78f, paint);
        // 0.72 keeps the dish's nominal radius inside the inner circle of 0.78.
        DrawDish(canvas, paint, rng, px, py, pr * 0.72f);

        // Cutlery.
        if (rng.Next(2) == 0)
        {
            canvas.Save();
            canvas.RotateDegrees(rng.Next(-30, 30), px, py);
            paint.Color = new SKColor(0xC0, 0xC0, 0xC8);
            // At 1.2 radii from the centre the piece clears the plate on either side, and turning
            // about that centre keeps the distance.
            var cx = px + pr * (rng.Next(2) == 0 ? 1.2f : -1.2f);
            canvas.DrawRoundRect(new SKRect(cx - size * 0.015f, py - pr, cx + size * 0.015f, py + pr), size * 0.01f, size * 0.01f, paint);
            canvas.Restore();
        }

        // Light from one side.
        using var light = SKShader.CreateLinearGradient(
            new SKPoint(width * rng.NextSingle(), 0), new SKPoint(width * rng.NextSingle(), height),
            [SKColors.White.WithAlpha((byte)rng.Next(0, 60)), SKColors.Black.WithAlpha((byte)rng.Next(0, 80))], SKShaderTileMode.Clamp);
        using var lightPaint = new SKPaint { Shader = light };
        // Drawn last so that the faint white-to-black gradient tints the whole scene.
        canvas.DrawRect(new SKRect(0, 0, width, height), lightPaint);
        return bitmap;
    }

    /// <summary>
    /// Expects the paint in fill style and must leave it so, since the caller goes on drawing with
    /// it. Only the colour may come back changed.
    /// </summary>
    private static void DrawDish(SKCanvas canvas, SKPaint paint, Random rng, float x, float y, float r)
    {
        var main = Foods[rng.Next(Foods.Length)];
        switch (rng.Next(5))
        {
            case 0: // tart with fruit on top
                paint.Color = new SKColor(0xC8, 0x8A, 0x4A);
                canvas.DrawCircle(x, y, r, paint);
                paint.Color = main;
                canvas.DrawCircle(x, y, r * 0.85f, paint);
                paint.Color = Foods[rng.Next(Foods.Length)];
                var ring = rng.Next(6, 12);
                for (var i = 0; i < ring; i++)
                {
                    var a = i * Math.PI * 2 / ring;
                    // Fruit reaches 0.55 + 0.14 = 0.69 r, inside the filling's 0.85 r.
                    canvas.DrawCircle(x + (float)Math.Cos(a) * r * 0.55f, y + (float)Math.Sin(a) * r * 0.55f, r * 0.14f, paint);
                }
                break;
            case 1: // a slice of cake
                using (var path = new SKPath())
                {
                    var a0 = rng.NextSingle() * MathF.PI * 2;
                    path.MoveTo(x, y);
                    // ArcTo takes degrees, hence the conversion; the sweep is 60 to 99. False
                    // joins the arc to the centre by a line, which makes a wedge.
                    path.ArcTo(new SKRect(x - r, y - r, x + r, y + r), a0 * 180 / MathF.PI, 60 + rng.Next(40), false);
                    path.Close();
                    paint.Color = main;
                    canvas.DrawPath(path, paint);
                    paint.Color = Shade(main, 0.6f);
                    paint.Style = SKPaintStyle.Stroke;
                    paint.StrokeWidth = r * 0.08f;
                    canvas.DrawPath(path, paint);
                    paint.Style = SKPaintStyle.Fill;
                }
                break;
            case 2: // a heap of pieces
                for (var i = 0; i < 14; i++)
                {
                    paint.Color = Foods[rng.Next(Foods.Length)];
                    // A piece can reach about 1.19 r at a corner, still on the plate, whose edge
                    // is at about 1.39 r.
                    canvas.DrawCircle(x + (rng.NextSingle() - 0.5f) * r * 1.3f, y + (rng.NextSingle() - 0.5f) * r * 1.3f, r * (0.12f + 0.15f * rng.NextSingle()), paint);
                }
                break;
            case 3: // a stack seen from above
                for (var i = 0; i < 4; i++)
                {
                    paint.Color = Shade(main, 0.7f + 0.1f * i);
                    // Each layer is smaller, lighter and 0.1 r higher than the one before: half
                    // widths go from r to 0.55 r, which gives the look of height.
                    canvas.DrawOval(new SKRect(x - r * (1 - i * 0.15f), y - r * (0.7f - i * 0.12f) - i * r * 0.1f, x + r * (1 - i * 0.15f), y + r * (0.7f - i * 0.12f) - i * r * 0.1f), paint);
                }
                break;
            default: // squares of a tray bake
                var n = rng.Next(2, 4);
                // Two or three squares a side share 1.3 r, centred by starting at -0.65 r; the 2
                // pixel inset leaves 4 between neighbours.
                var side = r * 1.3f / n;
                for (var i = 0; i < n; i++)
                    for (var j = 0; j < n; j++)
                    {
                        paint.Color = Shade(main, 0.8f + 0.3f * rng.NextSingle());
                        canvas.DrawRoundRect(new SKRect(x - r * 0.65f + i * side + 2, y - r * 0.65f + j * side + 2, x - r * 0.65f + (i + 1) * side - 2, y - r * 0.65f + (j + 1) * side - 2), 4, 4, paint);
                    }
                break;
        }
    }

    /// <summary>
    /// Factors above 1 lighten, so the clamp is needed before the cast to byte: 232 * 1.15 is about
    /// 267 and becomes 255. Alpha is kept.
    /// </summary>
    private static SKColor Shade(SKColor c, float f) =>
        new((byte)Math.Clamp(c.Red * f, 0, 255), (byte)Math.Clamp(c.Green * f, 0, 255), (byte)Math.Clamp(c.Blue * f, 0, 255), c.Alpha);
}
