using System.Diagnostics;
using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Media.Imaging;
using Avalonia.Threading;
using Ovenly.Bench.Desktop;
using Ovenly.Bench.Server;
using Ovenly.Browse;
using Ovenly.Config;
using Ovenly.Platform;
using Ovenly.Recipe;
using Ovenly.Server;
using Ovenly.Shell;

namespace Ovenly.Bench.Recipe;

/// <summary>
/// From a tap on a recipe cell to the recipe page laid out: the whole app world, headless with real Skia layout,
/// against the embedded reference backend on loopback. A chapter's recipe list is opened once; then its cells are
/// tapped in turn, each time timing from the tap until the page's set-up (fetch, rows, layout pass) has ended,
/// then waiting for the shop categories and the picture and going back to the list. Prints median, p95 and p99.
/// Options: --taps N (60), --warmup N (6), --screenshot PATH (also renders a recipe page into a PNG).
/// </summary>
/// <remarks>
/// A Stopwatch runner: a tap is milliseconds of HTTP and layout on the main loop, far above what
/// BenchmarkDotNet's precision adds, and the app world must be driven frame by frame as the app drives it.
/// </remarks>
public static class RecipePageBench
{
    private const int Chapter = 3;
    private const string ScreenshotRecipe = "Baked Vanilla Cheesecake";

    /// <summary>Runs the benchmark and prints the figures.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var taps = Math.Max(1, BenchOptions.Int(args, "--taps", 60));
        var warmup = BenchOptions.Int(args, "--warmup", 6);
        var at = Array.IndexOf(args, "--screenshot");
        var screenshot = at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
        BenchOptions.QuietServerLogs();
        BenchEnvironment.Print("recipe-page");

        var dir = BenchOptions.FreshFolder("recipe-page");
        try
        {
            await using var server = await OvenlyServer.StartAsync(o => { o.DataDir = Path.Combine(dir, "server"); o.AccessKey = Key; });
            // Not disposed: the session's dispatcher thread ends with the process (disposing it waits forever).
            var session = HeadlessUnitTestSession.StartNew(typeof(HeadlessApp<OvenlyApplication>));
            var (laidOut, drawn, slowest) = await session.Dispatch(() => Run(server.BaseAddress, Path.Combine(dir, "app"), taps, warmup, screenshot), CancellationToken.None);
            Console.WriteLine($"tap on a recipe cell, {laidOut.Count} taps after {warmup} warm-up taps, chapter {Chapter} recipes in turn:");
            Print("recipe page laid out (goal: median < 30 ms, p99 within a frame, 16.7 ms)", laidOut);
            Print("same, and its first frame drawn", drawn);
            Console.WriteLine("  the slowest taps (laid out ms: of it the loop step that set the page up and laid it out, the rest waiting for the answer;");
            Console.WriteLine("  collections gen0/gen1/gen2 during the tap, GC pause ms, allocated MB):");
            foreach (var t in slowest)
                Console.WriteLine($"    {Samples.Ms(t.Ms),6}: set-up step {Samples.Ms(t.SetUpMs)}, waiting {Samples.Ms(t.Ms - t.SetUpMs)}; {t.Gen0}/{t.Gen1}/{t.Gen2}, pause {t.PauseMs:0.0}, {t.AllocatedMb:0.0} MB — {t.Recipe}");
            if (screenshot is not null) Console.WriteLine($"screenshot of \"{ScreenshotRecipe}\" written to {Path.GetFullPath(screenshot)}");
            return laidOut.Median < 30 ? 0 : 1;
        }
        finally
        {
            BenchOptions.Remove(dir);
        }
    }

    private static void Print(string what, Samples s) =>
        Console.WriteLine($"  {what}: median {Samples.Ms(s.Median)} ms, p95 {Samples.Ms(s.P95)} ms, p99 {Samples.Ms(s.Percentile(99))} ms, min {Samples.Ms(s.Min)} ms, max {Samples.Ms(s.Max)} ms");

    private const string Key = "bench-recipe-page-key-of-fifty-one-printable-chars!";

    private sealed record Tap(string Recipe, double Ms, double SetUpMs, int Gen0, int Gen1, int Gen2, double PauseMs, double AllocatedMb);

    private static (Samples LaidOut, Samples Drawn, List<Tap> Slowest) Run(Uri server, string dataDir, int taps, int warmup, string? screenshot)
    {
        var (world, window) = ReturningCook.Open(server, Key, dataDir);
        try
        {
            world.Splash.Timer();
            var categories = dwPanelCategories.instance!;
            RunUntil(world, () => categories._categoryCells.Count > 0, "the chapters");
            categories._categoryCells.First(c => c.id == Chapter).selectRecipe();
            var list = dwPanelRecipes.instance!;
            RunUntil(world, () => list._categoryCells.Count > 0 && world.Manager.Top == list, "the recipe list");
            var page = dwPanelRecipeDetails.instance!;

            var laidOut = new Samples();
            var drawn = new Samples();
            var all = new List<Tap>();
            for (var k = 0; k < warmup + taps; k++)
            {
                var cell = list._categoryCells[k % list._categoryCells.Count];
                var name = cell.categoryname;
                var (g0, g1, g2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
                var pause = GC.GetTotalPauseDuration();
                var allocated = GC.GetTotalAllocatedBytes();
                var sw = Stopwatch.StartNew();
                cell.gerRecipeDetails();
                // Laid out: the loop step in which the page was set up, its own layout pass included, has ended.
                var deadline = DateTime.UtcNow.AddSeconds(30);
                var lastStep = TimeSpan.Zero;
                while (true)
                {
                    var stepStart = sw.Elapsed;
                    world.Loop.Step();
                    lastStep = sw.Elapsed - stepStart;
                    if (page._recipename == name && !page.settingup && world.Manager.Top == page) break;
                    if (DateTime.UtcNow > deadline) throw new TimeoutException("Gave up waiting for " + name);
                    Dispatcher.UIThread.RunJobs();
                    Thread.Yield();
                }
                var atLayout = sw.Elapsed;
                var tap = new Tap(name, atLayout.TotalMilliseconds, lastStep.TotalMilliseconds, GC.CollectionCount(0) - g0, GC.CollectionCount(1) - g1, GC.CollectionCount(2) - g2,
                    (GC.GetTotalPauseDuration() - pause).TotalMilliseconds, (GC.GetTotalAllocatedBytes() - allocated) / 1048576.0);
                // Drawn: the UI thread's queued layout work and one rendered frame of the window.
                Dispatcher.UIThread.RunJobs();
                AvaloniaHeadlessPlatform.ForceRenderTimerTick();
                var atFrame = sw.Elapsed;
                if (k >= warmup)
                {
                    laidOut.Add(atLayout);
                    drawn.Add(atFrame);
                    all.Add(tap);
                }
                RunUntil(world, () => page.recipeingredients.All(e => e.category.Length > 0) && page.Picture.Shown is not null, "categories and picture");
                world.Manager.back();
                RunUntil(world, () => world.Manager.Top == list, "back to the list");
            }

            if (screenshot is not null) Capture(world, window, page, screenshot);
            return (laidOut, drawn, [.. all.OrderByDescending(t => t.Ms).Take(5)]);
        }
        finally
        {
            window.Close();
            world.Dispose();
        }
    }

    private static void Capture(AppWorld world, Window window, dwPanelRecipeDetails page, string path)
    {
        world.Manager.getRecipeDetails(ScreenshotRecipe, true, "");
        RunUntil(world, () => page._recipename == ScreenshotRecipe && page.Picture.Shown is not null, "the screenshot recipe");
        // Let the panel's slide end before drawing.
        for (var i = 0; i < 30; i++) { world.Loop.Step(); Dispatcher.UIThread.RunJobs(); Thread.Sleep(10); }
        var frames = new List<Bitmap> { window.CaptureRenderedFrame()! };
        page._scrollrect.Offset = new Avalonia.Vector(0, page._ingredientRows.TranslatePoint(default, page._page)!.Value.Y - 90);
        Dispatcher.UIThread.RunJobs();
        frames.Add(window.CaptureRenderedFrame()!);
        page._scrollrect.ScrollToEnd();
        Dispatcher.UIThread.RunJobs();
        frames.Add(window.CaptureRenderedFrame()!);
        PngFile.Write(path, frames);
    }

    private static void RunUntil(AppWorld world, Func<bool> done, string what) =>
        world.Loop.RunUntil(done, what, HeadlessLoop.Frames(world.Loop));
}
