using System.Diagnostics;
using System.Globalization;
using Ovenly.Bench.Server;
using Ovenly.Server.Images;
using Ovenly.Server.Scan;

namespace Ovenly.Bench.Scan;

/// <summary>
/// Speed of hashing one book picture, its JPEG decode included, beside sharp-phash (npm, over sharp/libvips)
/// on the same files in the same run: 64 pictures of 1024 × 683 as the book stores them are written to a
/// folder; ours decodes each at the size the 32 × 32 cells need and takes its three hashes; then
/// bench/sharp-phash/run.sh (which installs node's packages on first use) hashes the same files one at a time.
/// Options: --runs N (5).
/// </summary>
public static class ScanHashBench
{
    /// <summary>Runs the comparison.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var runs = args.Length > 1 && args[0] == "--runs" && int.TryParse(args[1], CultureInfo.InvariantCulture, out var r) ? r : 5;
        BenchEnvironment.Print("scan-hash");
        var folder = Path.Combine(Path.GetTempPath(), "ovenly-scan-hash-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        try
        {
            var recipes = ScanEvaluation.BookRecipes(64);
            Parallel.For(0, recipes.Count, i =>
            {
                var look = PictureLook.Parse(recipes[i].Look);
                using var image = PictureGenerator.Render(look, DeterministicRandom.For(recipes[i].Name + "#" + look.Variant, recipes[i].Id), BookPictures.FullWidth, BookPictures.FullHeight);
                File.WriteAllBytes(Path.Combine(folder, $"{i:D3}.jpg"), PictureGenerator.EncodeJpeg(image, BookPictures.FullWidth, BookPictures.FullHeight));
            });
            var files = Directory.GetFiles(folder, "*.jpg").Order(StringComparer.Ordinal).ToArray();
            Console.WriteLine($"{files.Length} pictures of {BookPictures.FullWidth} x {BookPictures.FullHeight}, {new FileInfo(files[0]).Length / 1024} kB each or so, {runs} runs");

            var scaled = Time(files, runs, 128);
            var whole = Time(files, runs, 0);
            Console.WriteLine($"ours, decoded at 1/8 (128 x 86) + three hashes: median {scaled.Median:F3} ms, p95 {scaled.P95:F3} ms");
            Console.WriteLine($"ours, decoded whole (1024 x 683) + three hashes: median {whole.Median:F3} ms, p95 {whole.P95:F3} ms");

            var script = Path.Combine(BenchOptions.RepositoryRoot() ?? ".", "bench", "sharp-phash", "run.sh");
            var info = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { script, folder, runs.ToString(CultureInfo.InvariantCulture) })
                info.ArgumentList.Add(a);
            using var node = Process.Start(info)!;
            var output = await node.StandardOutput.ReadToEndAsync();
            var errors = await node.StandardError.ReadToEndAsync();
            await node.WaitForExitAsync();
            if (node.ExitCode != 0)
            {
                Console.WriteLine($"sharp-phash did not run (node and npm needed): {errors.Trim()}");
                return 1;
            }
            Console.WriteLine(output.Trim());
            var parts = output.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var theirs = double.Parse(parts[Array.IndexOf(parts, "median") + 1], CultureInfo.InvariantCulture);
            Console.WriteLine($"ours is {theirs / scaled.Median:F1} times as fast as sharp-phash (decoded at 1/8), {theirs / whole.Median:F1} times decoded whole (goal >= 3)");
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Median and p95 of reading, decoding and hashing one file, one at a time.</summary>
    private static (double Median, double P95) Time(string[] files, int runs, int neededSide)
    {
        void One(string file)
        {
            var bytes = File.ReadAllBytes(file);
            using var bitmap = PictureDecoder.Decode(bytes, 16, 8192, 64L * 1024 * 1024, neededSide)!;
            ImageHasher.Compute(GrayImage.FromBitmap(bitmap, BookIndexBuilder.VariantSide));
        }
        foreach (var f in files)
            One(f); // warm up
        var times = new List<double>();
        for (var run = 0; run < runs; run++)
            foreach (var f in files)
            {
                var sw = Stopwatch.StartNew();
                One(f);
                times.Add(sw.Elapsed.TotalMilliseconds);
            }
        times.Sort();
        return (times[times.Count / 2], times[(int)(0.95 * (times.Count - 1))]);
    }
}
