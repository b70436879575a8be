using System.Collections.Concurrent;
using Microsoft.Extensions.Options;
using Ovenly.Server.Catalogue;
using SkiaSharp;

namespace Ovenly.Server.Images;

/// <summary>
/// The pictures of the book, as files in the data folder (or the folder instances share, <see cref="ServerOptions.SharedDir"/>): full size in <see cref="FullSizeFolder"/>
/// (<see cref="FullWidth"/> × <see cref="FullHeight"/>), thumbnails in <see cref="ThumbnailFolder"/> and chapter
/// thumbnails in <see cref="CategoryThumbnailFolder"/>. The book's pictures are drawn on first start (in
/// parallel, only those missing); generated scale-test recipes get theirs when first asked for.
/// Other features (the scan API) call <see cref="List"/> for every book recipe's picture files; that list is
/// complete once the server has started.
/// </summary>
public sealed class BookPictures(CatalogueStore catalogue, IOptions<ServerOptions> options, ILogger<BookPictures> logger)
{
    /// <summary>Size of a full picture.</summary>
    public const int FullWidth = 1024, FullHeight = 683;
    /// <summary>Size of a recipe thumbnail.</summary>
    public const int ThumbWidth = 320, ThumbHeight = 213;
    /// <summary>Size of a chapter thumbnail.</summary>
    public const int CategoryWidth = 480, CategoryHeight = 360;

    private readonly string _images = Path.Combine(options.Value.PictureRoot, "images");
    private readonly ConcurrentDictionary<string, Lazy<bool>> _drawing = new();

    /// <summary>Folder of full-size recipe pictures.</summary>
    public string FullSizeFolder => Path.Combine(_images, "recipes");

    /// <summary>Where a server whose data folder is <paramref name="dataDir"/> keeps its full-size recipe pictures.</summary>
    public static string FullSizeFolderIn(string dataDir) => Path.Combine(dataDir, "images", "recipes");

    /// <summary>Folder of recipe thumbnails.</summary>
    public string ThumbnailFolder => Path.Combine(_images, "recipes", "thumbnail");

    /// <summary>Folder of chapter thumbnails.</summary>
    public string CategoryThumbnailFolder => Path.Combine(_images, "recipes_categories", "thumbnail");

    /// <summary>Every recipe of the book (not the generated scale-test ones) with its picture files, by recipe id.</summary>
    public IReadOnlyList<BookPicture> List() =>
        catalogue.PictureSources(withSynthetic: false).Where(s => s.Kind == PictureKind.Recipe)
            .Select(s => new BookPicture(s.Id, s.Name, s.Image, Path.Combine(FullSizeFolder, s.Image), Path.Combine(ThumbnailFolder, s.Image), s.Hidden))
            .ToList();

    /// <summary>
    /// Every recipe picture the scan index holds, the generated scale-test recipes included: the book's own
    /// from their files, a generated recipe's from its file when it was already asked for, otherwise drawn
    /// in memory at <paramref name="width"/> × <paramref name="height"/> (nothing is written). Hidden recipes
    /// are left out: a scan names only recipes the app lists.
    /// </summary>
    public IReadOnlyList<Scan.IndexSource> IndexSources(int width, int height) =>
        catalogue.PictureSources(withSynthetic: true).Where(s => s.Kind == PictureKind.Recipe && !s.Hidden)
            .Select(s => new Scan.IndexSource(s.Name, Path.Combine(FullSizeFolder, s.Image), () => RenderSmall(s, width, height), StampOf(s)))
            .ToList();

    // A generated recipe's picture is its drawing whether or not the file exists yet; a book recipe's is its file.
    private string StampOf(PictureSource s)
    {
        if (s.Id >= Seed.SyntheticRecipes.FirstId)
            return s.Look;
        var file = new FileInfo(Path.Combine(FullSizeFolder, s.Image));
        return file.Exists ? $"{s.Look}|{file.Length}|{file.LastWriteTimeUtc.Ticks}" : s.Look;
    }

    private static SKBitmap RenderSmall(PictureSource source, int width, int height)
    {
        var look = PictureLook.Parse(source.Look);
        using var image = PictureGenerator.Render(look, DeterministicRandom.For(source.Name + "#" + look.Variant, source.Id), width, height);
        return SKBitmap.FromImage(image);
    }

    /// <summary>Draws every missing picture of the book and its chapters.</summary>
    public void EnsureGenerated()
    {
        Directory.CreateDirectory(ThumbnailFolder);
        Directory.CreateDirectory(CategoryThumbnailFolder);
        var missing = catalogue.PictureSources(withSynthetic: false).Where(s => !Exists(s)).ToList();
        Parallel.ForEach(missing, Scan.BookIndexBuilder.BackgroundWork, source => Draw(source, remember: true));
        if (missing.Count > 0)
            logger.LogInformation("Drew {Count} book pictures.", missing.Count);
    }

    /// <summary>
    /// The file for a picture request, drawing it first when it belongs to a known recipe or chapter but is
    /// missing; null when no recipe or chapter has this picture. <paramref name="fileName"/> must be plain.
    /// </summary>
    public string? Locate(PictureKind kind, bool thumbnail, string fileName)
    {
        if (!PlainFileName.IsPlain(fileName) || (kind == PictureKind.Chapter && !thumbnail))
            return null;
        var path = PathOf(kind, thumbnail, fileName);
        if (File.Exists(path))
            return path;
        if (catalogue.PictureSourceOf(kind, fileName) is not { } source)
            return null;
        // One drawing per picture even when several cells ask for it at once.
        _ = _drawing.GetOrAdd(kind + "/" + fileName, _ => new Lazy<bool>(() => { Draw(source, remember: false); return true; })).Value;
        return File.Exists(path) ? path : null;
    }

    /// <summary>Keeps a recipe picture supplied by the book's editors in place of a drawn one.</summary>
    public void Store(string fileName, byte[] full, byte[] thumbnail)
    {
        Directory.CreateDirectory(ThumbnailFolder);
        Write(PathOf(PictureKind.Recipe, false, fileName), full);
        Write(PathOf(PictureKind.Recipe, true, fileName), thumbnail);
    }

    /// <summary>Removes a recipe's picture files, so that they are drawn again from its look.</summary>
    public void Forget(string fileName)
    {
        foreach (var path in new[] { PathOf(PictureKind.Recipe, false, fileName), PathOf(PictureKind.Recipe, true, fileName) })
            if (File.Exists(path))
                File.Delete(path);
    }

    private bool Exists(PictureSource s) => s.Kind == PictureKind.Chapter
        ? File.Exists(PathOf(s.Kind, true, s.Image))
        : File.Exists(PathOf(s.Kind, false, s.Image)) && File.Exists(PathOf(s.Kind, true, s.Image));

    private string PathOf(PictureKind kind, bool thumbnail, string fileName) => kind == PictureKind.Chapter
        ? Path.Combine(CategoryThumbnailFolder, fileName)
        : Path.Combine(thumbnail ? ThumbnailFolder : FullSizeFolder, fileName);

    /// <summary>
    /// Encoded book pictures already drawn in this process, by what they are drawn from. Drawing is
    /// deterministic, so a second server in the same process (the desktop app's restart, every test) writes
    /// the same bytes without drawing again. Only the book's own pictures are kept, never generated ones.
    /// </summary>
    private static readonly ConcurrentDictionary<string, byte[][]> Drawn = new();

    /// <summary>Whether drawings are kept for later servers of this process; a start-time benchmark turns it off.</summary>
    internal static bool KeepDrawings { get; set; } = true;

    private void Draw(PictureSource source, bool remember)
    {
        Directory.CreateDirectory(ThumbnailFolder);
        Directory.CreateDirectory(CategoryThumbnailFolder);
        var key = $"{source.Kind}|{source.Id}|{source.Name}|{source.Image}|{source.Look}";
        if (KeepDrawings && Drawn.TryGetValue(key, out var known))
        {
            WriteAll(source, known);
            return;
        }
        var encoded = Render(source);
        if (remember && KeepDrawings)
            Drawn.TryAdd(key, encoded);
        WriteAll(source, encoded);
    }

    private void WriteAll(PictureSource source, byte[][] encoded)
    {
        if (source.Kind == PictureKind.Chapter)
        {
            Write(PathOf(source.Kind, true, source.Image), encoded[0]);
            return;
        }
        Write(PathOf(source.Kind, false, source.Image), encoded[0]);
        Write(PathOf(source.Kind, true, source.Image), encoded[1]);
    }

    private static byte[][] Render(PictureSource source)
    {
        var look = PictureLook.Parse(source.Look);
        var rng = DeterministicRandom.For(source.Name + "#" + look.Variant, source.Kind == PictureKind.Chapter ? -source.Id : source.Id);
        if (source.Kind == PictureKind.Chapter)
        {
            using var picture = PictureGenerator.Render(look, rng, CategoryWidth, CategoryHeight);
            return [PictureGenerator.EncodeJpeg(picture, CategoryWidth, CategoryHeight)];
        }
        using var full = PictureGenerator.Render(look, rng, FullWidth, FullHeight);
        return [PictureGenerator.EncodeJpeg(full, FullWidth, FullHeight), PictureGenerator.EncodeJpeg(full, ThumbWidth, ThumbHeight)];
    }

    /// <summary>Writes through a temporary file and a rename, so a reader never sees half a picture.</summary>
    private static void Write(string path, byte[] bytes)
    {
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}
