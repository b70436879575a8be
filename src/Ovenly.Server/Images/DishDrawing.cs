/*
 * Paints the food and its vessel onto a canvas that already holds the table and the dish's shadow.
 * DrawDish picks a branch by the look's kind and paints from the bottom up: vessel, contents, then
 * garnish. Bowl, Plate and Filling are the vessel layers it calls, while lumps and leaves come
 * from FoodShapes and the tall or cut dishes go to DrawCentrePiece. Sizes are fractions of the
 * dish radius, so a dish keeps its proportions at any scale. Random choices come from the one
 * generator passed in, so adding, dropping or reordering a draw changes what is drawn after it.
 */
using SkiaSharp;
using static Ovenly.Server.Images.PictureKit;
using static Ovenly.Server.Images.FoodShapes;
using static Ovenly.Server.Images.CentrePieceDrawing;

namespace Ovenly.Server.Images;

/// <summary>
/// The dish seen from above, by the kind of recipe (soup, salad, pie, ...), and the vessels it sits in: plate,
/// bowl and the filling they hold.
/// </summary>
internal static class DishDrawing
{
    /// <summary>
    /// Draws around c with r as the dish radius; u is a hundredth of the picture's height and sizes
    /// only fine things such as leaves, wood grain and specks. Round vessels end at r, but other
    /// shapes reach further: a tray to 1.25r sideways, a skillet handle to 1.7r, and a board with
    /// its grip to 1.65r.
    /// </summary>
    internal static void DrawDish(SKCanvas canvas, PictureLook look, SKPoint c, float r, float u, DeterministicRandom rng)
    {
        // One paint serves the whole switch, so a style or shader set for one step stays on until
        // it is put back. Blob, Leaf, Bowl, Plate and Filling make their own paints and are not
        // affected by it.
        using var paint = new SKPaint { IsAntialias = true };
        // The labels match case exactly, which works because PictureLook.Parse lower-cases the
        // kind. A kind that no label names, such as "stew", is not an error: it falls to the
        // default branch and becomes a plate.
        switch (look.Kind)
        {
            case "soup" or "bowl" or "noodles":
                Bowl(canvas, c, r, rng.Pick(Ceramics), look.Main);
                if (look.Kind == "soup")
                {
                    paint.Style = SKPaintStyle.Stroke; paint.StrokeWidth = r * 0.07f; paint.StrokeCap = SKStrokeCap.Round;
                    paint.Color = look.Accent.WithAlpha(220);
                    using var swirl = new SKPath();
                    // The arc starts at a random angle and sweeps 250 of 360 degrees, so the swirl
                    // stays open by 110 degrees and faces a different way from picture to picture.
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
                        // A quadratic curve stays inside the triangle of its three points. All
                        // three lie within r * 0.7 of the centre, so no strand crosses the edge of
                        // the filling, which Bowl draws at r * 0.8.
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
                    // The farthest lump still ends on the filling: r * 0.55 of spread plus r *
                    // 0.12 * 1.25 * 1.12 of lump is about r * 0.72, against a filling of r * 0.8.
                    Blobs(canvas, c, r * 0.55f, 9, r * 0.12f, look.Accent, rng);
                    Leaves(canvas, c, r * 0.5f, 6, look.Garnish, u, rng);
                }
                break;
            case "skillet" or "pot":
            {
                // Only a pot picks a random colour here, so the two kinds are at different places
                // in the random sequence from this line on.
                var metal = look.Kind == "skillet" ? new SKColor(0x26, 0x26, 0x28) : Shade(rng.Pick(Cloths), -0.2f);
                var angle = rng.Range(0, MathF.Tau);
                paint.Color = metal;
                if (look.Kind == "skillet")
                {
                    // Moving to the centre before turning lets the handle be written as a plain
                    // bar along the x axis. Restore must follow at once, because the circles below
                    // use picture coordinates.
                    canvas.Save(); canvas.Translate(c.X, c.Y); canvas.RotateRadians(angle);
                    // The bar begins at r * 0.9, inside the pan, and the disc drawn afterwards
                    // hides that end, so the handle seems to grow out of the rim.
                    canvas.DrawRoundRect(new SKRect(r * 0.9f, -r * 0.1f, r * 1.7f, r * 0.1f), r * 0.08f, r * 0.08f, paint);
                    canvas.Restore();
                }
                else
                {
                    // One bar runs right through the pot. The disc covers its middle and leaves a
                    // grip of r * 0.18 showing on each side.
                    canvas.DrawRoundRect(new SKRect(c.X - r * 1.18f, c.Y - r * 0.18f, c.X + r * 1.18f, c.Y + r * 0.18f), r * 0.1f, r * 0.1f, paint);
                }
                canvas.DrawCircle(c, r, paint);
                paint.Color = Shade(metal, 0.25f);
                // The steps from r to r * 0.92 to r * 0.86 leave two thin rings, the dark rim and
                // a lighter inner wall, around the filling.
                canvas.DrawCircle(c, r * 0.92f, paint);
                Filling(canvas, c, r * 0.86f, look.Main);
                if (look.Kind == "skillet")
                    for (var i = 0; i < 5; i++)
                    {
                        var p = Around(c, r * 0.55f, rng);
                        paint.Color = new SKColor(0xFB, 0xF8, 0xF0);
                        // Blob gets the colour as a value and shades it itself. The accent disc of
                        // r * 0.07 must come after it, and fits well inside even the smallest
                        // lump.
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
                // The ceramic is drawn at random only for "dish" and "pie"; the other two have
                // fixed colours and take nothing from the generator here.
                paint.Color = look.Kind switch { "tray" => new SKColor(0x8F, 0x93, 0x99), "squares" => new SKColor(0xF3, 0xEC, 0xDC), _ => rng.Pick(Ceramics) };
                canvas.DrawRoundRect(rect, r * 0.12f, r * 0.12f, paint);
                // A negative inflate shrinks the rectangle on all four sides, which leaves a rim
                // of r * 0.08 and an inside of 2.34r by 1.64r.
                var inner = SKRect.Inflate(rect, -r * 0.08f, -r * 0.08f);
                if (look.Kind == "squares")
                {
                    var cols = 4; var rows = 3;
                    for (var i = 0; i < cols; i++)
                        for (var j = 0; j < rows; j++)
                        {
                            // Each edge is worked out from the whole width or height, so
                            // neighbouring cells share the same edge and no rounding gap builds
                            // up. With four columns a cell is 0.585r wide.
                            var cell = new SKRect(inner.Left + inner.Width * i / cols, inner.Top + inner.Height * j / rows,
                                inner.Left + inner.Width * (i + 1) / cols, inner.Top + inner.Height * (j + 1) / rows);
                            // This Inflate changes the cell itself, unlike the static one above
                            // that returns a new rectangle. Taking r * 0.025 off each side leaves
                            // r * 0.05 between neighbours.
                            cell.Inflate(-r * 0.025f, -r * 0.025f);
                            paint.Color = Shade(look.Main, rng.Range(-0.08f, 0.08f));
                            canvas.DrawRoundRect(cell, r * 0.03f, r * 0.03f, paint);
                            paint.Color = look.Accent.WithAlpha(150);
                            // The dot moves at most 0.2 of the cell's width and has a radius of
                            // 0.12 of it, so it reaches 0.32 from the middle and cannot cross the
                            // cell's side at 0.5.
                            canvas.DrawCircle(cell.MidX + rng.Range(-0.2f, 0.2f) * cell.Width, cell.MidY, cell.Width * 0.12f, paint);
                        }
                }
                else
                {
                    // The shader takes the place of the paint's colour. Its radius is about 1.64r
                    // while the corners lie about 1.43r from the middle, so the tone darkens all
                    // the way out without a flat band.
                    paint.Shader = SKShader.CreateRadialGradient(new SKPoint(inner.MidX, inner.MidY), inner.Width * 0.7f,
                        [Shade(look.Main, 0.12f), Shade(look.Main, -0.18f)], null, SKShaderTileMode.Clamp);
                    canvas.DrawRoundRect(inner, r * 0.08f, r * 0.08f, paint);
                    paint.Shader = null;
                    var pieces = look.Kind == "pie" ? 14 : 10;
                    for (var i = 0; i < pieces; i++)
                    {
                        // The margin of r * 0.2 keeps pieces off the rim: the larger ones reach at
                        // most r * 0.16 * 1.12, about r * 0.18, from their centre.
                        var p = new SKPoint(rng.Range(inner.Left + r * 0.2f, inner.Right - r * 0.2f), rng.Range(inner.Top + r * 0.2f, inner.Bottom - r * 0.2f));
                        // A pie gets small, see-through spots in a darker main colour and does not
                        // use the accent. The other kinds get solid accent lumps, whose varied
                        // shade costs one more random draw for each piece.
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
                // The grip starts r * 0.05 inside the board, so the overlap hides the seam between
                // the two shapes.
                canvas.DrawRoundRect(new SKRect(rect.Right - r * 0.05f, c.Y - r * 0.12f, rect.Right + r * 0.35f, c.Y + r * 0.12f), r * 0.1f, r * 0.1f, paint);
                paint.Color = Shade(wood, -0.12f);
                paint.Style = SKPaintStyle.Stroke; paint.StrokeWidth = u * 0.3f;
                // The grain sits at sixths of the board's height, leaving out both edges, and each
                // line drops by u from left to right so that it does not look ruled.
                for (var g = 1; g < 6; g++) canvas.DrawLine(rect.Left + r * 0.1f, rect.Top + rect.Height * g / 6, rect.Right - r * 0.1f, rect.Top + rect.Height * g / 6 + u, paint);
                // The kinds below fill discs and rectangles with this same paint; left on stroke,
                // those would come out as outlines.
                paint.Style = SKPaintStyle.Fill;
                switch (look.Kind)
                {
                    case "loaf":
                        paint.Shader = SKShader.CreateRadialGradient(new SKPoint(c.X - r * 0.2f, c.Y - r * 0.2f), r,
                            [Shade(look.Main, 0.15f), Shade(look.Main, -0.3f)], null, SKShaderTileMode.Clamp);
                        canvas.DrawRoundRect(new SKRect(c.X - r * 0.95f, c.Y - r * 0.5f, c.X + r * 0.7f, c.Y + r * 0.5f), r * 0.45f, r * 0.45f, paint);
                        // While a shader is set the colour is ignored, so it must go before the
                        // cuts and slices can take their own colours.
                        paint.Shader = null;
                        paint.Color = look.Accent; paint.Style = SKPaintStyle.Stroke; paint.StrokeWidth = r * 0.05f; paint.StrokeCap = SKStrokeCap.Round;
                        for (var s = 0; s < 4; s++) canvas.DrawLine(c.X - r * 0.6f + s * r * 0.35f, c.Y - r * 0.3f, c.X - r * 0.45f + s * r * 0.35f, c.Y + r * 0.3f, paint);
                        paint.Style = SKPaintStyle.Fill;
                        for (var s = 0; s < 2; s++)
                        {
                            paint.Color = Shade(look.Main, -0.2f);
                            // The two slices start at 0.82r and 1.04r and are 0.18r wide. They
                            // therefore clear the loaf, which ends at 0.7r, stand 0.04r apart, and
                            // end at 1.22r, inside the board's edge at 1.3r.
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
                        // The specks spread to 1.1r, but the board is only 0.85r high on either
                        // side of the centre, so some fall on the table above and below it.
                        for (var i = 0; i < 60; i++) canvas.DrawCircle(Around(c, r * 1.1f, rng), u * rng.Range(0.2f, 0.7f), paint);
                        break;
                    case "cookies" or "muffins":
                        for (var i = 0; i < 7; i++)
                        {
                            // Seven pieces make a row of four above a row of three. For i = 5, i %
                            // 4 is 1, so the piece lies 0.28r left of the centre and, as i is not
                            // below 4, 0.35r down.
                            var p = new SKPoint(c.X + r * (-0.85f + (i % 4) * 0.57f), c.Y + r * (i < 4 ? -0.35f : 0.35f));
                            // The case disc goes under the lump and is larger than the lump can
                            // get, r * 0.27 against r * 0.22 * 1.12, so a ring of garnish colour
                            // shows all round.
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
                            // The paper ends at 0.2r right of the centre, which is also as far
                            // right as the sticks drawn on it can end, apart from their round
                            // caps.
                            canvas.DrawRect(new SKRect(c.X - r * 1.0f, c.Y - r * 0.6f, c.X + r * 0.2f, c.Y + r * 0.6f), paint);
                            Blob(canvas, new SKPoint(c.X + r * 0.6f, c.Y), r * 0.38f, look.Main, rng);
                        }
                        paint.StrokeCap = SKStrokeCap.Round; paint.Style = SKPaintStyle.Stroke; paint.StrokeWidth = r * 0.1f;
                        for (var i = 0; i < 14; i++)
                        {
                            paint.Color = Shade(look.Main, rng.Range(-0.12f, 0.12f));
                            var p = new SKPoint(c.X - r * rng.Range(0.1f, 0.9f), c.Y + r * rng.Range(-0.5f, 0.5f));
                            // Angles stop at half a turn because a stick looks the same from
                            // either end. Sticks start at least 0.1r left of the centre and are
                            // 0.3r long, which keeps them clear of the small bowl on the right.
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
                    // The main lump lies left of the centre and goes down first, so accents and
                    // leaves that overlap it lie on top.
                    Blob(canvas, new SKPoint(c.X - r * 0.15f, c.Y), r * 0.42f, look.Main, rng);
                    Blobs(canvas, new SKPoint(c.X + r * 0.3f, c.Y), r * 0.35f, 4, r * 0.13f, look.Accent, rng);
                    Leaves(canvas, c, r * 0.45f, 5, new SKColor(0x4C, 0x7A, 0x2E), u, rng);
                }
                break;
        }
    }

    /// <summary>
    /// Three discs painted over each other leave a darker ring between r * 0.7 and r * 0.74, which
    /// marks where the rim meets the flat middle. Food has to be drawn afterwards.
    /// </summary>
    internal static void Plate(SKCanvas canvas, SKPoint c, float r, SKColor ceramic)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = ceramic };
        canvas.DrawCircle(c, r, paint);
        paint.Color = Shade(ceramic, -0.07f);
        canvas.DrawCircle(c, r * 0.74f, paint);
        paint.Color = ceramic;
        canvas.DrawCircle(c, r * 0.7f, paint);
    }

    /// <summary>
    /// The discs shrink from r to r * 0.86 to r * 0.8, giving a rim, a darker inner wall and the
    /// contents. Anything laid in the bowl should stay within r * 0.8 of the centre.
    /// </summary>
    internal static void Bowl(SKCanvas canvas, SKPoint c, float r, SKColor ceramic, SKColor content)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = ceramic };
        canvas.DrawCircle(c, r, paint);
        paint.Color = Shade(ceramic, -0.12f);
        canvas.DrawCircle(c, r * 0.86f, paint);
        Filling(canvas, c, r * 0.8f, content);
    }

    internal static void Filling(SKCanvas canvas, SKPoint c, float r, SKColor colour)
    {
        using var paint = new SKPaint { IsAntialias = true };
        // The light spot sits up and to the left. The far edge is about 1.35r from it, just past
        // the gradient's 1.3r, so Clamp holds the darkest tone along the lower right.
        paint.Shader = SKShader.CreateRadialGradient(new SKPoint(c.X - r * 0.25f, c.Y - r * 0.25f), r * 1.3f,
            [Shade(colour, 0.18f), colour, Shade(colour, -0.2f)], [0, 0.5f, 1], SKShaderTileMode.Clamp);
        canvas.DrawCircle(c, r, paint);
    }
}
