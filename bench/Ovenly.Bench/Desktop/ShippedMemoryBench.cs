using System.Diagnostics;
using Avalonia;
using Avalonia.Controls;
using Avalonia.Controls.ApplicationLifetimes;
using Avalonia.Headless;
using Avalonia.Interactivity;
using Avalonia.Threading;
using Microsoft.Extensions.DependencyInjection;
using Ovenly.Bench.Server;
using Ovenly.Browse;
using Ovenly.Config;
using Ovenly.Platform;
using Ovenly.Recipe;
using Ovenly.Scan;
using Ovenly.Server;
using Ovenly.Server.Images;
using Ovenly.Shell;
using Ovenly.Testing;

namespace Ovenly.Bench.Desktop;

/// <summary>
/// Memory of the process as it ships: the app world and its built-in reference backend in one process (as the
/// desktop app starts it with no backend configured), headless with Skia drawing, taken through a chapter, a
/// recipe, the shopping list and a scan, as a returning user would. After each step three full collections,
/// then (as the desktop app does once it settles) the native heap's free pages handed back, then the working set,
/// private bytes and GC heap. The backend's book pictures are drawn before the app opens
/// (on a first start they are drawn once and kept in the data folder). Options: --no-arena-limit, --no-trim;
/// --window: the same journey in a real window on the display (run under <c>xvfb-run -a</c>), the toolkit set up as
/// the desktop app sets it up (on a machine without a GPU device, /dev/dri, drawing in software from the start),
/// --gl with the toolkit's own choice instead (OpenGL through GLX first: without a GPU it loads Mesa's llvmpipe to
/// probe it, refuses it and draws in software); --map: after each step the resident
/// memory by mapping (anonymous, files, the largest); --screenshot DIR (with --window): the display after the chapters
/// and after the chapter's recipes, as PNG files (ImageMagick's import). Run with DOTNET_TieredPGO=0 for the runtime as the desktop
/// app ships it (its runtimeconfig turns dynamic PGO off).
/// </summary>
public static class ShippedMemoryBench
{
    private const string Key = "bench-shipped-memory-key-of-fifty-one-printable-ch!";
    private const int Chapter = 3;

    /// <summary>Runs the benchmark and prints the figures.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        // As the desktop app does first thing (--no-arena-limit leaves the allocator as it is, for comparison).
        var limited = !args.Contains("--no-arena-limit") && NativeHeap.LimitArenas();
        // As the desktop's loop driver does once the app settles (--no-trim leaves the free pages where they are).
        TrimEachStep = !args.Contains("--no-trim");
        ShowMap = args.Contains("--map");
        ShotFolder = BenchOptions.Text(args, "--screenshot");
        var inWindow = args.Contains("--window");
        BenchOptions.QuietServerLogs();
        BenchEnvironment.Print("shipped-memory");
        Console.WriteLine("  " + BenchEnvironment.TieredPgo());
        Console.WriteLine($"  native heap arenas limited as the desktop app does: {(limited ? "yes" : "no")}");
        if (inWindow && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("  --window needs a display: xvfb-run -a -s \"-screen 0 1280x1024x24\" dotnet .../Ovenly.Bench.dll shipped-memory --window");
            return 2;
        }
        Console.WriteLine(inWindow
            ? $"  a real window on {Environment.GetEnvironmentVariable("DISPLAY")}, the toolkit set up as the desktop app does{(args.Contains("--gl") ? ", drawn as the toolkit picks (--gl)" : GpuDevice() ? ", a GPU device: drawn as the toolkit picks, as the desktop app does" : ", no GPU device: drawn in software from the start, as the desktop app does")}"
            : "  a headless window (Skia drawing, no display)");
        var dir = BenchOptions.FreshFolder("shipped-memory");
        try
        {
            Console.WriteLine($"  {"step",-52} {"working set",12} {"private",10} {"GC heap",9}");
            Print("process started (nothing yet)");
            await using var server = await OvenlyServer.StartAsync(o => { o.DataDir = Path.Combine(dir, "server"); o.AccessKey = Key; });
            var book = server.Services.GetRequiredService<BookPictures>();
            var picture = book.List().Where(p => !p.Hidden).OrderBy(p => p.FileName, StringComparer.Ordinal).First();
            Print("built-in backend started");
            if (inWindow)
                return InWindow(server.BaseAddress, Path.Combine(dir, "app"), book.FullSizeFolder, picture, software: !args.Contains("--gl") && !GpuDevice());
            // Not disposed: the session's dispatcher thread ends with the process (disposing it waits forever).
            var session = HeadlessUnitTestSession.StartNew(typeof(HeadlessApp<OvenlyApplication>));
            await session.Dispatch(() => Journey(server.BaseAddress, Path.Combine(dir, "app"), book.FullSizeFolder, picture, Headless).GetAwaiter().GetResult(),
                CancellationToken.None);
            return 0;
        }
        finally
        {
            BenchOptions.Remove(dir);
        }
    }

    // The toolkit on the display, set up like the desktop app's (its platform detection, the Inter font), on a
    // thread of its own that runs the dispatcher while the journey awaits between frames.
    private static int InWindow(Uri server, string dataDir, string cameraFolder, BookPicture picture, bool software)
    {
        var code = 1;
        var ui = new Thread(() =>
        {
            var lifetime = new ClassicDesktopStyleApplicationLifetime { Args = [], ShutdownMode = ShutdownMode.OnExplicitShutdown };
            var builder = AppBuilder.Configure<OvenlyApplication>().UsePlatformDetect().WithInterFont().LogToTrace();
            if (software)
                builder = builder.With(new X11PlatformOptions { RenderingMode = [X11RenderingMode.Software] });
            builder.SetupWithLifetime(lifetime);
            Dispatcher.UIThread.Post(async () =>
            {
                try
                {
                    await Journey(server, dataDir, cameraFolder, picture, InRealWindow);
                    code = 0;
                }
                catch (Exception e)
                {
                    Console.WriteLine($"  failed: {e}");
                }
                finally
                {
                    lifetime.Shutdown();
                }
            });
            lifetime.Start([]);
        }) { Name = "ui" };
        ui.Start();
        ui.Join();
        return code;
    }

    // As the desktop app tells (Ovenly.Desktop DesktopRendering): a DRM card or render node.
    private static bool GpuDevice() =>
        Directory.Exists("/dev/dri") && Directory.EnumerateFileSystemEntries("/dev/dri").Select(Path.GetFileName)
            .Any(n => n is not null && (n.StartsWith("card", StringComparison.Ordinal) || n.StartsWith("renderD", StringComparison.Ordinal)));

    private delegate Task Waiter(AppWorld world, Window window, Func<bool> done, string what);

    private static async Task Journey(Uri server, string dataDir, string cameraFolder, BookPicture picture, Waiter wait)
    {
        var camera = new PictureFileCamera(cameraFolder);
        var (world, window) = ReturningCook.Open(server, Key, dataDir, camera);
        try
        {
            world.Splash.Transitions = null;
            foreach (var p in world.Manager._dwPanels) p.Transitions = null;
            world.Splash.Timer();
            var chapters = dwPanelCategories.instance!;
            await wait(world, window, () => chapters._categoryCells.Count > 0 && PicturesOnScreen(chapters), "the chapters");
            Print("chapters shown with their pictures");
            if (ShotFolder is not null) { await wait(world, window, Frames(10), "frames drawn"); Shot("chapters"); }

            chapters._categoryCells.First(c => c.id == Chapter).selectRecipe();
            var list = dwPanelRecipes.instance!;
            await wait(world, window, () => world.Manager.Top == list && list._categoryCells.Count > 0 && PicturesOnScreen(list), "the chapter's recipes");
            Print($"a chapter's {list._categoryCells.Count} recipes shown");
            if (ShotFolder is not null) { await wait(world, window, Frames(10), "frames drawn"); Shot("recipes"); }

            var page = dwPanelRecipeDetails.instance!;
            var cell = list._categoryCells[0];
            cell.gerRecipeDetails();
            await wait(world, window, () => world.Manager.Top == page && page._recipename == cell.categoryname && !page.settingup
                && page.Picture.Shown is not null && page.recipeingredients.All(e => e.category.Length > 0), "the recipe page");
            Print($"recipe page of \"{page._recipename}\" with its picture");

            var shopping = world.Manager._dwPanels[dishwiseManager.ShoppingPanel];
            page.addToShoppingList();
            await wait(world, window, () =>
            {
                while (world.Overlay.IsShowing) world.Overlay.Press(0);
                return world.Manager.Top == shopping;
            }, "the shopping list");
            Print("its ingredients on the shopping list, list shown");

            world.Scan.Open();
            var screen = world.Scan.Screen!;
            var scan = screen.Manager!;
            camera.ShowFile(picture.FullSizePath);
            Click(screen.ScanButton);
            var view = screen.CaptureView ?? throw new InvalidOperationException("The camera did not open.");
            await wait(world, window, () => view._renderer.Source is not null, "the preview");
            Click(view.ShutterButton);
            await wait(world, window, () => scan.RecognisedRecipe.Length > 0 || scan._results.Text is ScanTexts.NoMatch or ScanTexts.UploadFailed, "the verdict");
            await wait(world, window, () => screen.CaptureView is null, "the camera to close");
            // Some frames drawn after the last step, as the window stays open.
            await wait(world, window, Frames(10), "a few frames");
            Print($"a scan (verdict: {(scan.RecognisedRecipe.Length > 0 ? scan.RecognisedRecipe : "none")})");
        }
        finally
        {
            window.Close();
            world.Dispose();
        }
    }

    private static Func<bool> Frames(int count)
    {
        var left = count;
        return () => left-- <= 0;
    }

    private static bool TrimEachStep;
    private static bool ShowMap;
    private static string? ShotFolder;

    // With --screenshot DIR in a real window: the display as it is, taken with ImageMagick's import.
    private static void Shot(string name)
    {
        if (ShotFolder is null || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return;
        Directory.CreateDirectory(ShotFolder);
        var file = Path.Combine(ShotFolder, name + ".png");
        try
        {
            using var import = Process.Start(new ProcessStartInfo("import", ["-window", "root", file]) { UseShellExecute = false });
            import?.WaitForExit(10_000);
            Console.WriteLine($"      screenshot {file}");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Console.WriteLine($"      no screenshot (ImageMagick's import: {e.Message})");
        }
    }

    private static bool PicturesOnScreen(dwPanelCategories list) =>
        list.ListPanel.RealisedCount > 0
        && list._categoryCells.Where(list.ListPanel.IsRealised).All(c => !c.PictureWaiting && c.PictureLoad.IsCompleted);

    private static void Print(string step)
    {
        for (var i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        if (TrimEachStep) NativeHeap.Trim();
        using var process = Process.GetCurrentProcess();
        process.Refresh();
        static string Mb(long bytes) => $"{bytes / 1048576.0:0} MB";
        Console.WriteLine($"  {step,-52} {Mb(process.WorkingSet64),12} {Mb(process.PrivateMemorySize64),10} {Mb(GC.GetTotalMemory(false)),9}");
        if (ShowMap && MemoryMap.Of() is { } map)
            Console.WriteLine($"      {map.Describe(7)}");
    }

    private static void Click(Button button) => button.RaiseEvent(new RoutedEventArgs(Button.ClickEvent));

    // Each frame as the headless app runs it: the loop's step, the UI thread's queued work, a layout pass.
    private static Task Headless(AppWorld world, Window window, Func<bool> done, string what)
    {
        world.Loop.RunUntil(done, what, () =>
        {
            HeadlessLoop.Frame(world.Loop);
            window.UpdateLayout();
        }, seconds: 60);
        return Task.CompletedTask;
    }

    // In a real window the dispatcher runs on its own (input, layout, the renderer's frames); between the loop's
    // steps the journey awaits a short delay, as the desktop's loop driver steps the loop once a frame.
    private static Task InRealWindow(AppWorld world, Window window, Func<bool> done, string what) =>
        world.Loop.RunUntilAsync(done, what, () => world.Loop.Step(), seconds: 60);
}
