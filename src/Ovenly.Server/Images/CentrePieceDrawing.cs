/*
 * Paints one dish, seen from above, straight onto the caller's canvas, with look.Kind choosing the
 * drawing and the look's Main, Accent and Garnish supplying most colours. Each branch works back
 * to front: plate or base first, then the body, then toppings, so a later call covers an earlier
 * one and the statements cannot be reordered freely. Plates, fillings, blobs and leaves come from
 * the imported helpers, while outlines particular to one dish are drawn here with a local paint.
 * Variation comes from the passed generator, whose sequence is fixed by its seed, so the same
 * inputs repeat the same picture.
 */
using SkiaSharp;
using static Ovenly.Server.Images.PictureKit;
using static Ovenly.Server.Images.FoodShapes;
using static Ovenly.Server.Images.DishDrawing;

namespace Ovenly.Server.Images;

/// <summary>The dishes that are one piece on the table: a cake or a slice of one, a stack, a roast, a pizza, a glass, ramekin or jug.</summary>
internal static class CentrePieceDrawing
{
    /// <summary>
    /// Every size is a fraction of r, so a dish scales with the picture, but r is not a hard bound:
    /// the roast's dish reaches 1.25r sideways and the pizza 1.05r, and the caller needs room for
    /// that. Adding, removing or reordering an rng call shifts all later draws and so changes the
    /// pictures of existing recipes.
    /// </summary>
    internal static void DrawCentrePiece(SKCanvas canvas, PictureLook look, SKPoint c, float r, float u, DeterministicRandom rng)
    {
        // One paint serves the whole call, so colour, shader, style and stroke width carry over
        // from one step to the next until set again.
        using var paint = new SKPaint { IsAntialias = true };
        switch (look.Kind)
        {
            case "cake":
                Plate(canvas, c, r, rng.Pick(Ceramics));
                paint.Color = Shade(look.Main, -0.15f);
                canvas.DrawCircle(c, r * 0.82f, paint);
                Filling(canvas, c, r * 0.76f, look.Garnish);
                // Neighbouring dots sit about 0.28r apart on the 0.62r ring and are 0.14r wide, so
                // they stay separate.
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
                    // A narrow triangle turned by a random angle: the corners at a + 2.4 and a +
                    // 3.2 are 0.8 radians (about 46°) apart and form the short side, roughly
                    // 0.47r, while the two long sides measure about 1.07r and 1.15r.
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
                    // Under a shader Skia ignores the paint's colour but still applies its alpha,
                    // so the 200 set above carries over and the ball is drawn at about 78%
                    // opacity.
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
                // Canvas y grows downwards, so each layer lies slightly right of and above the one
                // before; the fourth is centred at (+0.12r, -0.15r) and covers most of the others.
                for (var i = 0; i < 4; i++)
                {
                    var p = new SKPoint(c.X + i * r * 0.04f, c.Y - i * r * 0.05f);
                    paint.Color = Shade(look.Main, -0.25f);
                    canvas.DrawCircle(p, r * 0.62f, paint);
                    Filling(canvas, p, r * 0.58f, look.Main);
                }
                // Stroke style makes the open curve a line; filled, it would become a solid shape.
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
                // The SKSize holds radii, not width and height, so the dish is 2.5r wide and 1.8r
                // high.
                canvas.DrawOval(c, new SKSize(r * 1.25f, r * 0.9f), paint);
                paint.Shader = SKShader.CreateRadialGradient(new SKPoint(c.X - r * 0.2f, c.Y - r * 0.25f), r * 0.8f,
                    [Shade(look.Main, 0.35f), look.Main, Shade(look.Main, -0.35f)], null, SKShaderTileMode.Clamp);
                canvas.DrawOval(c, new SKSize(r * 0.75f, r * 0.52f), paint);
                paint.Shader = null;
                for (var i = 0; i < 9; i++)
                {
                    // Pieces are 40° apart and shift by at most about 11° either way, so
                    // neighbours keep at least 17° between them and never swap places. Their oval
                    // of 0.98r by 0.68r runs between the meat's edge and the dish's.
                    var a = i * MathF.Tau / 9 + rng.Range(-0.2f, 0.2f);
                    Blob(canvas, new SKPoint(c.X + MathF.Cos(a) * r * 0.98f, c.Y + MathF.Sin(a) * r * 0.68f), r * 0.13f, Shade(look.Accent, rng.Range(-0.1f, 0.1f)), rng);
                }
                Leaves(canvas, c, r * 0.4f, 6, look.Garnish, u, rng);
                break;
            }
            case "pizza":
                // Three shrinking discs leave an outer ring 0.1r wide and a second one 0.15r wide
                // around the topping area.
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
                    // The two glasses are offset diagonally with centres about 1.19r apart, more
                    // than their combined radii of 1.1r, so they do not overlap.
                    var p = count == 1 ? c : new SKPoint(c.X + (i == 0 ? -0.55f : 0.55f) * r, c.Y + (i == 0 ? -0.2f : 0.25f) * r);
                    var gr = count == 1 ? r * 0.75f : r * 0.55f;
                    // A glass has a fixed colour and takes no random number here; the other two
                    // kinds take one for the ceramic.
                    paint.Color = look.Kind == "glass" ? new SKColor(0xE6, 0xEC, 0xEF) : rng.Pick(Ceramics);
                    canvas.DrawCircle(p, gr, paint);
                    Filling(canvas, p, gr * 0.86f, look.Main);
                    paint.Color = look.Accent;
                    canvas.DrawCircle(p, gr * 0.45f, paint);
                    Blobs(canvas, p, gr * 0.35f, 4, gr * 0.1f, look.Garnish, rng);
                    // The bar starts at 0.9 of the vessel's radius, inside its edge, so no gap
                    // shows between them.
                    if (look.Kind == "jug") { paint.Color = Shade(look.Main, 0.2f); canvas.DrawRoundRect(new SKRect(p.X + gr * 0.9f, p.Y - gr * 0.15f, p.X + gr * 1.35f, p.Y + gr * 0.15f), gr * 0.1f, gr * 0.1f, paint); }
                }
                break;
            }
            // Any kind not matched above, null included, ends up here too.
            default: // clock
                paint.Color = look.Main;
                canvas.DrawCircle(c, r, paint);
                paint.Color = look.Garnish;
                canvas.DrawCircle(c, r * 0.88f, paint);
                paint.Color = look.Main; paint.StrokeCap = SKStrokeCap.Round; paint.Style = SKPaintStyle.Stroke;
                for (var i = 0; i < 12; i++)
                {
                    var a = i * MathF.Tau / 12;
                    // Angle 0 points right, so i = 0, 3, 6 and 9 are the marks at 3, 6, 9 and 12
                    // o'clock, drawn twice as thick.
                    paint.StrokeWidth = i % 3 == 0 ? r * 0.05f : r * 0.025f;
                    canvas.DrawLine(c.X + MathF.Cos(a) * r * 0.7f, c.Y + MathF.Sin(a) * r * 0.7f, c.X + MathF.Cos(a) * r * 0.8f, c.Y + MathF.Sin(a) * r * 0.8f, paint);
                }
                paint.Color = look.Accent; paint.StrokeWidth = r * 0.06f;
                // This short, thick hand is about 0.46r long and the thin one below about 0.61r,
                // so both stop before the marks at 0.7r; together they read roughly half past one.
                canvas.DrawLine(c.X, c.Y, c.X + r * 0.35f, c.Y - r * 0.3f, paint);
                paint.StrokeWidth = r * 0.035f;
                canvas.DrawLine(c.X, c.Y, c.X - r * 0.1f, c.Y + r * 0.6f, paint);
                break;
        }
    }
}
