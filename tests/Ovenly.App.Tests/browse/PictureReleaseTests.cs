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
/// A long list's cells far off screen let go of their decoded thumbnails and, back near the screen, take them
/// again from the picture cache: against the reference backend on loopback, counting picture requests there.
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
    public async Task A_far_off_cell_releases_its_picture_and_gets_it_back_from_the_cache_with_no_download()
    {
        await using var server = await OvenlyServer.StartAsync(o =>
        {
            o.DataDir = Path.Combine(_root, "server");
            o.AccessKey = BackendWorld.Key;
            o.OnRequest = context =>
            {
                if (context.Request.Path.StartsWithSegments(OvenlyServer.ImageBase))
                    Interlocked.Increment(ref _pictureRequests);
            };
        });
        using var backend = new BackendWorld();
        using var http = new HttpClient();
        using var decoder = new PictureDecodeQueue(backend.Loop);
        var errors = new List<bool>();
        var loader = new PictureLoader(http, server.BaseAddress.ToString(), new PictureFolder(Path.Combine(_root, "thumbs")),
            new PictureFolder(Path.Combine(_root, "images")), decoder) { SetConnectionError = errors.Add };
        var services = new BrowseServices(backend.Db, loader, ShellPictures.Blank(), ShellPictures.NotAvailable());
        var panel = new dwPanelRecipes { Services = services };
        var window = new Window { Width = 430, Height = 932, Content = panel };
        window.Show();
        var book = Cookbook.LoadEmbedded().Recipes.Where(r => !r.Hidden).Take(40).ToList();

        // First visit: every cell downloads its thumbnail at setup; those far off screen keep only the file.
        foreach (var r in book)
            panel.setupCell(r.Id, r.Name, r.Image, r.Chapter, 0, Recipes, r.Recorder);
        window.UpdateLayout();
        StepUntil(backend.Loop, () => panel._categoryCells.All(c => c.PictureLoad.IsCompleted));
        var cells = panel._categoryCells;
        var stack = panel.ListPanel;
        Assert.Equal(book.Count, Volatile.Read(ref _pictureRequests));
        Assert.All(errors, failed => Assert.False(failed));
        Assert.IsType<Bitmap>(cells[0]._rawImage.Source);
        Assert.False(cells[0].PictureReleased);
        var last = cells[^1];
        Assert.True(stack.IsFarOff(last));
        Assert.True(last.PictureReleased);
        Assert.Same(services.Blank, last._rawImage.Source);
        Assert.NotEqual(1, last._arf.aspectRatio); // the placeholder keeps the picture's proportions
        var held = cells.Count(c => c._rawImage.Source is Bitmap);
        Assert.InRange(held, 1, stack.RealisedCount);

        // The file of one far-off cell goes missing meanwhile: that cell shows not-available, still with no request.
        var lost = cells[^2];
        File.Delete(loader.Thumbs.FileFor(lost.imagename)!);
        var ratio = last._arf.aspectRatio;

        // Scrolled to the end: those cells come back through the decode queue, the first ones let go.
        panel._scrollrect.Offset = new Vector(0, panel._scrollrect.Extent.Height);
        // The scroll reaches the list over a few layout passes, as frames would bring it.
        for (var pass = 0; pass < 10 && !stack.IsRealised(last); pass++)
        {
            window.UpdateLayout();
            Dispatcher.UIThread.RunJobs();
        }
        Assert.True(stack.IsRealised(last));
        StepUntil(backend.Loop, () => last.PictureLoad.IsCompleted && lost.PictureLoad.IsCompleted);
        var back = Assert.IsType<Bitmap>(last._rawImage.Source);
        Assert.False(last.PictureReleased);
        Assert.Equal(ratio, (double)back.PixelSize.Width / back.PixelSize.Height, 6);
        Assert.Same(services.NotAvailable, lost._rawImage.Source);
        Assert.True(cells[0].PictureReleased);
        Assert.Same(services.Blank, cells[0]._rawImage.Source);
        Assert.Equal(book.Count, Volatile.Read(ref _pictureRequests));
        Assert.Equal(book.Count, errors.Count);
        window.Close();
    }

    private static void StepUntil(MainLoop loop, Func<bool> done) =>
        loop.RunUntil(done, "the list to settle", HeadlessLoop.Frames(loop), seconds: 60);
}
