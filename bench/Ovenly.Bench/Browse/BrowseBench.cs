using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Media.Imaging;
using Avalonia.Threading;
using Ovenly.Bench.Server;
using Ovenly.Browse;
using Ovenly.Config;
using Ovenly.Platform;
using Ovenly.Shell;

namespace Ovenly.Bench.Browse;

/// <summary>
/// Browsing in the real app, headless with Skia drawing real frames, against a reference backend with
/// 5000 generated recipes on loopback, in a process of its own (so this process's memory is the app's): the
/// chapters panel filled after opening; a recipe list of 500 opened
/// and laid out; frame times while scrolling it (each frame: scroll, the main loop's frame, layout and a
/// rendered frame); memory with the list open and once it has been scrolled through from end to end (every
/// thumbnail downloaded and shown once; with --recipes above 1000 this sweep is left out). Cells load their
/// thumbnails when they come near the screen. The server's thumbnails are drawn before the run (they are
/// drawn on demand; the first 200 only for lists above 1000) so the figures are the app's. Options: --recipes N (500), --frames N (300),
/// --runs N (5), --generated N (5000 generated recipes on the server; about 12500 make a cooking-time group of
/// 5000), --no-arena-limit.
/// </summary>
public static class BrowseBench
{
    private const string Key = "bench-browse-0123456789-abcdefghijklmnopqrstuvwxyzA";

    /// <summary>Runs the browsing benchmark and prints the figures.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var count = BenchOptions.Int(args, "--recipes", 500);
        var frames = BenchOptions.Int(args, "--frames", 300);
        var runs = Math.Max(1, BenchOptions.Int(args, "--runs", 5));
        var generated = BenchOptions.Int(args, "--generated", 5000);
        // As the desktop app does first thing (--no-arena-limit leaves the allocator as it is, for comparison).
        var limited = !args.Contains("--no-arena-limit") && NativeHeap.LimitArenas();
        BenchOptions.QuietServerLogs();
        BenchEnvironment.Print("browse");
        Console.WriteLine(BenchEnvironment.TieredPgo());
        Console.WriteLine($"native heap arenas limited as the desktop app does: {(limited ? "yes" : "no")}");
        var dir = BenchOptions.FreshFolder("browse");
        try
        {
            await using var server = await ServerProcess.StartAsync(Path.Combine(dir, "server"), Key, generated);
            var records = await LargestListAsync(server.BaseAddress, count);
            Console.WriteLine($"recipe list: {records.Count} recipes of the largest cooking-time group");
            await DrawThumbnailsAsync(server.BaseAddress, records.Count > 1000 ? records[..200] : records);

            using var session = HeadlessUnitTestSession.StartNew(typeof(HeadlessApp<OvenlyApplication>));
            // Carry on off the session's own thread: disposing the session waits for that thread to finish.
            await session.Dispatch(() => Scenario(server.BaseAddress, Path.Combine(dir, "app"), records, frames, runs), CancellationToken.None)
                .ContinueWith(t => t.GetAwaiter().GetResult(), TaskScheduler.Default);
            Console.WriteLine($"  (the server process, for comparison: working set {server.WorkingSet / 1048576.0:0} MB)");
        }
        finally
        {
            BenchOptions.Remove(dir);
        }
        return 0;
    }

    private static void Scenario(Uri server, string appDir, List<Record> records, int frames, int runs)
    {
        var world = AppWorld.Create(new AppWorldOptions
        {
            DataDir = appDir,
            Config = OvenlyConfig.ForServer(server, Key),
            Reachability = new FixedReachability(true),
        });
        var window = new Window { Width = 430, Height = 932, Content = world.Root };
        window.Show();
        // Only the panels are measured: the splash, onboarding and login layers stay out of the frames.
        world.Shell.Splash.IsVisible = world.Shell.Onboarding.IsVisible = world.Shell.Login.IsVisible = false;
        try
        {
            Chapters(world, window, runs);
            var recipes = dwPanelRecipes.instance!;
            var before = Measure();
            Console.WriteLine();
            Console.WriteLine($"recipe list of {records.Count}, ms        first visit (downloads)   later visits (cached), median of {runs}");
            var first = OpenList(world, window, recipes, records);
            var later = new Samples();
            var laterFrame = new Samples();
            var laterPictures = new Samples();
            for (var i = 0; i < runs; i++)
            {
                var t = OpenList(world, window, recipes, records);
                later.Add(t.LaidOut); laterFrame.Add(t.FirstFrame); laterPictures.Add(t.Pictures);
            }
            Console.WriteLine($"  cells made and laid out                {Samples.Ms(first.LaidOut.TotalMilliseconds),8}   {Samples.Ms(later.Median),8}");
            Console.WriteLine($"  ... and first frame rendered           {Samples.Ms(first.FirstFrame.TotalMilliseconds),8}   {Samples.Ms(laterFrame.Median),8}");
            Console.WriteLine($"  thumbnails on screen shown             {Samples.Ms(first.Pictures.TotalMilliseconds),8}   {Samples.Ms(laterPictures.Median),8}");
            Console.WriteLine($"  cards made for the list's cells        {recipes.ListPanel.Cards.Made,8}   (cells {recipes._categoryCells.Count})");
            Console.WriteLine($"  picture downloads (app side)           {first.Downloads,8}   {0,8}");
            Memory(window, recipes, before, "with the list of {0} open, the thumbnails near the screen shown");
            Scroll(world, window, recipes, frames, "the cells scrolled to load their thumbnails for the first time");
            // The same frames again: the cells' files are cached now, as on any later visit.
            Scroll(world, window, recipes, frames, "again over the same part, the thumbnails read from the cache");
            if (records.Count <= 1000)
            {
                Sweep(world, window, recipes);
                Memory(window, recipes, before, "after scrolling the list of {0} from end to end (every thumbnail downloaded and shown once)");
                // Once more: what a second sweep adds is what scrolling keeps; the first one also warmed the code up.
                Sweep(world, window, recipes);
                Memory(window, recipes, before, "after a second sweep of the list of {0} (every thumbnail read from the cache and shown again)");
            }
        }
        finally
        {
            window.Close();
            world.Dispose();
        }
    }

    private static void Chapters(AppWorld world, Window window, int runs)
    {
        var chapters = dwPanelCategories.instance!;
        var filled = new Samples();
        var shown = new Samples();
        for (var i = 0; i < runs + 1; i++)
        {
            var clock = Stopwatch.StartNew();
            // What opening the panel does: clear it and ask for the chapters.
            world.Manager.addSearch();
            chapters.Setup_dwPanelCategories();
            StepUntil(world, () => chapters._categoryCells.Count > 0);
            window.UpdateLayout();
            var a = clock.Elapsed;
            StepUntil(world, () => PicturesOnScreen(chapters));
            window.CaptureRenderedFrame();
            // The first visit downloads the chapter pictures; later ones read them from the data folder.
            if (i > 0) { filled.Add(a); shown.Add(clock.Elapsed); }
        }
        Console.WriteLine();
        Console.WriteLine($"chapters panel, cached pictures, median of {runs}, ms");
        Console.WriteLine($"  opened to cells laid out (request included)     {Samples.Ms(filled.Median),8}");
        Console.WriteLine($"  opened to every picture shown and drawn         {Samples.Ms(shown.Median),8}");
    }

    private static Timing OpenList(AppWorld world, Window window, dwPanelRecipes recipes, List<Record> records)
    {
        var downloads = world.Pictures.Downloads;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var clock = Stopwatch.StartNew();
        // What the recipe request does with its answer: open the list, clear it, one cell per record.
        world.Manager.addRecipes();
        recipes.Destroy_dwPanelRecipes();
        foreach (var r in records)
            recipes.setupCell(r.id, r.name, r.image, r.cat_id, r.hidden, "/ovenly_WIP/images/recipes", r.recorder);
        window.UpdateLayout();
        var laidOut = clock.Elapsed;
        window.CaptureRenderedFrame();
        var firstFrame = clock.Elapsed;
        StepUntil(world, () => PicturesOnScreen(recipes));
        return new Timing(laidOut, firstFrame, clock.Elapsed, world.Pictures.Downloads - downloads);
    }

    private sealed record Footprint(long WorkingSet, long Private, long GcHeap);

    // After full collections, so what is left is what the app holds.
    private static Footprint Measure()
    {
        for (var i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        using var process = Process.GetCurrentProcess();
        process.Refresh();
        return new Footprint(process.WorkingSet64, process.PrivateMemorySize64, GC.GetTotalMemory(false));
    }

    // Every cell on screen has its picture (a list is laid out before this is asked).
    private static bool PicturesOnScreen(dwPanelCategories list) =>
        list._categoryCells.Where(list.ListPanel.IsRealised).All(c => !c.PictureWaiting && c.PictureLoad.IsCompleted);

    // Scrolls a screen at a time to the end and back, each stop until the cells there show their pictures.
    private static void Sweep(AppWorld world, Window window, dwPanelRecipes recipes)
    {
        var scroll = recipes._scrollrect;
        var clock = Stopwatch.StartNew();
        var downloads = world.Pictures.Downloads;
        foreach (var down in new[] { true, false })
        {
            for (var stop = 0; stop < 100000; stop++)
            {
                var max = scroll.Extent.Height - scroll.Viewport.Height;
                var y = down ? Math.Min(scroll.Offset.Y + scroll.Viewport.Height, max) : Math.Max(scroll.Offset.Y - scroll.Viewport.Height, 0);
                var done = y == scroll.Offset.Y;
                scroll.Offset = new Vector(0, y);
                window.UpdateLayout();
                window.UpdateLayout();
                StepUntil(world, () => PicturesOnScreen(recipes));
                if (done) break;
            }
        }
        window.CaptureRenderedFrame();
        Console.WriteLine();
        Console.WriteLine($"scrolled from end to end and back a screen at a time: {clock.Elapsed.TotalSeconds:0.0} s, " +
            $"{world.Pictures.Downloads - downloads} downloads, {recipes.ListPanel.Cards.Made} cards made, " +
            $"{recipes._categoryCells.Count(c => !c.PictureWaiting)} of {recipes._categoryCells.Count} cells have had their picture");
    }

    private static void Memory(Window window, dwPanelRecipes recipes, Footprint before, string when)
    {
        var after = Measure();
        // As the desktop's loop driver does once the app rests: the native heap's free pages handed back.
        NativeHeap.Trim();
        var rested = Measure();
        // What the cells show, read without making cards for the cells off screen.
        var bitmaps = recipes._categoryCells.Select(c => c.Picture).OfType<Bitmap>().Distinct().ToList();
        var shown = recipes._categoryCells.FirstOrDefault(recipes.ListPanel.IsRealised);
        static string Mb(long bytes) => $"{bytes / 1048576.0,8:0} MB";
        Console.WriteLine();
        Console.WriteLine("memory of the app process (the server runs in its own) " + string.Format(when, recipes._categoryCells.Count));
        Console.WriteLine($"  working set                            {Mb(after.WorkingSet)}   (before the list was first opened {Mb(before.WorkingSet)})");
        Console.WriteLine($"  working set once the app rests         {Mb(rested.WorkingSet)}   (native heap trimmed, as the desktop app does when its loop goes idle)");
        Console.WriteLine($"  private bytes                          {Mb(after.Private)}   (before {Mb(before.Private)})");
        Console.WriteLine($"  managed (GC) heap                      {Mb(after.GcHeap)}   (before {Mb(before.GcHeap)})");
        Console.WriteLine($"  decoded thumbnails held                {bitmaps.Count,8} ({bitmaps.Sum(b => (long)b.PixelSize.Width * b.PixelSize.Height * 4) / 1048576.0:0} MB of pixels)");
        var gc = GC.GetGCMemoryInfo();
        Console.WriteLine($"  GC committed                           {Mb(gc.TotalCommittedBytes)}   (heap after the last collection {Mb(gc.HeapSizeBytes)})");
        if (Desktop.MemoryMap.Of() is { } map)
            Console.WriteLine($"  resident: {map.Describe(8)}");
        if (Desktop.MemoryMap.NativeHeapOfThisProcess() is { } heap)
            Console.WriteLine($"  native heap (malloc): in use {Mb(heap.InUse)}, free but held {Mb(heap.FreeHeld)}, large blocks mapped apart {Mb(heap.Mapped)}");
        Console.WriteLine($"  Skia caches: resources {Mb(SkiaSharp.SKGraphics.GetResourceCacheTotalBytesUsed())} (limit {Mb(SkiaSharp.SKGraphics.GetResourceCacheTotalByteLimit())}), fonts {Mb(SkiaSharp.SKGraphics.GetFontCacheUsed())} (limit {Mb(SkiaSharp.SKGraphics.GetFontCacheLimit())}); threads {Process.GetCurrentProcess().Threads.Count}");
        if (shown is not null)
            Console.WriteLine($"  a cell's picture is shown {shown._rawImage.Bounds.Width:0} units wide at render scaling {window.RenderScaling:0.##}" +
                $" ({bitmaps.FirstOrDefault()?.PixelSize.Width.ToString() ?? "-"} pixels decoded)");
    }

    private static void Scroll(AppWorld world, Window window, dwPanelRecipes recipes, int frames, string what)
    {
        var scroll = recipes._scrollrect;
        scroll.Offset = default;
        window.UpdateLayout();
        window.CaptureRenderedFrame();
        var times = new Samples();
        var all = new List<double>();
        var step = 36.0; // design units per frame: a brisk finger flick (about 2100 units a second)
        var direction = 1;
        var clock = new Stopwatch();
        var (downloads, reads) = (world.Pictures.Downloads, world.Pictures.CacheReads);
        for (var i = 0; i < frames; i++)
        {
            clock.Restart();
            var max = scroll.Extent.Height - scroll.Viewport.Height;
            var y = scroll.Offset.Y + direction * step;
            if (y >= max || y <= 0) { direction = -direction; y = Math.Clamp(y, 0, max); }
            scroll.Offset = new Vector(0, y);
            world.Loop.Step();
            window.UpdateLayout();
            window.CaptureRenderedFrame();
            times.Add(clock.Elapsed);
            all.Add(clock.Elapsed.TotalMilliseconds);
        }
        var mean = all.Average();
        Console.WriteLine();
        Console.WriteLine($"scrolling the list, {frames} frames of {step} units (offset, main-loop frame, layout, rendered frame 430 x 932), {what}");
        Console.WriteLine($"  frame time median / p95 / max          {Samples.Ms(times.Median)} / {Samples.Ms(times.P95)} / {Samples.Ms(times.Max)} ms");
        Console.WriteLine($"  frames per second (1000 / mean)        {1000 / mean,8:0}");
        Console.WriteLine($"  frames over 16.7 ms                    {all.Count(t => t > 1000.0 / 60),8}");
        Console.WriteLine($"  thumbnails read again from the cache   {world.Pictures.CacheReads - reads,8}   (downloads {world.Pictures.Downloads - downloads})");
        var after = Measure();
        Console.WriteLine($"  after scrolling: working set {after.WorkingSet / 1048576.0:0} MB, private {after.Private / 1048576.0:0} MB, GC heap {after.GcHeap / 1048576.0:0} MB");
    }

    private static async Task<List<Record>> LargestListAsync(Uri server, int count)
    {
        using var http = new HttpClient { BaseAddress = server };
        List<Record> best = [];
        for (var id = 2; id <= 7; id++)
        {
            using var answer = await http.PostAsync("ovenly_WIP/api/getRecipesByTime.php",
                new FormUrlEncodedContent([new("id", id.ToString()), new("idlist", $":{id}:")]));
            var rows = await answer.Content.ReadFromJsonAsync<Rows>(JsonOptions);
            var list = rows?.recipes?.Where(r => r.hidden == 0).ToList() ?? [];
            if (list.Count > best.Count) best = list;
        }
        return [.. best.Take(count)];
    }

    private static async Task DrawThumbnailsAsync(Uri server, List<Record> records)
    {
        using var http = new HttpClient { BaseAddress = server };
        var clock = Stopwatch.StartNew();
        await Parallel.ForEachAsync(records, new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (r, ct) =>
        {
            using var _ = await http.GetAsync("ovenly_WIP/images/recipes/thumbnail/" + r.image, ct);
        });
        Console.WriteLine($"server thumbnails drawn beforehand in {clock.Elapsed.TotalSeconds:0.0} s");
    }

    private static void StepUntil(AppWorld world, Func<bool> done) =>
        world.Loop.RunUntil(done, "the app to settle", HeadlessLoop.Frames(world.Loop), seconds: 120);

    private static readonly JsonSerializerOptions JsonOptions = new() { NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowReadingFromString };

    private sealed record Timing(TimeSpan LaidOut, TimeSpan FirstFrame, TimeSpan Pictures, int Downloads);

    private sealed class Rows
    {
        public List<Record>? recipes { get; set; }
    }

    private sealed class Record
    {
        public int id { get; set; }
        public string name { get; set; } = "";
        public string image { get; set; } = "";
        public int cat_id { get; set; }
        public int hidden { get; set; }
        public int recorder { get; set; }
    }
}
