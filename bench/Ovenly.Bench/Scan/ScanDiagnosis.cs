/*
 * Replays a seeded series of synthetic shots through the analyser and explains each book shot that
 * was refused or matched to the wrong recipe. RunAsync first builds the thumbnail index, or reads
 * it through ReadIndex when a cache file exists, then renders, decodes and analyses one shot at a
 * time. Right answers and shots without a book picture are only counted; a miss goes on to a
 * second coarse search and a refinement against the right recipe alone. One random generator feeds
 * the whole series, so the order of its draws decides what every later shot looks like.
 */
using System.Diagnostics;
using System.Globalization;
using Ovenly.Server.Images;
using Ovenly.Server.Scan;
using SkiaSharp;

namespace Ovenly.Bench.Scan;

/// <summary>
/// Where the book shots of <see cref="ScanEvaluation"/> go wrong, without the server: the same pictures and
/// the same shots (same seed, same order), each analysed in process, and for every book shot that does not end
/// in its recipe accepted: where the right recipe stood in the coarse look-up (in the shortlist or not), how
/// near its thumbnails come to the chosen region, and how near they come when the region is refined against
/// that recipe alone (an oracle: when that beats the chosen region, the search missed it; otherwise the stored
/// variants or the hashes cannot tell the view from other recipes).
/// Options: --pictures N (64), --shots N (400), --seed N (1), --hard, --no-picture PERCENT (20), --csv PATH (one line per shot: best, runner-up, a, p, d, colour, area),
/// --index-cache PATH (hashes kept between runs), --only N,N (analyse only these shots).
/// </summary>
public static class ScanDiagnosis
{
    /// <summary>Runs the diagnosis and prints one line per missed book shot and a summary.</summary>
    public static Task<int> RunAsync(string[] args)
    {
        var pictures = Option(args, "--pictures", 64);
        var shots = Option(args, "--shots", 400);
        var seed = Option(args, "--seed", 1);
        var noPicture = Option(args, "--no-picture", 20);
        var setting = args.Contains("--hard") ? ShotSetting.Hard : ShotSetting.Standard;
        var recipes = ScanEvaluation.BookRecipes(pictures);
        var sw = Stopwatch.StartNew();
        // Each source carries a delegate, so no picture is drawn while this list is made; when the
        // index comes from the cache, the list is not used at all.
        var sources = recipes.Select(r => new IndexSource(r.Name, "", () =>
        {
            // As the evaluation's folder holds it: 480 × 320 JPEG quality 88, decoded as the server decodes it.
            using var image = ScanEvaluation.Draw(r);
            var jpeg = PictureGenerator.EncodeJpeg(image, 480, 320, 88);
            return PictureDecoder.Decode(jpeg, 16, 8192, 64L * 1024 * 1024, BookIndexBuilder.VariantSide * 2);
        })).ToList();
        // --index-cache PATH keeps the thumbnails' hashes between runs (the variants must not have changed).
        var cacheAt = Array.IndexOf(args, "--index-cache");
        var cache = cacheAt >= 0 && cacheAt + 1 < args.Length ? args[cacheAt + 1] : null;
        // The cache is chosen by its path alone and stores no picture count or variant settings.
        // Keep one file per --pictures value: a recipe that the index lacks makes the First call
        // in the loop throw.
        var index = cache is not null && File.Exists(cache) ? ReadIndex(cache) : BookIndexBuilder.Build(sources, 1);
        if (cache is not null && !File.Exists(cache))
            WriteIndex(index, cache);
        // The "is var" pattern only names the position inside the expression. "--only 3,17" gives
        // the set {3, 17}, and an entry that is not a whole number throws.
        var only = Array.IndexOf(args, "--only") is var onlyAt && onlyAt >= 0 && onlyAt + 1 < args.Length
            ? args[onlyAt + 1].Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToHashSet()
            : null;
        Console.WriteLine($"index: {index.Entries.Count} thumbnails of {index.RecipeCount} recipes in {sw.Elapsed.TotalSeconds:F1} s; rule {index.Rule}");

        var csvAt = Array.IndexOf(args, "--csv");
        // Stays null without a path, which turns the csv writes below off; an existing file at the
        // path is overwritten.
        using var csv = csvAt >= 0 && csvAt + 1 < args.Length ? new StreamWriter(args[csvAt + 1]) : null;
        csv?.WriteLine("shot,kind,right,accepted,best,runnerup,a,p,d,colour,area,viewrunnerup");
        // Adding, removing or reordering a draw from this generator changes every shot after it,
        // and results for the same seed can no longer be compared.
        var rng = new Random(seed);
        int book = 0, right = 0, missInShortlist = 0, missNotInShortlist = 0, oracleBetter = 0, others = 0, otherAccepted = 0;
        var rankHist = new SortedDictionary<int, int>();
        var analyseMillis = new List<double>();
        for (var s = 0; s < shots; s++)
        {
            // Next(100) gives 0 to 99, so 20 makes about one shot in five a kind other than Book,
            // with the value 1, 2 or 3. The picture number below is drawn for these shots too,
            // although they do not use it.
            var kind = rng.Next(100) < noPicture ? (ShotKind)(1 + rng.Next(3)) : ShotKind.Book;
            var picture = rng.Next(recipes.Count);
            byte[] jpeg;
            if (kind == ShotKind.Book)
            {
                using var image = ScanEvaluation.Draw(recipes[picture]);
                using var bitmap = SKBitmap.FromImage(image);
                jpeg = UserShots.Render(kind, bitmap, recipes[picture].Name, setting, rng);
            }
            else
            {
                jpeg = UserShots.Render(kind, null, "", setting, rng);
            }
            // Skips only after rendering, because Render draws from the shared generator; skipping
            // earlier would give the chosen shots other contents than in a full run.
            if (only is not null && !only.Contains(s))
                continue;
            using var decoded = PictureDecoder.Decode(jpeg, 16, 8192, 64L * 1024 * 1024, ShotAnalyser.WorkingSide)!;
            var shot = GrayImage.FromBitmap(decoded, ShotAnalyser.WorkingSide);
            // Times the analysis alone, without rendering, decoding or the conversion to grey.
            var t = Stopwatch.StartNew();
            var analysis = ShotAnalyser.Analyse(shot, index, 0);
            analyseMillis.Add(t.Elapsed.TotalMilliseconds);
            // A shot for which the analysis has no view gets no line, so the file can hold fewer
            // lines than there were shots.
            if (csv is not null && analysis.View is { } seenView)
            {
                var e = index.Entries[analysis.BestEntry].Hashes;
                var z = ShotAnalyser.PreviewZone(shot);
                // Right means that the best entry belongs to the drawn recipe, even when the
                // analysis refused it; acceptance has its own column.
                var isRight = kind == ShotKind.Book && index.Entries[analysis.BestEntry].Recipe == recipes[picture].Name;
                // The invariant culture keeps a decimal point in the numbers, as a decimal comma
                // would split a column. The area is the window's share of the preview zone.
                csv.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{s},{kind},{(isRight ? 1 : 0)},{(analysis.Accepted ? 1 : 0)},{analysis.Best},{analysis.RunnerUp},{ImageHashes.Distance(seenView.Hashes.A, e.A)},{ImageHashes.Distance(seenView.Hashes.P, e.P)},{ImageHashes.Distance(seenView.Hashes.D, e.D)},{analysis.Colour.DistanceTo(index.Colours[analysis.BestEntry])},{seenView.Window.Width * seenView.Window.Height / (z.Width * z.Height):F3},{analysis.ViewRunnerUp}"));
            }
            if (kind != ShotKind.Book)
            {
                others++;
                if (analysis.Accepted)
                {
                    otherAccepted++;
                    Console.WriteLine($"  shot {s} ({kind}): ACCEPTED {index.Entries[analysis.BestEntry].Recipe}; best {analysis.Best} runner-up {analysis.RunnerUp}");
                }
                continue;
            }
            book++;
            // Finds the recipe's number by the name on its first entry, since EntriesOf, RecipeOf
            // and recipeBest all go by number.
            var recipe = index.EntriesOf.Select((e, i) => (e, i)).First(x => index.Entries[x.e[0]].Recipe == recipes[picture].Name).i;
            var chosen = analysis.BestEntry >= 0 ? index.RecipeOf[analysis.BestEntry] : -1;
            // Both conditions are needed: a right recipe that was refused is a miss too and is
            // diagnosed below.
            if (analysis.Accepted && chosen == recipe)
            {
                right++;
                continue;
            }

            // Where the right recipe stood in the coarse look-up of the hinted turn.
            var zone = ShotAnalyser.PreviewZone(shot);
            var windows = ShotAnalyser.CoarseWindows(zone, index.Aspects, 0);
            var recipeBest = new int[index.RecipeCount];
            // MaxValue marks a recipe that no window's search has reported, and the rank below
            // turns it into -1.
            Array.Fill(recipeBest, int.MaxValue);
            var rightWindows = new List<(int Score, ScanWindow Window)>();
            // One array serves all the searches of this shot. The stamp is raised before each
            // call, so the first is 1 and differs from the array's initial zeros.
            var seen = new int[index.Entries.Count];
            var stamp = 0;
            foreach (var w in windows)
            {
                var quick = ImageHasher.ComputeQuick(shot, w);
                index.Multi.Search(quick.A, quick.D, 23, seen, ++stamp, probeBits: 1, found: (entry, distance) =>
                {
                    var r = index.RecipeOf[entry];
                    if (distance < recipeBest[r])
                        recipeBest[r] = distance;
                });
                // Measured directly against the recipe's own entries, so each window gets a score
                // even where the search did not report the right recipe.
                var own = index.EntriesOf[recipe].Min(e => ImageHashes.Distance(quick.A, index.A[e]) + ImageHashes.Distance(quick.D, index.D[e]));
                rightWindows.Add((own, w));
            }
            // Counts the recipes that are strictly nearer, so ties do not push the rank down: with
            // the right recipe at 12 and others at 9, 12 and 15, the rank is 1.
            var rank = recipeBest[recipe] == int.MaxValue ? -1 : recipeBest.Count(b => b < recipeBest[recipe]);
            // Ranks below 24 fall into groups of four named by their lowest: 7 / 4 * 4 is 4,
            // printed as "4-7". 24 stands for 24 to 99, 100 for the rest and -1 for not found.
            var bucket = rank < 0 ? -1 : rank < 24 ? rank / 4 * 4 : rank < 100 ? 24 : 100;
            rankHist[bucket] = rankHist.GetValueOrDefault(bucket) + 1;
            // A rank of -1 fails this test, so a recipe that was never found counts as outside the
            // shortlist.
            if (rank is >= 0 and < 24)
                missInShortlist++;
            else
                missNotInShortlist++;

            // The right recipe's nearest thumbnail to the chosen region, and after refining against it alone.
            var rightInView = analysis.View is { } v
                ? index.EntriesOf[recipe].Min(e => v.Hashes.TotalDistanceTo(index.Entries[e].Hashes) + ScanRule.ColourPenalty(analysis.Colour.DistanceTo(index.Colours[e])))
                : -1;
            var oracle = int.MaxValue;
            var oracleGrey = 0;
            // Only the six windows that lie nearest to the right recipe are refined, which bounds
            // the work per miss. The lowest total wins, and oracleGrey keeps the refinement score
            // of that same window.
            foreach (var (_, w) in rightWindows.OrderBy(x => x.Score).Take(6))
            {
                var refined = ShotAnalyser.Refine(shot, index, index.EntriesOf[recipe], zone, w);
                var colour = ColourSignature.Of(shot, refined.Window);
                var total = index.EntriesOf[recipe].Min(e => refined.Hashes.TotalDistanceTo(index.Entries[e].Hashes) + ScanRule.ColourPenalty(colour.DistanceTo(index.Colours[e])));
                if (total < oracle)
                    (oracle, oracleGrey) = (total, refined.Score);
                // The --verbose switch adds a line for each refined window, and one for the chosen
                // region.
                if (args.Contains("--verbose"))
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    right window {w.X0:F0},{w.Y0:F0}-{w.X1:F0},{w.Y1:F0} coarse {rightWindows.First(x => x.Window == w).Score} refined {total} at {refined.Window.X0:F0},{refined.Window.Y0:F0}-{refined.Window.X1:F0},{refined.Window.Y1:F0}"));
            }
            // A tie does not count, because the search then missed nothing better.
            if (oracle < analysis.Best)
                oracleBetter++;
            if (args.Contains("--verbose") && analysis.View is { } cv)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    chosen {cv.Window.X0:F0},{cv.Window.Y0:F0}-{cv.Window.X1:F0},{cv.Window.Y1:F0}"));
            var chosenName = chosen >= 0 ? index.Entries[analysis.BestEntry].Name : "-";
            // For a recipe that was not found, the coarse figure is printed as 2147483647, the
            // starting value of recipeBest.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  shot {s} ({recipes[picture].Name}): {(analysis.Accepted ? "accepted WRONG " + chosenName : "refused, best " + chosenName)}; best {analysis.Best} runner-up {analysis.RunnerUp}; right in view {rightInView}; coarse rank {rank} (coarse {recipeBest[recipe]}, leader {recipeBest.Min()}); oracle {oracle} (grey {oracleGrey}); turn {analysis.View?.Window.Turn}"));
        }
        // The median and p95 below are read by position, so the list must be sorted first; with
        // 400 shots they are items 200 and 380, counted from 0.
        analyseMillis.Sort();
        Console.WriteLine();
        // Max keeps the divisor at 1 when there were no book shots, so the share prints as 0
        // instead of NaN.
        Console.WriteLine($"book shots {book}: right and accepted {right} = {100.0 * right / Math.Max(1, book):F1} %");
        Console.WriteLine($"  misses with the right recipe in the shortlist (coarse rank < 24): {missInShortlist}; outside: {missNotInShortlist}");
        Console.WriteLine($"  coarse rank of the right recipe in misses: {string.Join(", ", rankHist.Select(kv => $"{(kv.Key < 0 ? "not found" : kv.Key >= 100 ? "100+" : kv.Key >= 24 ? "24-99" : $"{kv.Key}-{kv.Key + 3}")}: {kv.Value}"))}");
        Console.WriteLine($"  misses where refining against the right recipe alone beats the chosen region: {oracleBetter}");
        Console.WriteLine($"shots without a book picture {others}: accepted {otherAccepted}");
        Console.WriteLine($"analysis: median {analyseMillis[analyseMillis.Count / 2]:F1} ms, p95 {analyseMillis[(int)(analyseMillis.Count * 0.95)]:F1} ms");
        // The result is 0 however many shots were missed, so the figures have to be read from the
        // output.
        return Task.FromResult(0);
    }

    private static void WriteIndex(BookIndex index, string path)
    {
        // The format has no header or version. ReadIndex must read the same fields in the same
        // order, so change both together and delete old cache files.
        using var writer = new BinaryWriter(File.Create(path));
        writer.Write(index.Entries.Count);
        foreach (var e in index.Entries)
        {
            writer.Write(e.Name);
            writer.Write(e.Recipe);
            writer.Write(e.Hashes.A);
            writer.Write(e.Hashes.P);
            writer.Write(e.Hashes.D);
            writer.Write(e.Aspect);
            // The colour values vary in length as far as the reader knows, so their count goes
            // first.
            writer.Write(e.Colour.Values.Length);
            writer.Write(e.Colour.Values);
        }
    }

    private static BookIndex ReadIndex(string path)
    {
        using var reader = new BinaryReader(File.OpenRead(path));
        var entries = new BookIndexEntry[reader.ReadInt32()];
        for (var i = 0; i < entries.Length; i++)
        {
            var name = reader.ReadString();
            var recipe = reader.ReadString();
            // Arguments are evaluated from left to right, so the three reads take A, P and D in
            // the order they were written.
            var hashes = new ImageHashes(reader.ReadUInt64(), reader.ReadUInt64(), reader.ReadUInt64());
            var aspect = reader.ReadDouble();
            var colour = ColourSignature.FromValues(reader.ReadBytes(reader.ReadInt32()));
            entries[i] = new BookIndexEntry(name, recipe, hashes, aspect, colour);
        }
        // Passes the same 1 that Build gets in RunAsync; keep the two equal so that a cached run
        // matches a fresh one.
        return new BookIndex(entries, 1);
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        // Falls back when the option is absent, stands last without a value or is followed by
        // something that is not a whole number: "--shots abc" gives 400.
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }
}
