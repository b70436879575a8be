using SkiaSharp;

namespace Ovenly.Server.Scan;

/// <summary>
/// Builds the thumbnails of the book's pictures: each recipe picture gives several stored variants
/// (the whole picture, tighter crops and slight turns), because a photo of the printed page is rarely
/// framed exactly like the picture; each variant is named "Recipe Name 0xN.jpg".
/// </summary>
public static class BookIndexBuilder
{
    /// <summary>Side of the variant pictures the hashes are taken from.</summary>
    private const int VariantSide = 128;

    /// <summary>Crop (share of each side kept) and turn (degrees) of each stored variant, in name order.</summary>
    internal static readonly (double Keep, double Degrees)[] Variants =
    [
        (1.00, 0),
        (0.90, 0),
        (0.86, 3.5),
        (0.86, -3.5),
    ];

    private static readonly string[] PictureExtensions = [".jpg", ".jpeg", ".png", ".webp"];

    /// <summary>The picture files of <paramref name="folder"/> (top level only), sorted by name.</summary>
    public static IReadOnlyList<FileInfo> ListPictures(string folder)
    {
        var dir = new DirectoryInfo(folder);
        if (!dir.Exists)
            return [];
        return dir.EnumerateFiles()
            .Where(f => PictureExtensions.Contains(f.Extension, StringComparer.OrdinalIgnoreCase))
            .OrderBy(f => f.Name, StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>Recipe name of a picture file: the name without extension, less a last word holding "0x".</summary>
    public static string RecipeNameOf(string fileName)
    {
        var stem = Path.GetFileNameWithoutExtension(fileName).Trim();
        var cut = stem.LastIndexOf(' ');
        if (cut > 0 && stem[(cut + 1)..].Contains("0x", StringComparison.Ordinal))
            stem = stem[..cut].TrimEnd();
        return stem;
    }

    /// <summary>
    /// Builds the index of every readable picture of <paramref name="folder"/>. <paramref name="recipeNames"/>
    /// names the recipe of each picture file (the catalogue knows them); a file it does not name is taken to
    /// be named after its recipe.
    /// </summary>
    public static BookIndex Build(string folder, long version, IReadOnlyDictionary<string, string>? recipeNames = null)
    {
        var files = ListPictures(folder);
        var perFile = new (string Recipe, List<(ImageHashes Hashes, double Aspect)> Variants)?[files.Count];
        Parallel.For(0, files.Count, i =>
        {
            using var bitmap = PictureDecoder.DecodeFile(files[i].FullName, 16, 8192, 64L * 1024 * 1024);
            if (bitmap is null)
                return;
            perFile[i] = (recipeNames?.GetValueOrDefault(files[i].Name) ?? RecipeNameOf(files[i].Name), HashVariants(bitmap));
        });

        var entries = new List<BookIndexEntry>();
        var counters = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var item in perFile)
        {
            if (item is not { } picture)
                continue;
            foreach (var (hashes, aspect) in picture.Variants)
            {
                var k = counters.GetValueOrDefault(picture.Recipe) + 1;
                counters[picture.Recipe] = k;
                entries.Add(new BookIndexEntry($"{picture.Recipe} 0x{k:X}.jpg", picture.Recipe, hashes, aspect));
            }
        }
        return new BookIndex(entries, version);
    }

    /// <summary>Hashes of every stored variant of one picture.</summary>
    public static List<(ImageHashes Hashes, double Aspect)> HashVariants(SKBitmap picture)
    {
        var aspect = (double)picture.Width / picture.Height;
        var w = aspect >= 1 ? VariantSide : (int)Math.Round(VariantSide * aspect);
        var h = aspect >= 1 ? (int)Math.Round(VariantSide / aspect) : VariantSide;
        using var image = SKImage.FromBitmap(picture);
        var list = new List<(ImageHashes, double)>();
        foreach (var (keep, degrees) in Variants)
        {
            using var variant = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var canvas = new SKCanvas(variant))
            {
                canvas.Clear(SKColors.White);
                canvas.Translate(w / 2f, h / 2f);
                canvas.RotateDegrees((float)degrees);
                canvas.Scale((float)(w / (picture.Width * keep)));
                canvas.Translate(-picture.Width / 2f, -picture.Height / 2f);
                canvas.DrawImage(image, 0, 0, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            }
            list.Add((ImageHasher.Compute(GrayImage.FromBitmap(variant, VariantSide)), aspect));
        }
        return list;
    }
}
