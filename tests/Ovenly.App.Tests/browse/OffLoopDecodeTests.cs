using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Avalonia.Media.Imaging;
using Avalonia.Threading;
using Ovenly.Browse;
using Ovenly.Runtime;
using Ovenly.Server.Seed;
using Ovenly.Shell;
using Ovenly.Tests.Backend;
using SkiaSharp;

namespace Ovenly.Tests.Browse;

/// <summary>
/// Pictures decoded off the loop, side by side: started at a frame on pool threads (each at the width its cell has
/// then; the workers take them one after another), handed to their callers on the loop at a later frame; a caller that gave
/// up meanwhile gets none. A list set up anew while its pictures decode shows on every cell the picture it asked for last.
/// </summary>
public sealed class OffLoopDecodeTests : IDisposable
{
    private const string Recipes = "/ovenly_WIP/images/recipes";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "ovenly-offloop-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [AvaloniaFact]
    public void Pictures_start_at_a_frame_off_the_loop_and_are_handed_over_on_the_loop_at_a_later_one()
    {
        var loop = new MainLoop();
        var loopThread = Environment.CurrentManagedThreadId;
        using var queue = new PictureDecodeQueue(loop, workers: 2);
        using var gone = new CancellationTokenSource();
        var widthsAskedOn = new List<int>();
        var endedOn = new List<int>();
        Func<int> Width(int w) => () => { lock (widthsAskedOn) widthsAskedOn.Add(Environment.CurrentManagedThreadId); return w; };
        var tasks = Enumerable.Range(0, 5).Select(i =>
            queue.Decode(PictureDecoderTests.Png(100 + i, 60), i == 1 ? gone.Token : CancellationToken.None, Width(50 + i))).ToList();
        foreach (var t in tasks)
            t.ContinueWith(_ => { lock (endedOn) endedOn.Add(Environment.CurrentManagedThreadId); }, TaskContinuationOptions.ExecuteSynchronously);
        Assert.Empty(widthsAskedOn);

        // The first frame starts them all (their widths asked there, on the loop) and hands none over yet.
        loop.Step();
        Assert.Equal(5, widthsAskedOn.Count);
        Assert.All(tasks, t => Assert.False(t.IsCompleted));
        Assert.Equal(5, queue.Pending);
        gone.Cancel(); // the second one's caller gives up while it is decoded

        loop.RunUntil(() => tasks.All(t => t.IsCompleted), "the decodes");
        Assert.True(tasks[1].IsCanceled);
        Assert.Equal([50, 52, 53, 54], new[] { 0, 2, 3, 4 }.Select(i => tasks[i].Result!.Width));
        Assert.All(widthsAskedOn, id => Assert.Equal(loopThread, id));
        Assert.All(endedOn, id => Assert.Equal(loopThread, id));
        Assert.Equal(0, queue.Pending);
        loop.Step();
        Assert.True(loop.IsIdle);
    }

    [AvaloniaFact]
    public void A_queue_disposed_while_pictures_decode_ends_their_loads()
    {
        var loop = new MainLoop();
        var queue = new PictureDecodeQueue(loop, workers: 4);
        var tasks = Enumerable.Range(0, 6).Select(i => queue.Decode(PictureDecoderTests.Png(80 + i, 60), CancellationToken.None)).ToList();
        loop.Step();
        queue.Dispose();
        loop.RunUntil(() => tasks.All(t => t.IsCompleted), "the loads to end");
        Assert.All(tasks, t => Assert.True(t.IsCanceled));
        Assert.True(queue.Decode(PictureDecoderTests.Png(40, 40), CancellationToken.None).IsCanceled);
    }

    [AvaloniaFact]
    public void Cells_set_up_anew_while_their_pictures_decode_off_the_loop_show_the_picture_they_asked_for_last()
    {
        using var backend = new BackendWorld();
        using var http = new HttpClient();
        using var decoder = new PictureDecodeQueue(backend.Loop, workers: 3);
        var thumbs = new PictureFolder(Path.Combine(_root, "thumbs"));
        // Never asked: every picture is in the cache, each of its own colour.
        var loader = new PictureLoader(http, "http://127.0.0.1:9/", thumbs, new PictureFolder(Path.Combine(_root, "images")), decoder);
        var book = Cookbook.LoadEmbedded().Recipes.Where(r => !r.Hidden).Take(30).ToList();
        for (var i = 0; i < book.Count; i++)
            thumbs.KeepIfAbsent(book[i].Image, Coloured(i));
        var (panel, window, services) = RecipeListOnScreen.Show(backend, loader);
        foreach (var r in book)
            panel.setupCell(r.Id, r.Name, r.Image, r.Chapter, 0, Recipes, r.Recorder);
        window.UpdateLayout();
        var cells = panel._categoryCells;
        var onScreen = cells.Where(panel.ListPanel.IsRealised).ToList();
        Assert.True(onScreen.Count >= 2, "a screen holds more than one cell");

        // A frame starts the first pictures off the loop; before they are handed over, every cell on screen is set
        // up anew with the next recipe, whose picture another cell is decoding too.
        HeadlessLoop.Frame(backend.Loop);
        Assert.All(onScreen, c => Assert.False(c.PictureLoad.IsCompleted));
        for (var i = 0; i < onScreen.Count; i++)
        {
            var next = book[(cells.IndexOf(onScreen[i]) + 1) % book.Count];
            onScreen[i].setupcell(next.Id, next.Name, next.Image, next.Chapter, Recipes, next.Recorder);
        }
        window.UpdateLayout();
        Dispatcher.UIThread.RunJobs();
        backend.Loop.RunUntil(() => onScreen.All(c => c.PictureLoad.IsCompleted) && decoder.Pending == 0, "the pictures",
            HeadlessLoop.Frames(backend.Loop), seconds: 60);
        for (var i = 0; i < 5; i++) HeadlessLoop.Frame(backend.Loop);

        foreach (var cell in onScreen.Where(panel.ListPanel.IsRealised))
        {
            var colour = Colour(book.FindIndex(r => r.Image == cell.imagename));
            using var pixels = DrawnSizeDecodeTests.Pixels(Assert.IsType<Bitmap>(cell._rawImage.Source));
            Assert.Equal(colour, pixels.GetPixel(pixels.Width / 2, pixels.Height / 2));
        }
        window.Close();
    }

    private static SKColor Colour(int i) => new((byte)(20 + i * 7), (byte)(200 - i * 5), (byte)(i * 3 % 256));

    private static byte[] Coloured(int i)
    {
        using var bitmap = new SKBitmap(160, 100);
        bitmap.Erase(Colour(i));
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
