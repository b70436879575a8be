using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Avalonia.Media.Imaging;
using Avalonia.Threading;
using Ovenly.Browse;
using Ovenly.Runtime;
using Ovenly.Server;
using Ovenly.Server.Seed;
using Ovenly.Shell;
using Ovenly.Tests.Backend;

namespace Ovenly.Tests.Browse;

/// <summary>
/// A long list's cells load their thumbnails when they first come near the screen, let go of them far off screen
/// and, back near the screen, take them again from the picture cache: against the reference backend on loopback, counting picture requests there.
/// </summary>
public sealed class PictureReleaseTests : IDisposable
{
    private const string Recipes = "/ovenly_WIP/images/recipes";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "ovenly-release-" + Guid.NewGuid().ToString("N"));
    private int _pictureRequests;

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [AvaloniaFact]
    public async Task Cells_download_their_picture_near_the_screen_release_it_far_off_and_get_it_back_from_the_cache()
    {
        await using var server = await OvenlyServer.StartAsync(o =>
        {
            o.DataDir = Path.Combine(_root, "server");
            o.AccessKey = BackendWorld.Key;
        }, services: s => s.ObserveRequests(context =>
        {
            if (context.Request.Path.StartsWithSegments(OvenlyServer.ImageBase))
                Interlocked.Increment(ref _pictureRequests);
        }));
        using var backend = new BackendWorld();
        using var http = new HttpClient();
        using var decoder = new PictureDecodeQueue(backend.Loop);
        var errors = new List<bool>();
        var loader = new PictureLoader(http, server.BaseAddress.ToString(), new PictureFolder(Path.Combine(_root, "thumbs")),
            new PictureFolder(Path.Combine(_root, "images")), decoder) { SetConnectionError = errors.Add };
        var (panel, window, services) = RecipeListOnScreen.Show(backend, loader);
        var book = Cookbook.LoadEmbedded().Recipes.Where(r => !r.Hidden).Take(40).ToList();

        // First visit: only the cells near the screen download their thumbnails; the rest wait for the screen.
        foreach (var r in book)
            panel.setupCell(r.Id, r.Name, r.Image, r.Chapter, 0, Recipes, r.Recorder);
        window.UpdateLayout();
        StepUntil(backend.Loop, () => panel._categoryCells.All(c => c.PictureLoad.IsCompleted));
        var cells = panel._categoryCells;
        var stack = panel.ListPanel;
        var near = cells.Count(c => !c.PictureWaiting);
        Assert.InRange(near, 1, stack.RealisedCount);
        Assert.Equal(near, Volatile.Read(ref _pictureRequests));
        Assert.IsType<Bitmap>(cells[0]._rawImage.Source);
        Assert.False(cells[0].PictureReleased);
        var last = cells[^1];
        Assert.True(last.PictureWaiting);
        Assert.Same(services.Blank, last._rawImage.Source);

        // Scrolled to the end: the cells there download theirs, the first ones let go of theirs.
        ScrollTo(window, panel, double.PositiveInfinity, last);
        StepUntil(backend.Loop, () => cells.All(c => c.PictureLoad.IsCompleted));
        Assert.IsType<Bitmap>(last._rawImage.Source);
        Assert.Equal(cells.Count(c => !c.PictureWaiting), Volatile.Read(ref _pictureRequests));
        Assert.All(errors, failed => Assert.False(failed));
        var first = cells[0];
        Assert.True(stack.IsFarOff(first));
        Assert.True(first.PictureReleased);
        Assert.Same(services.Blank, first._rawImage.Source);
        Assert.NotEqual(1, first._arf.aspectRatio); // the placeholder keeps the picture's proportions
        var held = cells.Count(c => c._rawImage.Source is Bitmap);
        Assert.InRange(held, 1, stack.RealisedCount);

        // The file of one far-off cell goes missing meanwhile: that cell shows not-available, still with no request.
        var lost = cells[1];
        File.Delete(loader.Thumbs.FileFor(lost.imagename)!);
        var ratio = first._arf.aspectRatio;
        var requests = Volatile.Read(ref _pictureRequests);

        // Back at the top: those cells come back from the cache through the decode queue, the last ones let go.
        ScrollTo(window, panel, 0, first);
        StepUntil(backend.Loop, () => first.PictureLoad.IsCompleted && lost.PictureLoad.IsCompleted);
        var back = Assert.IsType<Bitmap>(first._rawImage.Source);
        Assert.False(first.PictureReleased);
        Assert.Equal(ratio, (double)back.PixelSize.Width / back.PixelSize.Height, 6);
        Assert.Same(services.NotAvailable, lost._rawImage.Source);
        Assert.True(last.PictureReleased);
        Assert.Same(services.Blank, last._rawImage.Source);
        Assert.Equal(requests, Volatile.Read(ref _pictureRequests));
        Assert.Equal(requests, errors.Count);
        window.Close();
    }

    [AvaloniaFact]
    public async Task A_picture_that_arrives_late_shows_only_on_the_cell_it_was_asked_for()
    {
        var book = Cookbook.LoadEmbedded().Recipes.Where(r => !r.Hidden).Take(40).ToList();
        var held = "/thumbnail/" + book[0].Image;
        using var gate = new SemaphoreSlim(0);
        var answered = 0;
        await using var server = await OvenlyServer.StartAsync(o =>
        {
            o.DataDir = Path.Combine(_root, "server");
            o.AccessKey = BackendWorld.Key;
        }, services: s => s.ObserveRequests(context =>
        {
            if (!context.Request.Path.StartsWithSegments(OvenlyServer.ImageBase)) return;
            Interlocked.Increment(ref _pictureRequests);
            context.Response.OnCompleted(() => { Interlocked.Increment(ref answered); return Task.CompletedTask; });
            // The first recipe's thumbnail is held back until the test lets it go.
            if (context.Request.Path.Value!.EndsWith(held, StringComparison.Ordinal)) gate.Wait(TimeSpan.FromSeconds(20));
        }));
        using var backend = new BackendWorld();
        using var http = new HttpClient();
        using var decoder = new PictureDecodeQueue(backend.Loop);
        var loader = new PictureLoader(http, server.BaseAddress.ToString(), new PictureFolder(Path.Combine(_root, "thumbs")),
            new PictureFolder(Path.Combine(_root, "images")), decoder);
        var (panel, window, services) = RecipeListOnScreen.Show(backend, loader);
        foreach (var r in book)
            panel.setupCell(r.Id, r.Name, r.Image, r.Chapter, 0, Recipes, r.Recorder);
        window.UpdateLayout();
        var cells = panel._categoryCells;
        var stack = panel.ListPanel;
        var top = cells.Where(stack.IsRealised).ToList();

        // While the first cell's download is held, that cell is set up anew with another recipe, and the list
        // scrolls away: the top cells' cards go to cells further down while the top cells' downloads run on.
        var other = book[^1];
        cells[0].setupcell(other.Id, other.Name, other.Image, other.Chapter, Recipes, other.Recorder);
        ScrollTo(window, panel, double.PositiveInfinity, cells[^1]);
        Assert.All(top, c => Assert.False(stack.IsRealised(c)));
        StepUntil(backend.Loop, () => cells.All(c => c.PictureLoad.IsCompleted));
        gate.Release();
        StepUntil(backend.Loop, () => Volatile.Read(ref answered) == Volatile.Read(ref _pictureRequests));
        for (var i = 0; i < 10; i++) backend.Loop.Step();

        // Every card on screen shows the picture of the cell it is lent to.
        var shown = cells.Where(stack.IsRealised).ToList();
        Assert.NotEmpty(shown);
        Assert.All(shown, c => Assert.Equal(Pixels(loader, c.imagename), Pixels(Assert.IsType<Bitmap>(c._rawImage.Source))));
        // Back at the top, the first cell shows the recipe it was set up with last, not the late answer.
        ScrollTo(window, panel, 0, cells[0]);
        StepUntil(backend.Loop, () => cells.All(c => c.PictureLoad.IsCompleted));
        Assert.Equal(other.Image, cells[0].imagename);
        Assert.Equal(Pixels(loader, other.Image), Pixels(Assert.IsType<Bitmap>(cells[0]._rawImage.Source)));
        window.Close();
    }

    // The pixels of the cached file of picture <paramref name="name"/>.
    private static byte[] Pixels(PictureLoader loader, string name)
    {
        using var decoded = PictureDecoder.Decode(File.ReadAllBytes(loader.Thumbs.FileFor(name)!))!.Bitmap;
        return Pixels(decoded);
    }

    private static byte[] Pixels(Bitmap bitmap)
    {
        var stride = bitmap.PixelSize.Width * 4;
        var pixels = new byte[stride * bitmap.PixelSize.Height];
        var pin = System.Runtime.InteropServices.GCHandle.Alloc(pixels, System.Runtime.InteropServices.GCHandleType.Pinned);
        try { bitmap.CopyPixels(new PixelRect(bitmap.PixelSize), pin.AddrOfPinnedObject(), pixels.Length, stride); }
        finally { pin.Free(); }
        return pixels;
    }

    // The scroll reaches the list over a few layout passes, as frames would bring it; the end of the list moves
    // as its cells are measured, so a scroll to the end is asked again at each pass.
    private static void ScrollTo(Window window, dwPanelRecipes panel, double y, recipeCell until)
    {
        for (var pass = 0; pass < 10 && !panel.ListPanel.IsRealised(until); pass++)
        {
            panel._scrollrect.Offset = new Vector(0, Math.Min(y, panel._scrollrect.Extent.Height));
            window.UpdateLayout();
            Dispatcher.UIThread.RunJobs();
        }
        Assert.True(panel.ListPanel.IsRealised(until));
    }

    private static void StepUntil(MainLoop loop, Func<bool> done) =>
        loop.RunUntil(done, "the list to settle", HeadlessLoop.Frames(loop), seconds: 60);
}
