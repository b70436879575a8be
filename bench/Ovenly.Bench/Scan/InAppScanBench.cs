using System.Diagnostics;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Interactivity;
using Avalonia.Threading;
using Microsoft.Extensions.DependencyInjection;
using Ovenly.Bench.Desktop;
using Ovenly.Bench.Server;
using Ovenly.Config;
using Ovenly.Platform;
using Ovenly.Scan;
using Ovenly.Server;
using Ovenly.Server.Images;
using Ovenly.Shell;

namespace Ovenly.Bench.Scan;

/// <summary>
/// The scan as a user takes it in the app, for every picture of the book: the whole app world, headless with
/// real Skia drawing, against the embedded reference backend; the picture-file camera over the backend's
/// full-size book pictures (what the desktop app shows on a machine without a camera); for each picture the
/// camera is opened from the scan screen, the preview shows it, the shutter captures the window through the
/// app's own capture and upload, and the combined search runs to its verdict. A picture counts as right when
/// the verdict names its recipe. Prints the tally, each wrong answer, and the time from shutter to verdict.
/// Options: --rounds N (1: every picture once), --screenshot PATH (the scan screen at the first verdict).
/// </summary>
public static class InAppScanBench
{
    private const string Key = "bench-in-app-scan-key-of-fifty-one-printable-chars!";

    /// <summary>Runs the benchmark and prints the figures.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var rounds = Math.Max(1, BenchOptions.Int(args, "--rounds", 1));
        var screenshot = BenchOptions.Text(args, "--screenshot");
        BenchOptions.QuietServerLogs();
        BenchEnvironment.Print("scan-app");
        var dir = BenchOptions.FreshFolder("scan-app");
        try
        {
            await using var server = await OvenlyServer.StartAsync(o => { o.DataDir = Path.Combine(dir, "server"); o.AccessKey = Key; });
            var book = server.Services.GetRequiredService<BookPictures>();
            var pictures = book.List().Where(p => !p.Hidden).OrderBy(p => p.FileName, StringComparer.Ordinal).ToList();
            // Not disposed: the session's dispatcher thread ends with the process (disposing it waits forever).
            var session = HeadlessUnitTestSession.StartNew(typeof(HeadlessApp<OvenlyApplication>));
            var results = await session.Dispatch(() => Run(server.BaseAddress, Path.Combine(dir, "app"), book.FullSizeFolder, pictures, rounds, screenshot), CancellationToken.None);

            var right = results.Count(r => r.Named == r.Expected);
            var accurate = results.Count(r => r.Named == r.Expected && r.Accurate);
            var wrongAccurate = results.Count(r => r.Named != r.Expected && r.Named.Length > 0 && r.Accurate);
            var none = results.Count(r => r.Named.Length == 0);
            Console.WriteLine($"in-app scans: {results.Count} ({pictures.Count} book pictures × {rounds})");
            Console.WriteLine($"  right recipe: {right} = {100.0 * right / results.Count:F1} % (with an accurate verdict: {accurate})");
            Console.WriteLine($"  wrong recipe with an accurate verdict: {wrongAccurate}; no recipe named: {none}");
            foreach (var r in results.Where(r => r.Named != r.Expected))
                Console.WriteLine($"    {r.Expected}: {(r.Named.Length > 0 ? r.Named : "nothing")} — {r.Verdict.Split('\n')[0]}");
            var times = new Samples();
            foreach (var r in results) times.Add(r.Took);
            Console.WriteLine($"  shutter to verdict: median {Samples.Ms(times.Median)} ms, p95 {Samples.Ms(times.P95)} ms, max {Samples.Ms(times.Max)} ms");
            if (screenshot is not null) Console.WriteLine($"  screenshot written to {Path.GetFullPath(screenshot)}");
            return right == results.Count ? 0 : 1;
        }
        finally
        {
            BenchOptions.Remove(dir);
        }
    }

    private sealed record Result(string Expected, string Named, bool Accurate, string Verdict, TimeSpan Took);

    private static List<Result> Run(Uri server, string dataDir, string cameraFolder, IReadOnlyList<BookPicture> pictures, int rounds, string? screenshot)
    {
        var camera = new PictureFileCamera(cameraFolder);
        var (world, window) = ReturningCook.Open(server, Key, dataDir, camera);
        var results = new List<Result>();
        try
        {
            // The splash's fade runs on the wall clock; without it the first shot is not taken through it.
            world.Splash.Transitions = null;
            world.Splash.Timer();
            world.Scan.Open();
            var screen = world.Scan.Screen!;
            var scan = screen.Manager!;
            for (var round = 0; round < rounds; round++)
            {
                foreach (var picture in pictures)
                {
                    camera.ShowFile(picture.FullSizePath);
                    Click(screen.ScanButton);
                    var view = screen.CaptureView ?? throw new InvalidOperationException("The camera did not open.");
                    RunUntil(world, () => view._hideMe.IsVisible, "the camera feed");
                    // The preview has drawn the picture before the shot, as a user sees it first.
                    RunUntil(world, () => view._renderer.Source is not null, "the preview");
                    Dispatcher.UIThread.RunJobs();
                    AvaloniaHeadlessPlatform.ForceRenderTimerTick();
                    var sw = Stopwatch.StartNew();
                    Click(view.ShutterButton);
                    RunUntil(world, () => scan.RecognisedRecipe.Length > 0 || scan._results.Text is ScanTexts.NoMatch or ScanTexts.UploadFailed, "the verdict");
                    var took = sw.Elapsed;
                    var verdict = scan._results.Text;
                    var accurate = verdict.StartsWith(ScanTexts.ClearLeaderDP, StringComparison.Ordinal) || verdict.StartsWith(ScanTexts.AfterAllScans, StringComparison.Ordinal);
                    results.Add(new Result(picture.RecipeName, scan.RecognisedRecipe, accurate, verdict, took));
                    if (screenshot is not null && results.Count == 1)
                    {
                        Dispatcher.UIThread.RunJobs();
                        Recipe.PngFile.Write(screenshot, [window.CaptureRenderedFrame()!]);
                    }
                    // The camera closed with the verdict; the user goes on to the next picture.
                    RunUntil(world, () => screen.CaptureView is null, "the camera to close");
                }
            }
            return results;
        }
        finally
        {
            window.Close();
            world.Dispose();
        }
    }

    private static void Click(Button button) => button.RaiseEvent(new RoutedEventArgs(Button.ClickEvent));

    private static void RunUntil(AppWorld world, Func<bool> done, string what) =>
        world.Loop.RunUntil(done, what, HeadlessLoop.Frames(world.Loop), seconds: 60);
}
