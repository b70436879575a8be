using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;
using Ovenly.Server.Catalogue;
using Ovenly.Server.Images;
using Ovenly.Server.Seed;
using QRCoder;
using SkiaSharp;

namespace Ovenly.Server.Editors;

/// <summary>
/// Printable sheets of recipe codes, one PDF per chapter on A4: each listed recipe with its name, its picture
/// and a QR code of its name (what the app's code reader puts on the shopping list), six to a page. The code
/// is printed 4 cm wide with its quiet zone, large enough for a phone or web camera held over the page.
/// The same pages can be drawn as PNG pictures (150 dpi) to check them on screen or feed them to a camera.
/// </summary>
public static class RecipeSheets
{
    /// <summary>A4 in PDF points.</summary>
    public const float PageWidth = 595, PageHeight = 842;

    private const int Columns = 2, Rows = 3;
    private const float Margin = 36, Heading = 56;
    private const float CodeSide = 113; // 4 cm
    private const float PngScale = 150f / 72f;

    /// <summary>One recipe on a sheet: its name (the code's text) and the picture file drawn beside it.</summary>
    public sealed record SheetRecipe(string Name, string? Picture);

    /// <summary>Writes the sheet of every chapter that lists recipes; returns the files written.</summary>
    public static IReadOnlyList<string> WriteAll(CatalogueStore catalogue, string dataDir, string folder, bool png) =>
        WriteAll(catalogue, new BookPictures(catalogue, Options.Create(new ServerOptions { DataDir = dataDir }), NullLogger<BookPictures>.Instance), folder, png);

    /// <summary>As above, with the pictures of <paramref name="pictures"/> (a shared folder's too).</summary>
    public static IReadOnlyList<string> WriteAll(CatalogueStore catalogue, BookPictures pictures, string folder, bool png)
    {
        pictures.EnsureGenerated();
        var written = new List<string>();
        foreach (var chapter in catalogue.Chapters().categories)
        {
            var recipes = catalogue.RecipesOfChapter(chapter.id).recipes
                .Where(r => r.hidden == 0)
                .OrderBy(r => r.recorder).ThenBy(r => r.name, StringComparer.Ordinal)
                .Select(r => new SheetRecipe(r.name, File.Exists(Path.Combine(pictures.ThumbnailFolder, r.image)) ? Path.Combine(pictures.ThumbnailFolder, r.image) : null))
                .ToList();
            if (recipes.Count == 0)
                continue;
            var stem = Path.Combine(folder, "codes-" + Cookbook.Slug(chapter.category));
            using (var pdf = File.Create(stem + ".pdf"))
                WritePdf(pdf, chapter.category, recipes);
            written.Add(stem + ".pdf");
            if (png)
            {
                for (var page = 0; page * Columns * Rows < recipes.Count; page++)
                {
                    var path = $"{stem}-{page + 1}.png";
                    File.WriteAllBytes(path, RenderPng(chapter.category, recipes, page));
                    written.Add(path);
                }
            }
        }
        return written;
    }

    /// <summary>Writes the pages of one chapter as a PDF document.</summary>
    public static void WritePdf(Stream target, string chapter, IReadOnlyList<SheetRecipe> recipes)
    {
        using var document = SKDocument.CreatePdf(target, new SKDocumentPdfMetadata { Title = "Recipe codes: " + chapter, Creator = "Ovenly" });
        for (var page = 0; page * Columns * Rows < recipes.Count; page++)
        {
            var canvas = document.BeginPage(PageWidth, PageHeight);
            DrawPage(canvas, chapter, recipes, page);
            document.EndPage();
        }
        document.Close();
    }

    /// <summary>One page drawn as a PNG picture at 150 dpi.</summary>
    public static byte[] RenderPng(string chapter, IReadOnlyList<SheetRecipe> recipes, int page)
    {
        var info = new SKImageInfo((int)(PageWidth * PngScale), (int)(PageHeight * PngScale), SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        surface.Canvas.Scale(PngScale);
        DrawPage(surface.Canvas, chapter, recipes, page);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    private static void DrawPage(SKCanvas canvas, string chapter, IReadOnlyList<SheetRecipe> recipes, int page)
    {
        canvas.Clear(SKColors.White);
        using var title = new SKFont(SKTypeface.Default, 20) { Embolden = true };
        using var small = new SKFont(SKTypeface.Default, 10);
        using var name = new SKFont(SKTypeface.Default, 13) { Embolden = true };
        using var ink = new SKPaint { Color = new SKColor(0x2B, 0x2B, 0x2B), IsAntialias = true };
        using var accent = new SKPaint { Color = new SKColor(0xC8, 0x55, 0x3D), IsAntialias = true };
        canvas.DrawText(chapter, Margin, Margin + 20, SKTextAlign.Left, title, ink);
        canvas.DrawText("ovenly Gluten Free · scan a code with the app to put the recipe on your shopping list",
            Margin, Margin + 38, SKTextAlign.Left, small, accent);

        var cellWidth = (PageWidth - 2 * Margin) / Columns;
        var cellHeight = (PageHeight - 2 * Margin - Heading) / Rows;
        var first = page * Columns * Rows;
        for (var i = first; i < Math.Min(recipes.Count, first + Columns * Rows); i++)
        {
            var (column, row) = ((i - first) % Columns, (i - first) / Columns);
            var x = Margin + column * cellWidth;
            var y = Margin + Heading + row * cellHeight;
            var recipe = recipes[i];
            // The picture on the left, the code beside it at the same height, the name under both.
            var pictureWidth = cellWidth - CodeSide - 20;
            var picture = SKRect.Create(x, y, pictureWidth, pictureWidth * 2 / 3);
            DrawPicture(canvas, recipe.Picture, picture);
            DrawCode(canvas, recipe.Name, picture.Right + 6, y, CodeSide);
            canvas.DrawText(recipe.Name, x, y + CodeSide + 20, SKTextAlign.Left, name, ink);
        }
    }

    private static void DrawPicture(SKCanvas canvas, string? path, SKRect area)
    {
        using var frame = new SKPaint { Color = new SKColor(0xFF, 0xF8, 0xF0) };
        canvas.DrawRect(area, frame);
        if (path is null)
            return;
        using var image = SKImage.FromEncodedData(path);
        if (image is null)
            return;
        canvas.DrawImage(image, area, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
    }

    /// <summary>Draws the QR code of <paramref name="text"/> (quiet zone included) as a square of <paramref name="side"/> points.</summary>
    public static void DrawCode(SKCanvas canvas, string text, float x, float y, float side)
    {
        using var generator = new QRCodeGenerator();
        using var code = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M, forceUtf8: true);
        var modules = code.ModuleMatrix;
        var size = modules.Count;
        var module = side / size;
        using var white = new SKPaint { Color = SKColors.White };
        using var black = new SKPaint { Color = SKColors.Black, IsAntialias = false };
        canvas.DrawRect(SKRect.Create(x, y, side, side), white);
        for (var r = 0; r < size; r++)
            for (var c = 0; c < size; c++)
                if (modules[r][c])
                    canvas.DrawRect(SKRect.Create(x + c * module, y + r * module, module, module), black);
    }
}
