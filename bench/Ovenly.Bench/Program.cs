/*
 * Dispatches the command line to one benchmark through a table that maps a run's name to its
 * description and its entry method. A known name gets the remaining arguments, and the number its
 * task yields becomes the exit code of the process. Otherwise the same table is printed as help,
 * so a run added there can be started and is listed without further changes.
 */
using Ovenly.Bench.Scan;
using Ovenly.Bench.Server;

namespace Ovenly.Bench;

/// <summary>
/// Entry of the benchmarks: the first argument names the run, the rest are its options.
/// Add a run by adding one line to <see cref="Runs"/>.
/// </summary>
public static class Program
{
    /// <summary>
    /// Names match exactly, including case. The table holds only method references, so building it
    /// starts no benchmark. Keys must differ: with this indexer syntax a repeated name silently
    /// replaces the earlier entry instead of throwing.
    /// </summary>
    private static readonly Dictionary<string, (string About, Func<string[], Task<int>> Run)> Runs = new(StringComparer.Ordinal)
    {
        ["server-start"] = ("first and second start time of the reference backend", ServerStartBench.RunAsync),
        ["server-catalogue"] = ("latency of the catalogue scripts with --synthetic-recipes 5000", CatalogueLatencyBench.RunAsync),
        ["shopping"] = ("adding a 25-line recipe until the shopping page shows, rebuilding a 300-row list", Shopping.ShoppingListBench.RunAsync),
        ["browse"] = ("chapters, a 500-recipe list opened, scrolled and its memory, in the headless app (5000 generated recipes)", Browse.BrowseBench.RunAsync),
        ["recipe-page"] = ("tap on a recipe cell until the recipe page is laid out; --screenshot PATH", Recipe.RecipePageBench.RunAsync),
        ["server-load"] = ("200 clients for 60 s on the catalogue scripts: requests/s, p99, errors", Server.LoadBench.RunAsync),
        ["server-cluster"] = ("200 clients for 60 s over two instances on one PostgreSQL behind a proxy; --kill-at S kills one", Server.ClusterLoadBench.RunAsync),
        ["server-fuzz"] = ("malformed requests over every endpoint of the reference backend: answers, hangs, log, memory", Fuzz.FuzzBench.RunAsync),
        ["qr-reader"] = ("main-loop frames while the recipe-code reader decodes a 1280x720 feed without a code", QrReaderBench.RunAsync),
        ["scan-eval"] = ("recognition quality and speed of the scan API on shots made like a user's (--pictures N, --hard)", ScanEvaluation.RunAsync),
        ["idle"] = ("CPU and wake-ups of the desktop app left alone in a real window, beside a blank window (xvfb-run -a; --app LABEL=DLL)", Desktop.IdleBench.RunAsync),
        ["window-taps"] = ("taps on recipe cells and the shopping-list button in a real window, timed from outside until the pixels show the page (xvfb-run -a; --app PATH)", Desktop.WindowTapsBench.RunAsync),
        ["cold-start"] = ("launch until the chapters are drawn in a real window, alternating with a blank window (xvfb-run -a; --app PATH, --rounds N)", Desktop.ColdStartBench.RunAsync),
        ["blank-window"] = ("a blank Avalonia window with one text: the toolkit's floor the desktop runs compare against", Desktop.BlankWindow.RunAsync),
        ["scan-hash"] = ("hashing one 1024 x 683 book picture with its decode, beside sharp-phash (node) on the same files", ScanHashBench.RunAsync),
        ["scan-app"] = ("every book picture scanned in the headless app: picture-file camera, preview, shutter, verdict (--screenshot PATH)", InAppScanBench.RunAsync),
        ["shipped-memory"] = ("memory of the app with its built-in backend in one process after a chapter, a recipe, the shopping list and a scan", Desktop.ShippedMemoryBench.RunAsync),
        ["scan-diagnose"] = ("where the book shots of scan-eval go wrong, analysed in process (--pictures N, --hard)", ScanDiagnosis.RunAsync),
        ["scan-memory"] = ("server memory under 40 concurrent 4096 x 4096 uploads and comparisons", ScanMemoryBench.RunAsync),
    };

    /// <summary>Runs the named benchmark.</summary>
    public static async Task<int> Main(string[] args)
    {
        // The length test comes first so that args[0] is not read from an empty array. The name is
        // cut off before the call: server-fuzz --seed 7 hands FuzzBench just --seed and 7, and a
        // name alone hands over an empty array.
        if (args.Length > 0 && Runs.TryGetValue(args[0], out var run))
            return await run.Run(args[1..]);
        // Reached with no arguments or with a name the table lacks, such as Server-Fuzz.
        Console.WriteLine("usage: dotnet run -c Release --project bench/Ovenly.Bench -- <run> [options]");
        // Pads names to 12 characters without cutting longer ones, so the 16 characters of
        // server-catalogue push its description to the right.
        foreach (var (name, entry) in Runs)
            Console.WriteLine($"  {name,-12} {entry.About}");
        // Asking for the list by giving no arguments counts as success. An unknown name yields 2,
        // which a script can tell from the 1 that server-fuzz returns for a failed pass.
        return args.Length == 0 ? 0 : 2;
    }
}
