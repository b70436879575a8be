using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Avalonia.Media.Imaging;
using Avalonia.Threading;
using Ovenly.Browse;
using Ovenly.Runtime;
using Ovenly.Shell;
using Ovenly.Tests.Backend;
using SkiaSharp;

namespace Ovenly.Tests.Browse;

/// <summary>
/// List cells whose cached pictures are wider than the cells draw them: each is decoded at the width it is
/// drawn, again sharper from the cache when the window widens, and a long list scrolled through and back holds
/// decoded pictures only for the cells near the screen, which show theirs again.
/// </summary>
public sealed class DrawnSizeCellTests : IDisposable
{
    private const string Recipes = "/ovenly_WIP/images/recipes";
    private const int FileWidth = 960, FileHeight = 640;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "ovenly-drawn-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [AvaloniaFact]
    public void Cells_decode_at_the_width_drawn_decode_sharper_when_the_window_widens_and_hold_pictures_only_near_the_screen()
    {
        using var backend = new BackendWorld();
        using var http = new HttpClient();
        using var decoder = new PictureDecodeQueue(backend.Loop);
        var thumbs = new PictureFolder(Path.Combine(_root, "thumbs"));
        var picture = DrawnSizeDecodeTests.Edge(FileWidth, FileHeight, SKEncodedImageFormat.Jpeg);
        const int count = 60;
        for (var i = 0; i < count; i++)
            thumbs.KeepIfAbsent($"wide-{i}.jpg", picture);
        // Every picture is cached: nothing may be downloaded (the address answers nothing).
        var loader = new PictureLoader(http, "http://127.0.0.1:9/", thumbs, new PictureFolder(Path.Combine(_root, "images")), decoder);
        var (panel, window, services) = RecipeListOnScreen.Show(backend, loader);
        for (var i = 0; i < count; i++)
            panel.setupCell(i + 1, $"Recipe {i}", $"wide-{i}.jpg", 1, 0, Recipes, i);
        Settle(window, backend.Loop, panel);
        var cells = panel._categoryCells;
        var stack = panel.ListPanel;

        var narrow = cells.Where(stack.IsRealised).ToList();
        Assert.NotEmpty(narrow);
        var narrowWidth = DrawnWidth(narrow[0], window);
        Assert.InRange(narrowWidth, 100, FileWidth - 1);
        Assert.All(narrow, c => AssertShownAtDrawnWidth(c, window));
        var before = narrow.Select(c => Assert.IsType<Bitmap>(c._rawImage.Source)).ToList();

        // Wider: the cells on screen decode their files again at the new width; the narrower decodes are let go.
        window.Width = 900;
        Settle(window, backend.Loop, panel);
        var wide = cells.Where(stack.IsRealised).ToList();
        Assert.All(wide, c => AssertShownAtDrawnWidth(c, window));
        Assert.True(DrawnWidth(wide[0], window) > narrowWidth);
        Assert.All(before, old => Assert.DoesNotContain(cells, c => ReferenceEquals(c.Picture, old)));

        // To the end and back: only the cells near the screen hold a decoded picture, and those back on screen
        // show theirs again, at the width drawn.
        ScrollTo(window, backend.Loop, panel, double.PositiveInfinity, cells[^1]);
        AssertHeldOnlyNearTheScreen(panel);
        ScrollTo(window, backend.Loop, panel, 0, cells[0]);
        AssertHeldOnlyNearTheScreen(panel);
        Assert.All(cells.Where(stack.IsRealised), c => AssertShownAtDrawnWidth(c, window));
        Assert.Equal(0, loader.Downloads);
        window.Close();
    }

    private static void AssertShownAtDrawnWidth(recipeCell cell, Window window)
    {
        var bitmap = Assert.IsType<Bitmap>(cell._rawImage.Source);
        Assert.Equal(Math.Min(DrawnWidth(cell, window), FileWidth), bitmap.PixelSize.Width);
        Assert.Equal((double)FileWidth / FileHeight, cell._arf.aspectRatio, 6);
        Assert.Equal((double)FileWidth / FileHeight, (double)bitmap.PixelSize.Width / bitmap.PixelSize.Height, 1);
    }

    private static void AssertHeldOnlyNearTheScreen(dwPanelRecipes panel)
    {
        var held = panel._categoryCells.Where(c => c.Picture is Bitmap).ToList();
        Assert.NotEmpty(held);
        Assert.All(held, c => Assert.True(panel.ListPanel.IsRealised(c), $"{c.categoryname} holds a picture far off screen"));
        Assert.Equal(held.Count, held.Select(c => c.Picture).Distinct().Count());
    }

    private static int DrawnWidth(recipeCell cell, Window window) =>
        (int)Math.Ceiling(cell._rawImage.Bounds.Width * window.RenderScaling - 0.01);

    // Layout and the loop until the cells near the screen show their pictures and no load runs.
    private static void Settle(Window window, MainLoop loop, dwPanelRecipes panel)
    {
        for (var pass = 0; pass < 3; pass++)
        {
            window.UpdateLayout();
            Dispatcher.UIThread.RunJobs();
            loop.RunUntil(() => panel._categoryCells.All(c => c.PictureLoad.IsCompleted), "the pictures", HeadlessLoop.Frames(loop), seconds: 60);
        }
    }

    private static void ScrollTo(Window window, MainLoop loop, dwPanelRecipes panel, double y, recipeCell until)
    {
        for (var pass = 0; pass < 10 && !panel.ListPanel.IsRealised(until); pass++)
        {
            panel._scrollrect.Offset = new Vector(0, Math.Min(y, panel._scrollrect.Extent.Height));
            window.UpdateLayout();
            Dispatcher.UIThread.RunJobs();
        }
        Assert.True(panel.ListPanel.IsRealised(until));
        Settle(window, loop, panel);
    }
}
