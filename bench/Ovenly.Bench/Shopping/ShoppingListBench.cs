using System.Diagnostics;
using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Threading;
using Ovenly.Bench.Server;
using Ovenly.Config;
using Ovenly.Platform;
using Ovenly.Server;
using Ovenly.Shell;
using Ovenly.Shopping;

namespace Ovenly.Bench.Shopping;

/// <summary>
/// The shopping list in the whole app, headless with real Skia drawing and a real database file, against the
/// reference backend in-process: a 25-line recipe from its shopping-list button until the shopping page is laid
/// out and drawn, onto an empty list and onto a long one; and the rebuild of a 300-row list.
/// </summary>
public static class ShoppingListBench
{
    private const string Key = "bench-shopping-0123456789-abcdefghijklmnopqrstuvwxy";

    /// <summary>Runs the scenarios; "--runs N" sets the timed runs of each (default 40).</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        BenchEnvironment.Print("shopping");
        BenchOptions.QuietServerLogs();
        var runs = BenchOptions.Int(args, "--runs", 40);
        var folder = BenchOptions.FreshFolder("shopping");
        try
        {
            await using var server = await OvenlyServer.StartAsync(o => { o.DataDir = Path.Combine(folder, "server"); o.AccessKey = Key; });
            var config = OvenlyConfig.ForServer(server.BaseAddress, Key);
            // Avalonia runs on one thread of its own from set-up to the end.
            var failure = (Exception?)null;
            var thread = new Thread(() =>
            {
                try { Measure(config, Path.Combine(folder, "app"), runs); }
                catch (Exception e) { failure = e; }
            });
            thread.Start();
            thread.Join();
            if (failure is not null) throw failure;
            return 0;
        }
        finally
        {
            BenchOptions.Remove(folder);
        }
    }

    private static void Measure(OvenlyConfig config, string dataDir, int runs)
    {
        HeadlessApp<OvenlyApplication>.BuildAvaloniaApp().SetupWithoutStarting();
        BenchRecipePage? page = null;
        // The cook who fills a shopping list has an account and has seen the onboarding pages: written before the
        // app runs, as an earlier run would have left them. Without them the sign-up form and the onboarding pages
        // lay over the whole window, and every frame timed drew the shopping page under both.
        Directory.CreateDirectory(dataDir);
        var preferences = Ovenly.Testing.DataFolders.AddVerifiedCook(dataDir, "bench-cook");
        preferences.SetInt(dishwiseManager.ViewedOnboardingKey, 1);
        preferences.Save();
        var world = AppWorld.Create(new AppWorldOptions
        {
            DataDir = dataDir,
            Config = config,
            UrlOpener = new RecordingUrlOpener(),
            MailComposer = new RecordingMailComposer(),
            Reachability = new FixedReachability(true),
            BackendLinks = links => new BenchBackendLinks(links, () => page!),
            BeforeStart = w =>
            {
                page = new BenchRecipePage(w, 900, 25);
                w.Store.Hooks = new BenchStoreHooks(w.Links, page);
            },
        });
        var window = new Window { Width = 430, Height = 932, Content = world.Root };
        window.Show();
        Settle(world, () => world.Manager._categories.Count > 1);
        world.Splash.Timer();
        world.Loop.Step();
        var panel = (dwPanelShopping)world.Manager._dwPanels[dishwiseManager.ShoppingPanel];
        // The panels' slide runs on the wall clock; without it the page is in place at once, so the layout pass
        // timed is the one that puts the rows of the visible part on screen, as at the end of the slide.
        foreach (var p in world.Manager._dwPanels) p.Transitions = null;

        Console.WriteLine($"  {runs} timed runs each after 5 warm-up runs; laid out = until the page's layout pass ends, drawn = until its frame is rendered");
        foreach (var existing in new[] { 0, 275 })
        {
            var laidOut = new Samples();
            var drawn = new Samples();
            var parts = new StageSamples();
            for (var run = -5; run < runs; run++)
            {
                ResetList(world, window, existing);
                var gcs = GC.CollectionCount(0);
                var clock = Stopwatch.StartNew();
                page!.addToShoppingList();
                var added = clock.Elapsed;
                world.Loop.Step();
                var opened = clock.Elapsed;
                window.UpdateLayout();
                var layout = clock.Elapsed;
                window.CaptureRenderedFrame()?.Dispose();
                var frame = clock.Elapsed;
                if (run >= 0) parts.Add(added, opened - added, layout - opened, frame - layout, GC.CollectionCount(0) - gcs);
                if (world.Manager.Top != panel || panel._ingredients.Count != existing + 25)
                    throw new InvalidOperationException($"The shopping page did not show the recipe ({panel._ingredients.Count} rows).");
                if (panel.ListView.GetRealizedContainers().Count() < 10)
                    throw new InvalidOperationException("The shopping page's visible part was not filled.");
                if (run < 0) continue;
                laidOut.Add(layout);
                drawn.Add(frame);
            }
            Console.WriteLine($"  add a 25-line recipe onto a list of {existing,3} rows: laid out median {Samples.Ms(laidOut.Median)} ms, p95 {Samples.Ms(laidOut.P95)} ms; drawn median {Samples.Ms(drawn.Median)} ms, p95 {Samples.Ms(drawn.P95)} ms");
            if (Environment.GetEnvironmentVariable("OVENLY_BENCH_PARTS") == "1")
            {
                parts.Print();
                Ovenly.Bench.Recipe.FrameLayers.Print(window, $"the shopping page at rest, {existing + 25} rows");
                CoveredPanels(world, window, panel);
                // OVENLY_BENCH_SHOT=PREFIX writes the page as it was drawn to PREFIX-ROWS.png.
                if (Environment.GetEnvironmentVariable("OVENLY_BENCH_SHOT") is { Length: > 0 } shot)
                {
                    using var frame = window.CaptureRenderedFrame();
                    if (frame is not null) Ovenly.Bench.Recipe.PngFile.Write($"{shot}-{existing}.png", [frame]);
                }
            }
        }

        // OVENLY_BENCH_PARTS=1 prints where a rebuild's time goes: the store's reads (a second pass, whose rows the
        // panel only absorbs), the layout pass, and how many entries the list put on screen.
        if (Environment.GetEnvironmentVariable("OVENLY_BENCH_PARTS") == "1")
        {
            ResetList(world, window, 300);
            world.Manager.addShoppingPage();
            for (var r = 0; r < 5; r++)
            {
                var c = Stopwatch.StartNew();
                panel.Setup_dwPanelShopping();
                var setup = c.Elapsed.TotalMilliseconds;
                window.UpdateLayout();
                var lay = c.Elapsed.TotalMilliseconds - setup;
                c.Restart();
                world.Store.getShoppingRecords(world.Manager._categories);
                var sql = c.Elapsed.TotalMilliseconds;
                var onScreen = panel.ListView.GetRealizedContainers().Count();
                Console.WriteLine($"  parts (ms): rebuild {setup:F1}, of which store reads about {sql:F1}; layout pass {lay:F1}; {onScreen} of {panel.ListContainer.Count} entries on screen");
                world.Loop.Step();
            }
        }
        {
            ResetList(world, window, 300);
            world.Manager.addShoppingPage();
            var laidOut = new Samples();
            var drawn = new Samples();
            for (var run = -5; run < runs; run++)
            {
                var clock = Stopwatch.StartNew();
                panel.Setup_dwPanelShopping();
                window.UpdateLayout();
                var layout = clock.Elapsed;
                window.CaptureRenderedFrame()?.Dispose();
                var frame = clock.Elapsed;
                if (panel._ingredients.Count != 300 || panel.ListView.GetRealizedContainers().Count() < 10)
                    throw new InvalidOperationException($"The rebuild showed {panel._ingredients.Count} rows.");
                world.Loop.Step();
                if (run < 0) continue;
                laidOut.Add(layout);
                drawn.Add(frame);
            }
            Console.WriteLine($"  rebuild a 300-row list (60 crossed out, {panel._slcategoryies.Count} headings): laid out median {Samples.Ms(laidOut.Median)} ms, p95 {Samples.Ms(laidOut.P95)} ms; drawn median {Samples.Ms(drawn.Median)} ms, p95 {Samples.Ms(drawn.P95)} ms");
        }

        window.Close();
        world.Dispose();
    }

    /// <summary>A whole frame of the shopping page drawn with the other panels left out, alternating with and without.</summary>
    private static void CoveredPanels(AppWorld world, Window window, dwPanelShopping panel)
    {
        var below = world.Manager._dwPanels.Where(p => p != panel && p.IsVisible).ToList();
        double Frame()
        {
            panel.Opacity = panel.Opacity == 1 ? 0.999 : 1;
            var clock = Stopwatch.StartNew();
            window.CaptureRenderedFrame()?.Dispose();
            return clock.Elapsed.TotalMilliseconds;
        }
        var with = new Samples();
        var without = new Samples();
        for (var round = 0; round < 15; round++)
        {
            Frame();
            with.Add(TimeSpan.FromMilliseconds(Frame()));
            below.ForEach(p => p.IsVisible = false);
            Frame();
            without.Add(TimeSpan.FromMilliseconds(Frame()));
            below.ForEach(p => p.IsVisible = true);
        }
        Console.WriteLine($"    a whole frame without the panels under the page: {Samples.Ms(without.Median)} ms against {Samples.Ms(with.Median)} ms");
    }

    /// <summary>
    /// Empties the list and the meal planner, leaves the page, then stores <paramref name="rows"/> rows of other
    /// recipes (every fifth crossed out), and draws the screen as it is then, so that no frame of the set-up is
    /// left for the timed run to draw.
    /// </summary>
    private static void ResetList(AppWorld world, Window window, int rows)
    {
        while (world.Overlay.IsShowing) world.Overlay.Press(0);
        world.Manager.home();
        world.Store.deleteAllShoppingRecords();
        world.Store.deleteToCookRecord(900);
        var names = world.Manager._categories;
        world.Store.WriteTogether(() =>
        {
            for (var k = 0; k < rows; k++)
            {
                world.Store.InsertShoppingRecord(5000 + k, 1 + k % 7, 100 + k, k % 2 == 0 ? "g" : "", "", $"item {k}", $"items {k}", names[k % names.Count]);
                if (k % 5 == 0) world.Store.updateShoppingRecord(1 + k % 7, 5000 + k, 1, -1);
            }
        });
        world.Loop.Step();
        Dispatcher.UIThread.RunJobs();
        window.UpdateLayout();
        window.CaptureRenderedFrame()?.Dispose();
    }

    private static void Settle(AppWorld world, Func<bool> done) => world.Loop.RunUntil(done, "the app to settle");

    /// <summary>Where the timed runs of "a recipe until the page shows" go, stage by stage.</summary>
    private sealed class StageSamples
    {
        private readonly Samples _add = new(), _open = new(), _layout = new(), _draw = new();
        private int _collections, _runsWithCollection;

        public void Add(TimeSpan add, TimeSpan open, TimeSpan layout, TimeSpan draw, int collections)
        {
            _add.Add(add);
            _open.Add(open);
            _layout.Add(layout);
            _draw.Add(draw);
            _collections += collections;
            if (collections > 0) _runsWithCollection++;
        }

        public void Print() => Console.WriteLine(
            $"    stages median / p95 (ms): button (insertions, reports, page opened and rebuilt, message) {Samples.Ms(_add.Median)} / {Samples.Ms(_add.P95)}; " +
            $"next frame (the tasks' second steps) {Samples.Ms(_open.Median)} / {Samples.Ms(_open.P95)}; layout pass {Samples.Ms(_layout.Median)} / {Samples.Ms(_layout.P95)}; " +
            $"render {Samples.Ms(_draw.Median)} / {Samples.Ms(_draw.P95)}; {_collections} gen-0 collections in {_runsWithCollection} of {_add.Count} runs");
    }
}
