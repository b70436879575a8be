using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Ovenly.Server;
using Ovenly.Server.Scan;
using SkiaSharp;

namespace Ovenly.Bench.Scan;

/// <summary>
/// Recognition quality of the scan API on generated shots: book pictures are drawn into a folder, the
/// reference server indexes them, and each shot (a window capture with the distorted picture in its
/// preview) is uploaded and searched with the app's combined search over loopback.
/// Options: --pictures N (60), --shots N (240), --seed N (1), --wide (4:3 pictures), --keep (keep the folder
/// and the shots as PNG), --explain (for each wrong answer: the server's nearest thumbnails and regions).
/// </summary>
public static class ScanEvaluation
{
    /// <summary>Runs the evaluation and prints the figures.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var pictures = Option(args, "--pictures", 60);
        var shots = Option(args, "--shots", 240);
        var seed = Option(args, "--seed", 1);
        var keep = args.Contains("--keep");
        var height = args.Contains("--wide") ? 480 : 640; // --wide: 4:3 pictures, shot in the square preview with paper above and below
        var root = Path.Combine(Path.GetTempPath(), "ovenly-scan-eval-" + Guid.NewGuid().ToString("N")[..8]);
        var book = Path.Combine(root, "book");
        Directory.CreateDirectory(book);

        Console.WriteLine($"scan-eval: {pictures} book pictures, {shots} shots, seed {seed}, folder {root}");
        var drawn = new SKBitmap[pictures];
        var names = new string[pictures];
        Parallel.For(0, pictures, i =>
        {
            names[i] = BookPictureGenerator.RecipeName(i);
            drawn[i] = BookPictureGenerator.Draw(i, 640, height);
            using var data = drawn[i].Encode(SKEncodedImageFormat.Jpeg, 90);
            File.WriteAllBytes(Path.Combine(book, names[i] + ".jpg"), data.ToArray());
        });

        // Hashing speed: one picture's hashes, and one picture's stored variants.
        var gray = GrayImage.FromBitmap(drawn[0], 128);
        for (var i = 0; i < 3000; i++)
            ImageHasher.Compute(gray); // let the JIT optimise before measuring
        Thread.Sleep(500);
        var sw = Stopwatch.StartNew();
        const int hashRuns = 2000;
        for (var i = 0; i < hashRuns; i++)
            ImageHasher.Compute(gray);
        var hashMicros = sw.Elapsed.TotalMicroseconds / hashRuns;
        sw.Restart();
        for (var i = 0; i < 20; i++)
            BookIndexBuilder.HashVariants(drawn[i % pictures]);
        var variantMillis = sw.Elapsed.TotalMilliseconds / 20;

        var app = OvenlyServer.Build(["--urls", "http://127.0.0.1:0", $"--Ovenly:Scan:BookPicturesDir={book}"],
            o => o.DataDir = Path.Combine(root, "data"));
        await app.StartAsync();
        try
        {
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            var scanBase = new Uri(address.TrimEnd('/') + OvenlyServer.ApiBase + "/");
            var service = app.Services.GetRequiredService<ScanService>();
            sw.Restart();
            var index = service.Index.Current();
            var indexMillis = sw.Elapsed.TotalMilliseconds;
            Console.WriteLine($"index: {index.Entries.Count} thumbnails in {indexMillis:F0} ms");
            var closest = (Total: int.MaxValue, X: "", Y: "");
            for (var i = 0; i < index.Entries.Count; i++)
                for (var j = i + 1; j < index.Entries.Count; j++)
                    if (index.Entries[i].Recipe != index.Entries[j].Recipe && index.Entries[i].Hashes.TotalDistanceTo(index.Entries[j].Hashes) is var t && t < closest.Total)
                        closest = (t, index.Entries[i].Name, index.Entries[j].Name);
            Console.WriteLine($"closest thumbnails of two recipes: {closest.X} / {closest.Y}, a+p+d = {closest.Total}");

            using var http = new HttpClient();
            var client = new ComboSearchClient(http, scanBase);
            var rng = new Random(seed);
            int rightAccurate = 0, wrongAccurate = 0, rightInaccurate = 0, wrongInaccurate = 0, none = 0;
            var searchMillis = new List<double>();
            var analyseMillis = new List<double>();
            var ticks = DateTime.Now.Ticks;
            for (var s = 0; s < shots; s++)
            {
                var picture = s % pictures;
                var p = ShotParameters.Random(rng);
                var jpeg = ShotSimulator.Render(drawn[picture], p);
                if (keep)
                {
                    using var shown = SKBitmap.Decode(jpeg);
                    using var png = shown.Encode(SKEncodedImageFormat.Png, 100);
                    File.WriteAllBytes(Path.Combine(root, $"shot{s:D3}.png"), png.ToArray());
                }

                using (var bitmap = SKBitmap.Decode(jpeg))
                {
                    var t = Stopwatch.StartNew();
                    ShotAnalyser.Analyse(GrayImage.FromBitmap(bitmap, ShotAnalyser.WorkingSide), index, 1);
                    analyseMillis.Add(t.Elapsed.TotalMilliseconds);
                }

                var name = (ticks + s).ToString(CultureInfo.InvariantCulture) + ".jpg";
                var timer = Stopwatch.StartNew();
                var outcome = await client.ScanAsync(jpeg, name);
                searchMillis.Add(timer.Elapsed.TotalMilliseconds);
                string what;
                if (outcome is not { } o)
                {
                    none++;
                    what = "no verdict";
                }
                else
                {
                    var accurate = ComboSearchClient.AccurateVerdicts.Contains(o.Verdict);
                    var right = o.Recipe == names[picture];
                    if (accurate && right) rightAccurate++;
                    else if (accurate) wrongAccurate++;
                    else if (right) rightInaccurate++;
                    else wrongInaccurate++;
                    what = $"{(accurate ? "accurate" : "not accurate")} {(right ? "right" : "WRONG " + o.Recipe)} {o.Value}";
                    if (!right)
                    {
                        what += $" (the two book pictures are {Nearest(index, names[picture], o.Recipe)} apart in a+p+d)";
                        if (args.Contains("--explain"))
                        {
                            using var bitmap = SKBitmap.Decode(jpeg);
                            var grey = GrayImage.FromBitmap(bitmap, ShotAnalyser.WorkingSide);
                            var analysis = ShotAnalyser.Analyse(grey, index, 1);
                            foreach (var v in analysis.Views)
                                what += $"\n    view {v.Window} score {v.Score} best {index.Entries[index.Best(v.Hashes).Entry].Name}";
                            var k = (double)grey.Width / ShotParameters.WindowWidth;
                            what += $"\n    preview at {p.PreviewX * k:F0},{p.PreviewY * k:F0} side {p.PreviewSide * k:F0}; found {PreviewFinder.Find(grey)}";
                        }
                    }
                }
                if (!what.StartsWith("accurate right", StringComparison.Ordinal))
                {
                    Console.WriteLine($"  shot {s}: {names[picture]}: {what}; {p}");
                    if (args.Contains("--explain"))
                    {
                        using var form = new FormUrlEncodedContent([new("imagename", name)]);
                        var text = await (await http.PostAsync(new Uri(scanBase, "error.php"), form)).Content.ReadAsStringAsync();
                        Console.WriteLine("    " + text.Replace("\n", "\n    ", StringComparison.Ordinal));
                    }
                }
            }

            double Pct(int n) => 100.0 * n / shots;
            searchMillis.Sort();
            analyseMillis.Sort();
            Console.WriteLine();
            Console.WriteLine($"right recipe, accurate verdict:     {rightAccurate}/{shots} = {Pct(rightAccurate):F1} % (goal >= 95 %)");
            Console.WriteLine($"wrong recipe, accurate verdict:     {wrongAccurate}/{shots} = {Pct(wrongAccurate):F1} % (goal <= 1 %)");
            Console.WriteLine($"right recipe, not-accurate verdict: {rightInaccurate}/{shots} = {Pct(rightInaccurate):F1} %");
            Console.WriteLine($"wrong recipe, not-accurate verdict: {wrongInaccurate}/{shots} = {Pct(wrongInaccurate):F1} %");
            Console.WriteLine($"no verdict:                         {none}/{shots} = {Pct(none):F1} %");
            Console.WriteLine($"hashes of one picture (128 px):     {hashMicros:F1} us");
            Console.WriteLine($"stored variants of one picture:     {variantMillis:F2} ms (decode excluded)");
            Console.WriteLine($"index build:                        {indexMillis:F0} ms for {pictures} pictures");
            Console.WriteLine($"photo analysis per upload:          median {analyseMillis[analyseMillis.Count / 2]:F1} ms, p95 {analyseMillis[(int)(analyseMillis.Count * 0.95)]:F1} ms");
            Console.WriteLine($"combined search on loopback:        median {searchMillis[searchMillis.Count / 2]:F1} ms, p95 {searchMillis[(int)(searchMillis.Count * 0.95)]:F1} ms");
            return 0;
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
            foreach (var b in drawn)
                b.Dispose();
            if (!keep)
                Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>Smallest a+p+d distance between thumbnails of two recipes: how alike the two book pictures are.</summary>
    private static int Nearest(BookIndex index, string x, string y)
    {
        var best = 192;
        foreach (var a in index.Entries.Where(e => e.Recipe == x))
            foreach (var b in index.Entries.Where(e => e.Recipe == y))
                best = Math.Min(best, a.Hashes.TotalDistanceTo(b.Hashes));
        return best;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }
}
