/*
 * Runs the book editors' commands from the command line. Run takes the options out of the
 * arguments, requires exactly one target to remain and passes it to the method of the command,
 * which writes to the given writers and returns the exit code: 0 for done, 1 for failed, 2 for
 * wrong usage. The methods pick their catalogue through Shared, which gives null when no database
 * is set; they then turn to the data folder. Callers ask Handles first, since Run does not reject
 * an unknown command name.
 */
using Microsoft.Extensions.Configuration;
using Ovenly.Server.Catalogue;
using Ovenly.Server.Seed;
using Ovenly.Server.Storage;

namespace Ovenly.Server.Editors;

/// <summary>
/// The book editors' commands, run instead of the server when the first argument names one:
/// <c>import BOOK [--dry-run]</c>, <c>export BOOK</c>, <c>sheets FOLDER [--png]</c>, <c>hide NAME</c> and
/// <c>show NAME</c>, each on the catalogue the server would use: the shared database when the settings name
/// one (<c>Ovenly:Database</c>, with the pictures in <c>Ovenly:SharedDir</c>), else the data folder's
/// (<c>--data DIR</c> or the settings).
/// </summary>
public static class EditorCommands
{
    private const string Usage = """
        usage: Ovenly.Server import BOOK [--dry-run] [--data DIR]   check a book folder and add or update its recipes
               Ovenly.Server export BOOK [--data DIR]               write the catalogue's book as a book folder
               Ovenly.Server sheets FOLDER [--png] [--data DIR]     print one sheet of recipe codes per chapter (PDF)
               Ovenly.Server hide NAME | show NAME [--data DIR]      take a recipe out of the lists and scans, or back
        """;

    /// <summary>
    /// A name added here also needs its own arm in Run, where whatever is not import, export or
    /// sheets goes to Hide. The comparison is case-sensitive, so 'Import' is not recognised.
    /// </summary>
    private static readonly string[] Commands = ["import", "export", "sheets", "hide", "show"];

    /// <summary>Whether <paramref name="args"/> name an editors' command.</summary>
    public static bool Handles(string[] args) => args.Length > 0 && Commands.Contains(args[0]);

    /// <summary>Runs the command named by <paramref name="args"/>; returns the process exit code.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        // The options may stand before or after the target, because they are removed from this
        // list wherever they are. Remove takes out one occurrence, so a repeated option stays
        // behind and leads to the usage text.
        var rest = args.Skip(1).ToList();
        var dryRun = rest.Remove("--dry-run");
        var png = rest.Remove("--png");
        var settings = Settings(rest);
        // Also catches '--data' without a folder, which Settings leaves in the list, and mistyped
        // options. A recipe name with spaces has to be quoted to arrive as one argument.
        if (rest.Count != 1 || rest[0].StartsWith("--", StringComparison.Ordinal))
        {
            errors.WriteLine(Usage);
            return 2;
        }
        var target = rest[0];
        try
        {
            // Hide serves both 'hide' and 'show', told apart by the flag.
            return args[0] switch
            {
                "import" => Import(target, settings, dryRun, output, errors),
                "export" => Export(target, settings, output),
                "sheets" => Sheets(target, settings, png, output),
                _ => Hide(target, settings, args[0] == "hide", output, errors),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // File and access failures become one line and exit code 1; other exceptions pass on
            // to the caller.
            errors.WriteLine($"{args[0]}: {e.Message}");
            return 1;
        }
    }

    private static int Import(string folder, ServerOptions settings, bool dryRun, TextWriter output, TextWriter errors)
    {
        // Checked here because reading a missing folder would throw instead of giving a list of
        // problems.
        if (!Directory.Exists(folder))
        {
            errors.WriteLine($"import: no folder {folder}");
            return 1;
        }
        // Without a shared database the data folder's path is handed on, not a catalogue from
        // Catalogue, which would create the folder and seed it even for a dry run. BookImport
        // creates the folder once the checks have passed.
        var shared = Shared(settings);
        var outcome = shared is null
            ? BookImport.Run(folder, settings.DataDir, dryRun)
            : BookImport.Run(folder, shared, Pictures(shared, settings), dryRun);
        foreach (var problem in outcome.Problems)
            errors.WriteLine(problem);
        // A database error during storing also arrives as a problem, so an empty list means the
        // import succeeded or was a dry run.
        if (outcome.Problems.Count > 0)
        {
            errors.WriteLine($"{outcome.Problems.Count} problem(s) in {folder}; nothing was stored.");
            return 1;
        }
        output.WriteLine(dryRun
            ? $"{outcome.Recipes} recipe(s) checked, no problems; nothing was stored (dry run)."
            : $"{outcome.Recipes} recipe(s) added or updated in {(shared is null ? settings.DataDir : "the shared database")}.");
        return 0;
    }

    private static int Export(string folder, ServerOptions settings, TextWriter output)
    {
        var book = Shared(settings) is { } shared ? shared.ExportBook(Cookbook.LoadEmbedded()) : ReadCatalogue(settings.DataDir);
        // Files of the same name are replaced and none are deleted, so a recipe file already in
        // the folder under another name stays there and would be read by a later import.
        BookFolder.Write(folder, book);
        output.WriteLine($"{book.Recipes.Count} recipe(s) written to {folder}.");
        return 0;
    }

    private static int Sheets(string folder, ServerOptions settings, bool png, TextWriter output)
    {
        Directory.CreateDirectory(folder);
        var catalogue = Shared(settings) ?? Catalogue(settings.DataDir);
        var files = RecipeSheets.WriteAll(catalogue, Pictures(catalogue, settings), folder, png);
        foreach (var file in files)
            output.WriteLine(file);
        return 0;
    }

    private static int Hide(string name, ServerOptions settings, bool hidden, TextWriter output, TextWriter errors)
    {
        var catalogue = Shared(settings) ?? Catalogue(settings.DataDir);
        // SetHidden runs once the name is found; its false, for an id no recipe has, gives the
        // same message as an unknown name.
        if (!catalogue.RecipeIdsByName().TryGetValue(name, out var id) || !catalogue.SetHidden(id, hidden))
        {
            errors.WriteLine($"no recipe named '{name}'");
            return 1;
        }
        output.WriteLine(hidden ? $"'{name}' is hidden." : $"'{name}' is shown.");
        return 0;
    }

    /// <summary>The book a data folder's catalogue holds; the embedded book where no catalogue was made yet.</summary>
    internal static CookbookFile ReadCatalogue(string dataDir)
    {
        // Needed on both paths: ExportBook takes the embedded book as its argument, and the
        // scratch catalogue is seeded from it.
        var embedded = Cookbook.LoadEmbedded();
        if (File.Exists(Path.Combine(dataDir, ServerServices.CatalogueFile)))
            return Catalogue(dataDir).ExportBook(embedded);
        // With no catalogue yet, the embedded book is seeded into a temporary database and
        // exported from there, which leaves the data folder untouched. The random name keeps two
        // exports running at once apart.
        var scratch = Path.Combine(Path.GetTempPath(), "ovenly-export-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(scratch);
        try
        {
            var catalogue = new CatalogueStore(new SqliteDatabase(Path.Combine(scratch, ServerServices.CatalogueFile)));
            catalogue.EnsureSeeded(embedded, 0);
            return catalogue.ExportBook(embedded);
        }
        finally
        {
            // Pooled connections keep the database file open after use, and on Windows an open
            // file cannot be deleted, so the pools are emptied before the folder goes.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(scratch, recursive: true);
        }
    }

    private static CatalogueStore Catalogue(string dataDir)
    {
        var catalogue = new CatalogueStore(new SqliteDatabase(Path.Combine(dataDir, ServerServices.CatalogueFile)));
        // Must come before seeding: SQLite creates a missing database file but not the folder it
        // lies in.
        Directory.CreateDirectory(dataDir);
        catalogue.EnsureSeeded(Cookbook.LoadEmbedded(), 0);
        return catalogue;
    }

    /// <summary>The catalogue of the shared database the settings name (announcing its changes to every instance), or null.</summary>
    private static CatalogueStore? Shared(ServerOptions settings)
    {
        // Null here tells the callers to work on the data folder instead.
        if (DatabaseAddress.Parse(settings.Database) is not { } address)
            return null;
        var catalogue = new CatalogueStore(new SharedDatabase(address));
        catalogue.EnsureSeeded(Cookbook.LoadEmbedded(), 0);
        return catalogue;
    }

    /// <summary>
    /// Built by hand, as a command has no service container to supply the options and the logger;
    /// the logger discards what it is given.
    /// </summary>
    private static Images.BookPictures Pictures(CatalogueStore catalogue, ServerOptions settings) =>
        new(catalogue, Microsoft.Extensions.Options.Options.Create(settings), Microsoft.Extensions.Logging.Abstractions.NullLogger<Images.BookPictures>.Instance);

    /// <summary>The server's settings, with the data folder of "--data DIR" (taken out of <paramref name="rest"/>) when given.</summary>
    private static ServerOptions Settings(List<string> rest)
    {
        string? dir = null;
        var at = rest.IndexOf("--data");
        // Both the option and its value are removed, so 'import book --data kitchen' leaves just
        // 'book' for Run to count.
        if (at >= 0 && at + 1 < rest.Count)
        {
            dir = rest[at + 1];
            rest.RemoveRange(at, 2);
        }
        // The settings file is looked for beside the program, not in the current folder, and may
        // be absent. Environment variables are added last and so override it: Ovenly__DataDir wins
        // over DataDir in the file.
        var configuration = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables()
            .Build();
        var options = new ServerOptions();
        configuration.GetSection("Ovenly").Bind(options);
        // The command line wins over both. A relative folder is resolved against the current
        // folder: 'kitchen' given in /srv becomes /srv/kitchen.
        options.DataDir = Path.GetFullPath(dir ?? options.DataDir);
        return options;
    }
}
