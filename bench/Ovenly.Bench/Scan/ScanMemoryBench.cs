/*
 * Drives a separate server process with three rounds of simultaneous requests and reads that
 * process's memory after each, so the client's own buffers do not count. RunAsync warms the server
 * up with one small upload, then runs uploads, comparisons of those same uploads, and
 * upload-comparison pairs. UploadAsync and CompareAsync are tied together by the image name, and
 * Report judges their answers by text. The rounds must stay in this order, since the second one
 * names images stored by the first.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using Ovenly.Bench.Server;
using SkiaSharp;

namespace Ovenly.Bench.Scan;

/// <summary>
/// Memory of the scan API under large uploads: the reference server runs as a process of its own; 40
/// clients at once upload a 4096 × 4096 JPEG each (about 100 kB, 64 MiB of pixels if decoded whole), then 40
/// comparisons run at once, then 40 more uploads and their comparisons together. Prints the answers and the
/// server's peak resident set (VmHWM). Options: --clients N (40), --side N (4096), --queue N (the server's
/// analysis queue; the default is the server's own, 64).
/// </summary>
public static class ScanMemoryBench
{
    /// <summary>Runs the measurement.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var clients = Option(args, "--clients", 40);
        var side = Option(args, "--side", 4096);
        BenchEnvironment.Print("scan-memory");
        var dll = ServerProcess.ReleaseDll;
        // Checked before the data folder is named or a process started, so this early return has
        // nothing to clean up.
        if (dll is null || !File.Exists(dll))
        {
            Console.WriteLine("build the server first: dotnet build -c Release src/Ovenly.Server");
            return 1;
        }
        var data = Path.Combine(Path.GetTempPath(), "ovenly-scan-memory-" + Guid.NewGuid().ToString("N")[..8]);
        // -1 means the option was not given, and the server keeps its own queue length; 0 is
        // passed on as a real value.
        var queue = Option(args, "--queue", -1);
        await using var server = await ServerProcess.StartAsync(dll, data, TimeSpan.FromSeconds(120),
            queue >= 0 ? [$"--Ovenly:Scan:MaxQueuedAnalyses={queue}"] : []);
        try
        {
            var scanBase = new Uri(server.BaseAddress, "ovenly_WIP/api/");
            // Requests may wait long behind one another in the server, so the limit is raised from
            // HttpClient's default of 100 seconds.
            using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(5) };
            // Encoded once and shared by all uploads, which only read the array.
            var jpeg = BigJpeg(side);
            // The cast to long keeps the product from overflowing an int, which would happen from
            // side 23171 on. For 4096 it gives 67,108,864 bytes, or 64 MiB.
            Console.WriteLine($"upload: {side} x {side} JPEG of {jpeg.Length / 1024.0:F0} kB ({(long)side * side * 4 / 1048576} MiB of pixels decoded whole)");
            // Wait for the book's index (built in the background at start) with one small scan.
            await UploadAsync(http, scanBase, BigJpeg(512), "1.jpg");
            Console.WriteLine($"server at rest: {server.WorkingSet / 1048576.0:F0} MB resident, peak {server.PeakResident / 1048576.0:F0} MB");

            var ticks = DateTime.UtcNow.Ticks;
            // Rounds lie 1000 apart, so names stay distinct for up to 1000 clients: round 0 uses
            // ticks + 0 to 999 and round 1 starts at ticks + 1000.
            string Name(int round, int i) => (ticks + round * 1000 + i).ToString(CultureInfo.InvariantCulture) + ".jpg";

            var sw = Stopwatch.StartNew();
            // WhenAll runs through the whole sequence first, which starts every upload before any
            // is awaited. It also ends only when all have finished, so the next round finds its
            // images.
            var uploads = await Task.WhenAll(Enumerable.Range(0, clients).Select(i => UploadAsync(http, scanBase, jpeg, Name(0, i))));
            Report("uploads at once", uploads, sw, server);

            sw.Restart();
            var compares = await Task.WhenAll(Enumerable.Range(0, clients).Select(i => CompareAsync(http, scanBase, Name(0, i))));
            Report("comparisons at once", compares, sw, server);

            sw.Restart();
            var both = await Task.WhenAll(Enumerable.Range(0, clients).Select(async i =>
            {
                var up = await UploadAsync(http, scanBase, jpeg, Name(1, i));
                // A failed upload is returned as the client's answer without a comparison, so it
                // counts as one failure.
                return up.Contains("failed", StringComparison.OrdinalIgnoreCase) ? up : await CompareAsync(http, scanBase, Name(1, i));
            }));
            Report("uploads each followed by its comparison, at once", both, sw, server);
            Console.WriteLine($"peak resident set of the server over the run: {server.PeakResident / 1048576.0:F0} MB (goal < 400 MB)");
            return 0;
        }
        finally
        {
            // The server is disposed only after this block, so its process may still be using the
            // folder; an IOException here is ignored so that it does not replace the run's result.
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static void Report(string what, string[] answers, Stopwatch sw, ServerProcess server)
    {
        // An answer counts as failed when its text contains "failed" in any case; the HTTP status
        // is not looked at. A request that throws ends the run before it gets here.
        var failed = answers.Count(a => a.Contains("failed", StringComparison.OrdinalIgnoreCase));
        Console.WriteLine($"{answers.Length} {what}: {answers.Length - failed} answered, {failed} failed, in {sw.Elapsed.TotalSeconds:F1} s; " +
                          $"server now {server.WorkingSet / 1048576.0:F0} MB resident, peak so far {server.PeakResident / 1048576.0:F0} MB");
    }

    /// <summary>A large, mostly smooth picture: a few shapes on a gradient, so it encodes small.</summary>
    private static byte[] BigJpeg(int side)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(side, side, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { IsAntialias = true })
        {
            paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(side, side), [new SKColor(0xF4, 0xE8, 0xD0), new SKColor(0x80, 0x50, 0x30)], SKShaderTileMode.Clamp);
            canvas.DrawRect(new SKRect(0, 0, side, side), paint);
            // A shader takes precedence over the paint's colour, so it must be cleared or the
            // shapes would be filled with the gradient too.
            paint.Shader = null;
            paint.Color = new SKColor(0x2E, 0x5E, 0x4E);
            canvas.DrawCircle(side * 0.4f, side * 0.3f, side * 0.2f, paint);
            paint.Color = new SKColor(0xC8, 0x55, 0x3D);
            canvas.DrawRect(new SKRect(side * 0.5f, side * 0.55f, side * 0.9f, side * 0.8f), paint);
        }
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 60);
        // Copies the bytes out, since the encoded data is disposed on return.
        return data.ToArray();
    }

    private static async Task<string> UploadAsync(HttpClient http, Uri scanBase, byte[] jpeg, string name)
    {
        using var form = new MultipartFormDataContent();
        var file = new ByteArrayContent(jpeg);
        file.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        // The name goes in as the form's file name, and CompareAsync later sends the same string
        // as "imagename".
        form.Add(file, "file", name);
        form.Add(new StringContent("0"), "rotate");
        using var response = await http.PostAsync(new Uri(scanBase, "uploadjpg.php"), form);
        return await response.Content.ReadAsStringAsync();
    }

    private static async Task<string> CompareAsync(HttpClient http, Uri scanBase, string name)
    {
        // The image must have been uploaded under this name beforehand; the other two fields are
        // the same for every client, so the comparisons differ only in their image.
        using var form = new FormUrlEncodedContent([new("imagename", name), new("maxHammer", "19"), new("complexity", "8")]);
        using var response = await http.PostAsync(new Uri(scanBase, "compare_d_wip.php"), form);
        return await response.Content.ReadAsStringAsync();
    }

    private static int Option(string[] args, string name, int fallback)
    {
        // A missing, last or non-numeric value gives the fallback, so "--clients abc" still runs
        // 40 clients.
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }
}
