using System.Data.Common;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;
using Ovenly.Server.Catalogue;
using Ovenly.Server.Images;
using Ovenly.Server.Storage;

namespace Ovenly.Server.Editors;

/// <summary>
/// Imports a book folder into a server's data folder: everything is checked first and nothing is stored
/// while any problem remains; then the pictures are prepared, the catalogue changed in one transaction and
/// the pictures written, so a running server on the same folder lists the new recipes at once and its scan
/// index takes their pictures up on its next comparison.
/// </summary>
public static class BookImport
{
    /// <summary>The outcome of an import: the problems found (none: done) and how many recipes the folder holds.</summary>
    public sealed record Outcome(IReadOnlyList<BookProblem> Problems, int Recipes, bool Stored);

    /// <summary>Checks <paramref name="folder"/> and, unless <paramref name="dryRun"/> or a problem is found, stores it in the data folder's catalogue.</summary>
    public static Outcome Run(string folder, string dataDir, bool dryRun)
    {
        var catalogueFile = Path.Combine(dataDir, ServerServices.CatalogueFile);
        var catalogue = new CatalogueStore(new SqliteDatabase(catalogueFile));
        var images = new BookPictures(catalogue, Options.Create(new ServerOptions { DataDir = dataDir }), NullLogger<BookPictures>.Instance);
        return Run(folder, catalogue, images, File.Exists(catalogueFile), dryRun, () => Directory.CreateDirectory(dataDir));
    }

    /// <summary>
    /// Checks <paramref name="folder"/> and, unless <paramref name="dryRun"/> or a problem is found, stores it in a
    /// running server's catalogue (the shared database's too) and pictures (the shared folder's too).
    /// </summary>
    public static Outcome Run(string folder, CatalogueStore catalogue, BookPictures images, bool dryRun) =>
        Run(folder, catalogue, images, catalogueExists: true, dryRun, () => { });

    private static Outcome Run(string folder, CatalogueStore catalogue, BookPictures images, bool catalogueExists, bool dryRun, Action prepare)
    {
        var reading = BookFolder.Read(folder);
        var stored = catalogueExists ? catalogue.RecipeIdsByName() : new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        var book = BookCheck.Check(reading, stored);
        var problems = reading.Problems.ToList();
        if (book is null)
            return new Outcome(problems, reading.Places.Count, false);

        var pictures = new Dictionary<int, ImportedPicture>();
        foreach (var (recipe, path) in book.Pictures)
        {
            if (ImportedPicture.From(path, out var error) is { } picture)
                pictures[recipe] = picture;
            else
                problems.Add(new BookProblem(Path.GetFileName(path), 0, error));
        }
        if (problems.Count > 0 || dryRun)
            return new Outcome(problems, reading.Places.Count, false);

        prepare();
        var looks = catalogueExists
            ? catalogue.PictureSources(withSynthetic: false).Where(s => s.Kind == PictureKind.Recipe).ToDictionary(s => s.Image, s => s.Look)
            : [];
        try
        {
            catalogue.ImportBook(book.Book);
        }
        catch (DbException e)
        {
            problems.Add(new BookProblem(BookFolder.BookFile, 0, "not stored: " + e.Message));
            return new Outcome(problems, reading.Places.Count, false);
        }

        foreach (var recipe in book.Book.Recipes)
        {
            if (pictures.TryGetValue(recipe.Id, out var picture))
                images.Store(recipe.Image, picture.Full, picture.Thumbnail);
            else if (looks.GetValueOrDefault(recipe.Image) != recipe.Look)
                images.Forget(recipe.Image);
        }
        images.EnsureGenerated();
        // The pictures changed after the catalogue: every instance's scan index looks again.
        catalogue.AnnounceChange();
        return new Outcome(problems, reading.Places.Count, true);
    }
}
