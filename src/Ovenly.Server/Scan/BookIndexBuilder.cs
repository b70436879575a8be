using SkiaSharp;

namespace Ovenly.Server.Scan;

/// <summary>
/// Builds the thumbnails of the book's pictures: each recipe picture gives several stored variants
/// (the whole picture, tighter crops and slight turns), because a photo of the printed page is rarely
/// framed exactly like the picture; each variant is named "Recipe Name 0xN.jpg".
/// </summary>
public static class BookIndexBuilder
{
    /// <summary>
    /// The index is built beside a running app and server: half the cores at most, so that the window, the
    /// thread pool and a close or a request asked for meanwhile are never starved by it.
    /// </summary>
    internal static readonly ParallelOptions BackgroundWork = new() { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) };

    /// <summary>Side of the variant pictures the hashes are taken from.</summary>
    public const int VariantSide = 128;

    /// <summary>Crop (share of each side kept) and turn (degrees) of each stored variant, in name order.</summary>
    /// A photo is tilted by up to 8 degrees and cropped by up to a tenth on a side; the search moves each edge
    /// of its region on its own, so the crops left between the stored ones are found between them.
    /// The last is the middle square of the picture: what a square preview shows of a wide picture held so
    /// that it fills the camera's view.
    internal static readonly (double Keep, double Degrees, bool Square)[] Variants =
    [
        (1.00, 0, false),
        (0.90, 0, false),
        (0.80, 0, false),
        (0.88, 4, false),
        (0.88, -4, false),
        (0.82, 8, false),
        (0.82, -8, false),
        (1.00, 0, true),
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
        var perFile = new (string Recipe, List<(ImageHashes Hashes, double Aspect, ColourSignature Colour)> Variants)?[files.Count];
        Parallel.For(0, files.Count, BackgroundWork, i =>
        {
            using var bitmap = PictureDecoder.DecodeFile(files[i].FullName, 16, 8192, 64L * 1024 * 1024, VariantSide * 2);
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
            foreach (var (hashes, aspect, colour) in picture.Variants)
            {
                var k = counters.GetValueOrDefault(picture.Recipe) + 1;
                counters[picture.Recipe] = k;
                entries.Add(new BookIndexEntry($"{picture.Recipe} 0x{k:X}.jpg", picture.Recipe, hashes, aspect, colour));
            }
        }
        return new BookIndex(entries, version);
    }

    /// <summary>
    /// Builds the index of <paramref name="sources"/>: each recipe's picture from its file when the file is
    /// there and readable, otherwise from its drawing.
    /// </summary>
    public static BookIndex Build(IReadOnlyList<IndexSource> sources, long version)
    {
        var perSource = new List<(ImageHashes Hashes, double Aspect, ColourSignature Colour)>?[sources.Count];
        Parallel.For(0, sources.Count, BackgroundWork, i =>
        {
            var bitmap = File.Exists(sources[i].File) ? PictureDecoder.DecodeFile(sources[i].File, 16, 8192, 64L * 1024 * 1024, VariantSide * 2) : null;
            bitmap ??= sources[i].Draw();
            if (bitmap is null)
                return;
            using (bitmap)
                perSource[i] = HashVariants(bitmap);
        });
        var entries = new List<BookIndexEntry>();
        var counters = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < sources.Count; i++)
        {
            if (perSource[i] is not { } variants)
                continue;
            foreach (var (hashes, aspect, colour) in variants)
            {
                var k = counters.GetValueOrDefault(sources[i].Recipe) + 1;
                counters[sources[i].Recipe] = k;
                entries.Add(new BookIndexEntry($"{sources[i].Recipe} 0x{k:X}.jpg", sources[i].Recipe, hashes, aspect, colour));
            }
        }
        return new BookIndex(entries, version);
    }

    /// <summary>Hashes of every stored variant of one picture.</summary>
    public static List<(ImageHashes Hashes, double Aspect, ColourSignature Colour)> HashVariants(SKBitmap picture)
    {
        var aspect = (double)picture.Width / picture.Height;
        var w = aspect >= 1 ? VariantSide : (int)Math.Round(VariantSide * aspect);
        var h = aspect >= 1 ? (int)Math.Round(VariantSide / aspect) : VariantSide;
        using var image = SKImage.FromBitmap(picture);
        var list = new List<(ImageHashes, double, ColourSignature)>();
        foreach (var (keep, degrees, square) in Variants)
        {
            var (vw, vh) = square ? (VariantSide, VariantSide) : (w, h);
            using var variant = new SKBitmap(new SKImageInfo(vw, vh, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var canvas = new SKCanvas(variant))
            {
                canvas.Clear(SKColors.White);
                canvas.Translate(vw / 2f, vh / 2f);
                canvas.RotateDegrees((float)degrees);
                canvas.Scale(square ? (float)VariantSide / Math.Min(picture.Width, picture.Height) : (float)(w / (picture.Width * keep)));
                canvas.Translate(-picture.Width / 2f, -picture.Height / 2f);
                canvas.DrawImage(image, 0, 0, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            }
            var grey = GrayImage.FromBitmap(variant, VariantSide);
            list.Add((ImageHasher.Compute(grey), square ? 1.0 : aspect, ColourSignature.Of(grey, ScanWindow.Whole(grey))));
        }
        return list;
    }
}
