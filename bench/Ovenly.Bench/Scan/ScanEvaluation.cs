/*
 * Measures how often the scan service names the right recipe, and how fast, with the server
 * running inside this same process. RunAsync writes the book's pictures to disk, starts the server
 * on that folder, then sends each rendered shot through ComboSearchClient and analyses the stored
 * upload once more through ScanService to get its distances. Shots are drawn afresh from the
 * recipe rather than read from the book folder, so Draw has to give the same picture each time.
 * The loop only fills counters and lists; the percentages, medians and spreads are worked out
 * after it.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Ovenly.Server;
using Ovenly.Server.Images;
using Ovenly.Server.Scan;
using Ovenly.Server.Seed;
using SkiaSharp;

namespace Ovenly.Bench.Scan;

/// <summary>
/// Recognition quality of the scan API on shots made like a user's: the book's pictures (the seed book's
/// recipes first, then generated ones, drawn as the server draws them, 3:2) are written into a folder the
/// reference server indexes, and each shot (<see cref="UserShots"/>: the printed page in the preview of the
/// window capture, or a view with no book picture) is uploaded with "rotate" 0 and searched with the app's
/// combined search over loopback.
/// Options: --pictures N (64), --shots N (400), --seed N (1), --hard (crop 10 %, tilt ±8°, perspective ±6 %),
/// --no-picture PERCENT (20), --keep (keep the folder and the shots), --quiet (only the summary).
/// </summary>
public static class ScanEvaluation
{
    private const int PictureWidth = 480, PictureHeight = 320;

    /// <summary>Runs the evaluation and prints the figures.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var pictures = Option(args, "--pictures", 64);
        var shots = Option(args, "--shots", 400);
        var seed = Option(args, "--seed", 1);
        var noPicture = Option(args, "--no-picture", 20);
        var keep = args.Contains("--keep");
        var quiet = args.Contains("--quiet");
        var setting = args.Contains("--hard") ? ShotSetting.Hard : ShotSetting.Standard;
        var root = Path.Combine(Path.GetTempPath(), "ovenly-scan-eval-" + Guid.NewGuid().ToString("N")[..8]);
        var book = Path.Combine(root, "book");
        Directory.CreateDirectory(book);

        Console.WriteLine($"scan-eval: {pictures} book pictures, {shots} shots ({noPicture} % without a book picture), {setting}, seed {seed}, folder {root}");
        var recipes = BookRecipes(pictures);
        var sw = Stopwatch.StartNew();
        // Declared outside the try because the second try and its finally use it too; the catch
        // rethrows, so the code after it runs only with a started server.
        WebApplication app;
        try
        {
            // Iterations run in parallel and each writes its own file, so the recipe names must
            // still differ after FileNameOf has replaced characters.
            Parallel.For(0, recipes.Count, i =>
            {
                using var image = Draw(recipes[i]);
                File.WriteAllBytes(Path.Combine(book, FileNameOf(recipes[i].Name)), PictureGenerator.EncodeJpeg(image, PictureWidth, PictureHeight, 88));
            });
            Console.WriteLine($"drew {recipes.Count} pictures in {sw.Elapsed.TotalSeconds:F1} s");

            // Port 0 lets the system pick a free port, so runs do not collide; the real address
            // can be read only after StartAsync.
            app = OvenlyServer.Build(["--urls", "http://127.0.0.1:0", $"--Ovenly:Scan:BookPicturesDir={book}"],
                o => o.DataDir = Path.Combine(root, "data"));
            await app.StartAsync();
        }
        catch
        {
            // A run that fails before its server answers (a full disk while drawing the book) leaves no folder behind.
            if (!keep)
                Directory.Delete(root, recursive: true);
            throw;
        }
        try
        {
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            // The trailing slash matters: without it, resolving a relative address against this
            // Uri would replace the last path segment instead of adding to it.
            var scanBase = new Uri(address.TrimEnd('/') + OvenlyServer.ApiBase + "/");
            var service = app.Services.GetRequiredService<ScanService>();
            sw.Restart();
            // This one index is passed to every analysis below, so all shots are measured against
            // the same set of thumbnails.
            var index = service.Index.Current();
            var indexMillis = sw.Elapsed.TotalMilliseconds;
            Console.WriteLine($"index: {index.Entries.Count} thumbnails of {index.RecipeCount} recipes in {indexMillis:F0} ms; rule {index.Rule}");

            using var http = new HttpClient();
            var client = new ComboSearchClient(http, scanBase) { Rotate = 0 };
            var rng = new Random(seed);
            var drawnCache = new Dictionary<int, SKBitmap>();
            int bookShots = 0, rightAccurate = 0, rightInaccurate = 0, bookWrongAccurate = 0, bookWrongInaccurate = 0, bookNone = 0;
            int otherShots = 0, otherNone = 0, otherInaccurate = 0, otherAccurate = 0;
            var bookBest = new List<int>();
            var bookMargin = new List<int>();
            var otherBest = new List<int>();
            var otherMargin = new List<int>();
            var searchMillis = new List<double>();
            var analyseBook = new List<double>();
            var analyseOther = new List<double>();
            var ticks = DateTime.Now.Ticks;
            for (var s = 0; s < shots; s++)
            {
                // With --no-picture 20, rolls 0 to 19 pick one of the kinds 1 to 3 and rolls 20 to
                // 99 pick Book. The second draw happens only for the first group, so changing the
                // percentage also shifts the random sequence of later shots.
                var kind = rng.Next(100) < noPicture ? (ShotKind)(1 + rng.Next(3)) : ShotKind.Book;
                // Drawn for each shot, though only Book shots use it.
                var picture = rng.Next(recipes.Count);
                byte[] jpeg;
                if (kind == ShotKind.Book)
                {
                    if (!drawnCache.TryGetValue(picture, out var bitmap))
                    {
                        using var image = Draw(recipes[picture]);
                        bitmap = SKBitmap.FromImage(image);
                        // The cap bounds memory: at 4 bytes a pixel a bitmap takes 480 x 320 x 4 =
                        // 614,400 bytes, so 256 of them take 150 MiB. Pictures beyond the cap are
                        // drawn again whenever they come up.
                        if (drawnCache.Count < 256)
                            drawnCache[picture] = bitmap;
                    }
                    jpeg = UserShots.Render(kind, bitmap, recipes[picture].Name, setting, rng);
                    // A bitmap that did not get into the cache belongs to this iteration and is
                    // released here; cached ones must live until the loop is over.
                    if (!drawnCache.ContainsKey(picture))
                        bitmap.Dispose();
                }
                else
                {
                    jpeg = UserShots.Render(kind, null, "", setting, rng);
                }
                // Kept shots go beside the book folder, not into it, because the server takes its
                // book pictures from there.
                if (keep)
                    File.WriteAllBytes(Path.Combine(root, $"shot{s:D4}-{kind}.jpg"), jpeg);

                // Start ticks plus the shot number give each shot its own name, by which the
                // stored upload is found again below.
                var name = (ticks + s).ToString(CultureInfo.InvariantCulture) + ".jpg";
                var timer = Stopwatch.StartNew();
                var outcome = await client.ScanAsync(jpeg, name);
                searchMillis.Add(timer.Elapsed.TotalMilliseconds);

                // The distances come from this second, in-process analysis of the stored upload,
                // outside the timed search. It stays null when the store has no file under that
                // name.
                var analysis = service.Store.PathOf(name) is { } path && File.Exists(path) ? await service.AnalyseAsync(path, index) : null;
                // Only the first 60 shots are timed for analysis alone, book shots and others in
                // separate lists.
                if (s < 60 && service.Store.PathOf(name) is { } again && File.Exists(again))
                {
                    var t = Stopwatch.StartNew();
                    service.AnalyseNow(again, index);
                    (kind == ShotKind.Book ? analyseBook : analyseOther).Add(t.Elapsed.TotalMilliseconds);
                }
                // Without an analysis, best is int.MaxValue and margin 0. Otherwise margin is the
                // gap to the second candidate: Best 40 and RunnerUp 95 give 55.
                var best = analysis?.Best ?? int.MaxValue;
                var margin = analysis is null || analysis.Best == int.MaxValue ? 0 : analysis.RunnerUp - analysis.Best;
                var accurate = outcome is { } o1 && ComboSearchClient.AccurateVerdicts.Contains(o1.Verdict);
                string what;
                if (kind == ShotKind.Book)
                {
                    bookShots++;
                    // Only shots with a View enter the distributions, which keeps the int.MaxValue
                    // of a missing analysis out of them. The n printed by Spread can therefore be
                    // lower than bookShots.
                    if (analysis?.View is not null)
                    {
                        bookBest.Add(best);
                        bookMargin.Add(margin);
                    }
                    var right = outcome is { } o && o.Recipe == recipes[picture].Name;
                    // Exactly one branch counts each book shot, so the five counters add up to
                    // bookShots.
                    if (outcome is null) bookNone++;
                    else if (right && accurate) rightAccurate++;
                    else if (right) rightInaccurate++;
                    else if (accurate) bookWrongAccurate++;
                    else bookWrongInaccurate++;
                    what = outcome is null ? "no match" : $"{(accurate ? "accurate" : "not accurate")} {(right ? "right" : "WRONG " + outcome.Value.Recipe)} {outcome.Value.Value}";
                    if (!quiet && !(right && accurate))
                        Console.WriteLine($"  shot {s} ({recipes[picture].Name}): {what}; best {best} margin {margin}");
                }
                else
                {
                    otherShots++;
                    if (analysis?.View is not null)
                    {
                        otherBest.Add(best);
                        otherMargin.Add(margin);
                    }
                    // No book recipe belongs to these shots, so "no match" is the right answer and
                    // an accurate verdict counts as a wrong one in the summary.
                    if (outcome is null) otherNone++;
                    else if (accurate) otherAccurate++;
                    else otherInaccurate++;
                    if (!quiet && outcome is not null)
                        Console.WriteLine($"  shot {s} ({kind}): {(accurate ? "ACCURATE" : "not accurate")} {outcome.Value.Recipe} {outcome.Value.Value}; best {best} margin {margin}");
                }
            }
            foreach (var b in drawnCache.Values)
                b.Dispose();

            // The median and p95 printed below are read by position, so the list must be sorted
            // first. With 400 shots the median is the entry at index 200.
            searchMillis.Sort();
            // Gives 0 instead of dividing by zero when a group had no shots; 194 of 200 gives 97.
            double Pct(int n, int of) => of == 0 ? 0 : 100.0 * n / of;
            Console.WriteLine();
            Console.WriteLine($"book shots:                          {bookShots}");
            Console.WriteLine($"  right recipe, accurate verdict:    {rightAccurate} = {Pct(rightAccurate, bookShots):F1} % (goal >= 97 %)");
            Console.WriteLine($"  right recipe, not-accurate:        {rightInaccurate}");
            Console.WriteLine($"  wrong recipe, accurate / not:      {bookWrongAccurate} / {bookWrongInaccurate}");
            Console.WriteLine($"  no match:                          {bookNone}");
            Console.WriteLine($"shots without a book picture:        {otherShots}");
            Console.WriteLine($"  no match / not accurate / ACCURATE: {otherNone} / {otherInaccurate} / {otherAccurate}");
            // Adds book shots accurately matched to another recipe and picture-less shots matched
            // accurately at all, over all shots: 1 + 1 of 400 is 0.50 %.
            Console.WriteLine($"accurate and wrong, of all shots:    {bookWrongAccurate + otherAccurate} = {Pct(bookWrongAccurate + otherAccurate, shots):F2} % (goal <= 0.5 %)");
            Console.WriteLine($"best a+p+d+colour, book shots:       {Spread(bookBest)}");
            Console.WriteLine($"  runner-up margin, book shots:      {Spread(bookMargin)}");
            Console.WriteLine($"best, shots without a book picture:  {Spread(otherBest)}");
            Console.WriteLine($"  runner-up margin, those shots:     {Spread(otherMargin)}");
            Console.WriteLine($"index build:                         {indexMillis:F0} ms ({index.Entries.Count} thumbnails)");
            analyseBook.Sort();
            analyseOther.Sort();
            if (analyseBook.Count > 0)
                Console.WriteLine($"photo analysis (first 60 shots):     book shots median {analyseBook[analyseBook.Count / 2]:F1} ms, others median {(analyseOther.Count > 0 ? analyseOther[analyseOther.Count / 2] : 0):F1} ms");
            Console.WriteLine($"combined scan on loopback:           median {searchMillis[searchMillis.Count / 2]:F1} ms, p95 {searchMillis[(int)(searchMillis.Count * 0.95)]:F1} ms (upload and every request)");
            return 0;
        }
        finally
        {
            // The server is stopped and disposed before the folder goes, because its book and data
            // directories lie inside it.
            await app.StopAsync();
            await app.DisposeAsync();
            if (!keep)
                Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>The book's recipes with pictures, then generated recipes, <paramref name="count"/> in all.</summary>
    internal static List<BookRecipe> BookRecipes(int count)
    {
        // Hidden recipes and those without a picture are skipped. If 40 of the embedded recipes
        // qualify and 64 are asked for, 24 generated ones follow them. ScanHashBench takes its
        // pictures from this list as well.
        var cookbook = Cookbook.LoadEmbedded();
        var list = cookbook.Recipes.Where(r => !r.Hidden && r.Image != "").Take(count).ToList();
        if (list.Count < count)
            list.AddRange(SyntheticRecipes.Generate(cookbook, 0, count - list.Count));
        return list;
    }

    /// <summary>Draws a recipe's picture as the server draws it.</summary>
    internal static SKImage Draw(BookRecipe recipe)
    {
        // The random source is built from the recipe's name, look variant and Id alone, so a later
        // call repeats the picture already written to the book folder. Mixing in anything that
        // changes between calls would make shots differ from the indexed pictures. The caller
        // disposes the image.
        var look = PictureLook.Parse(recipe.Look);
        return PictureGenerator.Render(look, DeterministicRandom.For(recipe.Name + "#" + look.Variant, recipe.Id), PictureWidth, PictureHeight);
    }

    private static string FileNameOf(string recipe)
    {
        // The set of invalid characters depends on the platform; a slash is in it on each, so
        // "Mac/Cheese" becomes "Mac Cheese.jpg".
        var invalid = Path.GetInvalidFileNameChars();
        return new string(recipe.Select(c => invalid.Contains(c) ? ' ' : c).ToArray()) + ".jpg";
    }

    private static string Spread(List<int> values)
    {
        if (values.Count == 0)
            return "-";
        // Sorts the caller's list in place, after which the ends are the minimum and maximum. At
        // rounds the position down: with 5 values, p95 is index (int)(0.95 * 4) = 3 and the median
        // index 2.
        values.Sort();
        int At(double q) => values[(int)(q * (values.Count - 1))];
        return $"min {values[0]}, p5 {At(0.05)}, median {At(0.5)}, p95 {At(0.95)}, max {values[^1]} (n {values.Count})";
    }

    private static int Option(string[] args, string name, int fallback)
    {
        // The first occurrence of the name counts. The fallback is used when the option is absent,
        // comes last or is not followed by an integer, so "--shots --keep" keeps the default.
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }
}
