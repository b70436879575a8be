using System.Diagnostics;
using Avalonia.Controls;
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
/// (on a first start they are drawn once and kept in the data folder). Options: --no-arena-limit, --no-trim.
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
        BenchOptions.QuietServerLogs();
        BenchEnvironment.Print("shipped-memory");
        Console.WriteLine($"  native heap arenas limited as the desktop app does: {(limited ? "yes" : "no")}");
        var dir = BenchOptions.FreshFolder("shipped-memory");
        try
        {
            Console.WriteLine($"  {"step",-52} {"working set",12} {"private",10} {"GC heap",9}");
            Print("process started (nothing yet)");
            await using var server = await OvenlyServer.StartAsync(o => { o.DataDir = Path.Combine(dir, "server"); o.AccessKey = Key; });
            var book = server.Services.GetRequiredService<BookPictures>();
            var picture = book.List().Where(p => !p.Hidden).OrderBy(p => p.FileName, StringComparer.Ordinal).First();
            Print("built-in backend started");
            // Not disposed: the session's dispatcher thread ends with the process (disposing it waits forever).
            var session = HeadlessUnitTestSession.StartNew(typeof(HeadlessApp<OvenlyApplication>));
            await session.Dispatch(() => Run(server.BaseAddress, Path.Combine(dir, "app"), book.FullSizeFolder, picture), CancellationToken.None);
            return 0;
        }
        finally
        {
            BenchOptions.Remove(dir);
        }
    }

    private static void Run(Uri server, string dataDir, string cameraFolder, BookPicture picture)
    {
        var camera = new PictureFileCamera(cameraFolder);
        var (world, window) = ReturningCook.Open(server, Key, dataDir, camera);
        try
        {
            world.Splash.Transitions = null;
            foreach (var p in world.Manager._dwPanels) p.Transitions = null;
            world.Splash.Timer();
            var chapters = dwPanelCategories.instance!;
            RunUntil(world, window, () => chapters._categoryCells.Count > 0 && PicturesOnScreen(chapters), "the chapters");
            Print("chapters shown with their pictures");

            chapters._categoryCells.First(c => c.id == Chapter).selectRecipe();
            var list = dwPanelRecipes.instance!;
            RunUntil(world, window, () => world.Manager.Top == list && list._categoryCells.Count > 0 && PicturesOnScreen(list), "the chapter's recipes");
            Print($"a chapter's {list._categoryCells.Count} recipes shown");

            var page = dwPanelRecipeDetails.instance!;
            var cell = list._categoryCells[0];
            cell.gerRecipeDetails();
            RunUntil(world, window, () => world.Manager.Top == page && page._recipename == cell.categoryname && !page.settingup
                && page.Picture.Shown is not null && page.recipeingredients.All(e => e.category.Length > 0), "the recipe page");
            Print($"recipe page of \"{page._recipename}\" with its picture");

            var shopping = world.Manager._dwPanels[dishwiseManager.ShoppingPanel];
            page.addToShoppingList();
            RunUntil(world, window, () =>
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
            RunUntil(world, window, () => view._renderer.Source is not null, "the preview");
            Click(view.ShutterButton);
            RunUntil(world, window, () => scan.RecognisedRecipe.Length > 0 || scan._results.Text is ScanTexts.NoMatch or ScanTexts.UploadFailed, "the verdict");
            RunUntil(world, window, () => screen.CaptureView is null, "the camera to close");
            Print($"a scan (verdict: {(scan.RecognisedRecipe.Length > 0 ? scan.RecognisedRecipe : "none")})");
        }
        finally
        {
            window.Close();
            world.Dispose();
        }
    }

    private static bool TrimEachStep;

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
    }

    private static void Click(Button button) => button.RaiseEvent(new RoutedEventArgs(Button.ClickEvent));

    // Each frame as the desktop runs it: the loop's step, the UI thread's queued work, a layout pass.
    private static void RunUntil(AppWorld world, Window window, Func<bool> done, string what) =>
        world.Loop.RunUntil(done, what, () =>
        {
            HeadlessLoop.Frame(world.Loop);
            window.UpdateLayout();
        }, seconds: 60);
}
