using System.Diagnostics;
using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Media.Imaging;
using Avalonia.Threading;
using Avalonia.VisualTree;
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
/// From a tap on a recipe cell to the recipe page drawn: the whole app world, headless with real Skia drawing,
/// against the embedded reference backend on loopback. A chapter's recipe list is opened once; then its cells are
/// tapped in turn, each time timing from the tap until the page's set-up (fetch, rows, layout pass) has ended
/// ("laid out") and on until the window's next layout pass and one frame have been drawn ("drawn"), then waiting
/// for the shop categories and the picture and going back to the list. Prints median, p95 and p99 of both, each
/// part of the drawn time, and the slowest taps taken apart.
/// Options: --taps N (60), --warmup N (6), --screenshot PATH (also renders a recipe page into a PNG),
/// --first-frame PATH (the first timed tap's frame as drawn), --frame-parts (where a whole frame's time goes).
/// </summary>
/// <remarks>
/// A Stopwatch runner: a tap is milliseconds of HTTP and layout on the main loop, far above what
/// BenchmarkDotNet's precision adds, and the app world must be driven frame by frame as the app drives it.
/// </remarks>
public static class RecipePageBench
{
    private const int Chapter = 3;
    private const string ScreenshotRecipe = "Baked Vanilla Cheesecake";
    private const string FramePartsRecipe = "Prawn Pad Thai";

    /// <summary>Runs the benchmark and prints the figures.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var taps = Math.Max(1, BenchOptions.Int(args, "--taps", 60));
        var warmup = BenchOptions.Int(args, "--warmup", 6);
        var at = Array.IndexOf(args, "--screenshot");
        var screenshot = at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
        var frameParts = args.Contains("--frame-parts");
        at = Array.IndexOf(args, "--first-frame");
        var firstShot = at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
        BenchOptions.QuietServerLogs();
        BenchEnvironment.Print("recipe-page");

        var dir = BenchOptions.FreshFolder("recipe-page");
        try
        {
            await using var server = await OvenlyServer.StartAsync(o => { o.DataDir = Path.Combine(dir, "server"); o.AccessKey = Key; });
            // Not disposed: the session's dispatcher thread ends with the process (disposing it waits forever).
            var session = HeadlessUnitTestSession.StartNew(typeof(ScreenLikeHeadlessApp));
            var (laidOut, drawn, slowest) = await session.Dispatch(() => Run(server.BaseAddress, Path.Combine(dir, "app"), taps, warmup, screenshot, frameParts, firstShot), CancellationToken.None);
            Console.WriteLine($"tap on a recipe cell, {laidOut.Count} taps after {warmup} warm-up taps, chapter {Chapter} recipes in turn:");
            Print("tap -> page drawn (its first frame rendered; goal: p99 within a frame, 16.7 ms)", drawn);
            Print("tap -> page laid out (the set-up's own layout pass; goal: median < 30 ms)", laidOut);
            Console.WriteLine("  where the drawn time goes, part by part (median / p95 / p99 ms; then the UI thread's own time on a core, median / p95):");
            PrintPart("waiting for the answer (request, backend, reply read)", slowest.Select(t => t.Ms - t.SetUpMs), null);
            PrintPart("set-up step (rows, texts, forced layout pass)", slowest.Select(t => t.SetUpMs), slowest.Select(t => t.SetUpCpuMs));
            PrintPart("layout queued by the set-up, before the frame", slowest.Select(t => t.QueuedLayoutMs), slowest.Select(t => t.QueuedLayoutCpuMs));
            PrintPart("first frame: handed to the compositor and drawn (software Skia)", slowest.Select(t => t.RenderMs), slowest.Select(t => t.RenderCpuMs));
            Console.WriteLine($"  collections during the timed taps, gen0/gen1/gen2: {slowest.Sum(t => t.Gen0)}/{slowest.Sum(t => t.Gen1)}/{slowest.Sum(t => t.Gen2)}, paused {slowest.Sum(t => t.PauseMs):0} ms in all, {slowest.Average(t => t.AllocatedMb):0.00} MB allocated a tap");
            Console.WriteLine("  the slowest taps (drawn ms = waiting + set-up step + queued layout + frame; collections gen0/gen1/gen2");
            Console.WriteLine("  during the tap, GC pause ms, allocated MB):");
            foreach (var t in slowest.OrderByDescending(t => t.DrawnMs).Take(5))
                Console.WriteLine($"    {Samples.Ms(t.DrawnMs),6}: waiting {Samples.Ms(t.Ms - t.SetUpMs)}, set-up step {Samples.Ms(t.SetUpMs)}, queued layout {Samples.Ms(t.QueuedLayoutMs)}, frame {Samples.Ms(t.RenderMs)}; {t.Gen0}/{t.Gen1}/{t.Gen2}, pause {t.PauseMs:0.0}, {t.AllocatedMb:0.0} MB — {t.Recipe}");
            if (screenshot is not null) Console.WriteLine($"screenshot of \"{ScreenshotRecipe}\" written to {Path.GetFullPath(screenshot)}");
            return laidOut.Median < 30 ? 0 : 1;
        }
        finally
        {
            BenchOptions.Remove(dir);
        }
    }

    private static void PrintPart(string what, IEnumerable<double> millis, IEnumerable<double>? cpu)
    {
        static Samples Of(IEnumerable<double> ms)
        {
            var s = new Samples();
            foreach (var m in ms) s.Add(TimeSpan.FromMilliseconds(m));
            return s;
        }
        var wall = Of(millis);
        var onCpu = cpu is null || !ThreadCpu.Available ? "" : $"; on a core {Samples.Ms(Of(cpu).Median)} / {Samples.Ms(Of(cpu).P95)}";
        Console.WriteLine($"    {what}: {Samples.Ms(wall.Median)} / {Samples.Ms(wall.P95)} / {Samples.Ms(wall.Percentile(99))}{onCpu}");
    }

    private static void Print(string what, Samples s) =>
        Console.WriteLine($"  {what}: median {Samples.Ms(s.Median)} ms, p95 {Samples.Ms(s.P95)} ms, p99 {Samples.Ms(s.Percentile(99))} ms, min {Samples.Ms(s.Min)} ms, max {Samples.Ms(s.Max)} ms");

    private const string Key = "bench-recipe-page-key-of-fifty-one-printable-chars!";

    private sealed record Tap(string Recipe, double Ms, double SetUpMs, int Gen0, int Gen1, int Gen2, double PauseMs, double AllocatedMb)
    {
        public double QueuedLayoutMs { get; init; }
        public double RenderMs { get; init; }
        public double SetUpCpuMs { get; init; }
        public double QueuedLayoutCpuMs { get; init; }
        public double RenderCpuMs { get; init; }
        public double DrawnMs => Ms + QueuedLayoutMs + RenderMs;
    }

    private static (Samples LaidOut, Samples Drawn, List<Tap> Taps) Run(Uri server, string dataDir, int taps, int warmup, string? screenshot, bool frameParts, string? shot)
    {
        var (world, window) = ReturningCook.Open(server, Key, dataDir);
        // The desktop window keeps its frame buffer; so does the bench's.
        var frames = KeptFrameBuffer.Install(window);
        try
        {
            // The panels' slide runs on the wall clock; without it a panel is in place at once, so the frame timed
            // draws the page as it stands at the end of its slide (and not the list under it, half slid away).
            foreach (var p in world.Manager._dwPanels) p.Transitions = null;
            world.Splash.Timer();
            var categories = dwPanelCategories.instance!;
            RunUntil(world, () => categories._categoryCells.Count > 0, "the chapters");
            if (frameParts)
            {
                for (var f = 0; f < 3; f++) { world.Loop.Step(); Dispatcher.UIThread.RunJobs(); AvaloniaHeadlessPlatform.ForceRenderTimerTick(); }
                FrameLayers.Print(window, "the chapters at rest");
            }
            categories._categoryCells.First(c => c.id == Chapter).selectRecipe();
            var list = dwPanelRecipes.instance!;
            RunUntil(world, () => list._categoryCells.Count > 0 && world.Manager.Top == list, "the recipe list");
            var page = dwPanelRecipeDetails.instance!;
            if (frameParts)
            {
                for (var f = 0; f < 3; f++) { world.Loop.Step(); Dispatcher.UIThread.RunJobs(); AvaloniaHeadlessPlatform.ForceRenderTimerTick(); }
                FrameLayers.Print(window, "the recipe list at rest");
            }

            var laidOut = new Samples();
            var drawn = new Samples();
            var all = new List<Tap>();
            using var woken = new ManualResetEventSlim(false);
            world.Loop.WakeRequested += woken.Set;
            for (var k = 0; k < warmup + taps; k++)
            {
                var cell = list._categoryCells[k % list._categoryCells.Count];
                var name = cell.categoryname;
                // The cook taps a list that is on the screen: whatever going back changed is drawn first.
                for (var f = 0; f < 2; f++)
                {
                    Dispatcher.UIThread.RunJobs();
                    AvaloniaHeadlessPlatform.ForceRenderTimerTick();
                }
                var (g0, g1, g2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
                var pause = GC.GetTotalPauseDuration();
                var allocated = GC.GetTotalAllocatedBytes();
                var sw = Stopwatch.StartNew();
                cell.gerRecipeDetails();
                // Laid out: the loop step in which the page was set up, its own layout pass included, has ended.
                var deadline = DateTime.UtcNow.AddSeconds(30);
                var lastStep = TimeSpan.Zero;
                var lastStepCpu = 0.0;
                while (true)
                {
                    var stepStart = sw.Elapsed;
                    var stepCpu = ThreadCpu.Ms();
                    world.Loop.Step();
                    lastStep = sw.Elapsed - stepStart;
                    lastStepCpu = ThreadCpu.Ms() - stepCpu;
                    if (page._recipename == name && !page.settingup && world.Manager.Top == page) break;
                    if (DateTime.UtcNow > deadline) throw new TimeoutException("Gave up waiting for " + name);
                    // As the desktop's loop driver does: an idle loop sleeps until work is posted to it (the answer),
                    // instead of spinning on a core the backend's threads need.
                    woken.Reset();
                    Dispatcher.UIThread.RunJobs();
                    if (world.Loop.IsIdle) woken.Wait(TimeSpan.FromMilliseconds(5));
                    else Thread.Yield();
                }
                var atLayout = sw.Elapsed;
                // Drawn: the layout work the set-up left for the window's next pass, then one frame: the visual
                // tree's changes handed to the compositor and drawn.
                var cpuAtLayout = ThreadCpu.Ms();
                window.UpdateLayout();
                var atQueued = sw.Elapsed;
                var cpuAtQueued = ThreadCpu.Ms();
                Dispatcher.UIThread.RunJobs();
                AvaloniaHeadlessPlatform.ForceRenderTimerTick();
                var atFrame = sw.Elapsed;
                var cpuAtFrame = ThreadCpu.Ms();
                var tap = new Tap(name, atLayout.TotalMilliseconds, lastStep.TotalMilliseconds, GC.CollectionCount(0) - g0, GC.CollectionCount(1) - g1, GC.CollectionCount(2) - g2,
                    (GC.GetTotalPauseDuration() - pause).TotalMilliseconds, (GC.GetTotalAllocatedBytes() - allocated) / 1048576.0)
                {
                    QueuedLayoutMs = (atQueued - atLayout).TotalMilliseconds,
                    RenderMs = (atFrame - atQueued).TotalMilliseconds,
                    SetUpCpuMs = lastStepCpu,
                    QueuedLayoutCpuMs = cpuAtQueued - cpuAtLayout,
                    RenderCpuMs = cpuAtFrame - cpuAtQueued,
                };
                if (k == warmup && shot is not null) PngFile.Write(shot, [frames.LastFrame()!]);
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

            if (screenshot is not null) Capture(world, frames, page, screenshot);
            if (frameParts) FrameParts(world, page);
            return (laidOut, drawn, all);
        }
        finally
        {
            window.Close();
            world.Dispose();
        }
    }

    private static void Capture(AppWorld world, KeptFrameBuffer window, dwPanelRecipeDetails page, string path)
    {
        world.Manager.getRecipeDetails(ScreenshotRecipe, true, "");
        RunUntil(world, () => page._recipename == ScreenshotRecipe && page.Picture.Shown is not null, "the screenshot recipe");
        // Let the panel's slide end before drawing.
        for (var i = 0; i < 30; i++) { world.Loop.Step(); Dispatcher.UIThread.RunJobs(); Thread.Sleep(10); }
        var frames = new List<Bitmap> { window.Capture()! };
        page._scrollrect.Offset = new Avalonia.Vector(0, page._ingredientRows.TranslatePoint(default, page._page)!.Value.Y - 90);
        Dispatcher.UIThread.RunJobs();
        frames.Add(window.Capture()!);
        page._scrollrect.ScrollToEnd();
        Dispatcher.UIThread.RunJobs();
        frames.Add(window.Capture()!);
        PngFile.Write(path, frames);
    }

    /// <summary>
    /// Where a whole frame of the recipe page goes: the page on top is drawn again in full (a change of its opacity
    /// too small to see), first as it is, then with one thing left out at a time, alternating with and without.
    /// The picture is the recipe's own (from the phone's cache). Only with --frame-parts.
    /// </summary>
    private static void FrameParts(AppWorld world, dwPanelRecipeDetails page)
    {
        world.Manager.getRecipeDetails(FramePartsRecipe, true, "");
        RunUntil(world, () => page._recipename == FramePartsRecipe && page.Picture.Shown is not null && world.Manager.Top == page, "the recipe of the frame parts");
        for (var i = 0; i < 3; i++) { world.Loop.Step(); Dispatcher.UIThread.RunJobs(); AvaloniaHeadlessPlatform.ForceRenderTimerTick(); }
        // The compositor takes a change when the frame before it has been drawn: a few rounds of jobs and ticks
        // draw it whatever the phase; ticks with nothing to draw cost microseconds.
        // What is nudged to have the whole frame drawn again: the page's opacity, or the splash's while it fades.
        Action nudge = () => page.Opacity = page.Opacity == 1 ? 0.999 : 1;
        double Frame()
        {
            nudge();
            var drawing = 0.0;
            for (var round = 0; round < 3; round++)
            {
                Dispatcher.UIThread.RunJobs();
                var sw = Stopwatch.StartNew();
                AvaloniaHeadlessPlatform.ForceRenderTimerTick();
                drawing += sw.Elapsed.TotalMilliseconds;
            }
            return drawing;
        }
        double Frames()
        {
            for (var i = 0; i < 5; i++) Frame();
            var s = new Samples();
            for (var i = 0; i < 30; i++) s.Add(TimeSpan.FromMilliseconds(Frame()));
            return s.Median;
        }
        void Without(string what, Action leaveOut, Action putBack)
        {
            // Alternating with and without, so that the machine's noise falls on both alike.
            var with = new Samples();
            var without = new Samples();
            for (var round = 0; round < 15; round++)
            {
                Frame();
                with.Add(TimeSpan.FromMilliseconds(Frame()));
                leaveOut();
                Frame();
                without.Add(TimeSpan.FromMilliseconds(Frame()));
                putBack();
            }
            Console.WriteLine($"    without {what}: {Samples.Ms(without.Median)} ms against {Samples.Ms(with.Median)} ms ({Samples.Ms(with.Median - without.Median)} ms less)");
        }
        var whole = Frames();
        FrameLayers.Print(TopLevel.GetTopLevel(page)!, "the recipe page at rest");
        Console.WriteLine($"  a whole frame of the recipe page ({page._recipename}), median of 30: {Samples.Ms(whole)} ms");
        var below = world.Manager._dwPanels.Where(p => p != page && p.IsVisible).ToList();
        Without("the panels under the page", () => below.ForEach(p => p.IsVisible = false), () => below.ForEach(p => p.IsVisible = true));
        var top = (Window)TopLevel.GetTopLevel(page)!;
        var shell = top.GetVisualDescendants().OfType<ShellView>().First();
        var tabBar = shell.FindControl<Border>("TabBar")!;
        var tabShadow = tabBar.BoxShadow;
        var (windowBg, fallback, shellBg) = (top.Background, top.TransparencyBackgroundFallback, (shell as Avalonia.Controls.Primitives.TemplatedControl)?.Background);
        Without("the window's fallback fill", () => top.TransparencyBackgroundFallback = Avalonia.Media.Brushes.Transparent, () => top.TransparencyBackgroundFallback = fallback);
        Without("the window's background", () => top.Background = null, () => top.Background = windowBg);
        Without("the shell's background", () => ((Avalonia.Controls.Primitives.TemplatedControl)shell!).Background = null, () => ((Avalonia.Controls.Primitives.TemplatedControl)shell!).Background = shellBg);
        Without("all three fills under the page", () => { top.TransparencyBackgroundFallback = Avalonia.Media.Brushes.Transparent; top.Background = null; ((Avalonia.Controls.Primitives.TemplatedControl)shell!).Background = null; },
            () => { top.TransparencyBackgroundFallback = fallback; top.Background = windowBg; ((Avalonia.Controls.Primitives.TemplatedControl)shell!).Background = shellBg; });
        Without("the tab bar's shadow", () => tabBar.BoxShadow = default, () => tabBar.BoxShadow = tabShadow);
        var shadowed = page.GetVisualDescendants().OfType<Border>().Where(b => b.BoxShadow.Count > 0).Select(b => (b, b.BoxShadow)).ToList();
        Without($"the {shadowed.Count} box shadows", () => shadowed.ForEach(x => x.b.BoxShadow = default), () => shadowed.ForEach(x => x.b.BoxShadow = x.BoxShadow));
        var picture = page._rawImage.Source;
        Without("the picture", () => page._rawImage.Source = null, () => page._rawImage.Source = picture);
        var clip = page._rawImageLO.ClipToBounds;
        Without("the picture's rounded clip", () => page._rawImageLO.ClipToBounds = false, () => page._rawImageLO.ClipToBounds = clip);
        var texts = page.GetVisualDescendants().OfType<TextBlock>().Where(t => t.IsVisible).ToList();
        Without($"the {texts.Count} texts", () => texts.ForEach(t => t.IsVisible = false), () => texts.ForEach(t => t.IsVisible = true));
        var icons = page.GetVisualDescendants().OfType<Avalonia.Controls.Shapes.Path>().Where(t => t.IsVisible).ToList();
        Without($"the {icons.Count} icons", () => icons.ForEach(t => t.IsVisible = false), () => icons.ForEach(t => t.IsVisible = true));

        // A frame of the start's fade: the splash half faded over the home panel at rest, redrawn in full.
        world.Manager.home();
        var splash = world.Splash;
        splash.Transitions = null;
        splash.IsVisible = true;
        splash.Opacity = 0.5;
        nudge = () => splash.Opacity = splash.Opacity == 0.5 ? 0.499 : 0.5;
        for (var i = 0; i < 3; i++) { world.Loop.Step(); Dispatcher.UIThread.RunJobs(); AvaloniaHeadlessPlatform.ForceRenderTimerTick(); }
        FrameLayers.Print(top, "the splash half faded over home");
        Console.WriteLine($"  a whole frame of the splash half faded over home, median of 30: {Samples.Ms(Frames())} ms");
        var art = splash.GetVisualDescendants().OfType<SplashArt>().First();
        var gradientGrid = art.GetVisualDescendants().OfType<Grid>().First();
        var gradient = gradientGrid.Background;
        Without("the splash's gradient (a plain colour instead)", () => gradientGrid.Background = Avalonia.Media.Brushes.IndianRed, () => gradientGrid.Background = gradient);
        var splashShadows = art.GetVisualDescendants().OfType<Border>().Where(b => b.BoxShadow.Count > 0).Select(b => (b, b.BoxShadow)).ToList();
        Without($"the splash's {splashShadows.Count} box shadow", () => splashShadows.ForEach(x => x.b.BoxShadow = default), () => splashShadows.ForEach(x => x.b.BoxShadow = x.BoxShadow));
        var home = world.Manager._dwPanels[dishwiseManager.HomePanel];
        var homeShadows = home.GetVisualDescendants().OfType<Border>().Where(b => b.BoxShadow.Count > 0).Select(b => (b, b.BoxShadow)).ToList();
        Without($"the home panel's {homeShadows.Count} box shadows", () => homeShadows.ForEach(x => x.b.BoxShadow = default), () => homeShadows.ForEach(x => x.b.BoxShadow = x.BoxShadow));
        Without("the tab bar's shadow", () => tabBar.BoxShadow = default, () => tabBar.BoxShadow = tabShadow);
        Without("the home panel", () => home.IsVisible = false, () => home.IsVisible = true);
        Without("the home panel (opacity 0)", () => home.Opacity = 0, () => home.Opacity = 1);
        // Opaque, the splash is drawn again by swapping its gradient for an equal one.
        var twin = new Avalonia.Media.LinearGradientBrush { StartPoint = ((Avalonia.Media.LinearGradientBrush)gradient!).StartPoint, EndPoint = ((Avalonia.Media.LinearGradientBrush)gradient).EndPoint, GradientStops = ((Avalonia.Media.LinearGradientBrush)gradient).GradientStops };
        var fading = nudge;
        Without("the splash's fade (the splash drawn opaque, over home)",
            () => { splash.Opacity = 1; nudge = () => gradientGrid.Background = gradientGrid.Background == gradient ? twin : gradient; },
            () => { gradientGrid.Background = gradient; splash.Opacity = 0.5; nudge = fading; });
    }

    private static void RunUntil(AppWorld world, Func<bool> done, string what) =>
        world.Loop.RunUntil(done, what, HeadlessLoop.Frames(world.Loop));
}

/// <summary>The calling thread's time on a core so far (Linux), to tell work from waiting for a core.</summary>
internal static class ThreadCpu
{
    private const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID

    /// <summary>True where the count can be read.</summary>
    public static bool Available { get; } = OperatingSystem.IsLinux();

    /// <summary>Milliseconds the calling thread has run; 0 where unknown.</summary>
    public static double Ms()
    {
        if (!Available || clock_gettime(ThreadCpuClock, out var t) != 0) return 0;
        return t.Seconds * 1e3 + t.Nanoseconds / 1e6;
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int clock_gettime(int clock, out TimeSpec time);
}
