using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Avalonia.Media.Imaging;
using Ovenly.Browse;
using Ovenly.Runtime;
using Ovenly.Tests.Backend;
using SkiaSharp;

namespace Ovenly.Tests.Browse;

/// <summary>
/// A list cell takes its picture's proportions as soon as the file is read, before the picture is decoded: the
/// placeholder already stands in the picture's shape, so the layout that brings the cells on screen is the final
/// one and the decoded pictures move nothing. Files the loader will refuse keep the square placeholder.
/// </summary>
public sealed class PictureProportionsTests : IDisposable
{
    private const string Recipes = "/ovenly_WIP/images/recipes";
    private const int Count = 20;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "ovenly-proportions-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [AvaloniaTheory]
    [InlineData("wide", 960, 640, 1.5)]
    [InlineData("tall", 480, 720, 480.0 / 720)]
    [InlineData("too small", 32, 20, 1.0)]
    [InlineData("not a picture", 0, 0, 1.0)]
    public void Cached_pictures_give_their_cells_their_shape_in_the_first_layout_and_the_decode_moves_no_cell(string file, int width, int height, double ratio)
    {
        using var backend = new BackendWorld();
        using var http = new HttpClient();
        using var decoder = new PictureDecodeQueue(backend.Loop);
        var thumbs = new PictureFolder(Path.Combine(_root, "thumbs"));
        var bytes = width > 0 ? DrawnSizeDecodeTests.Edge(width, height, SKEncodedImageFormat.Jpeg) : "not a picture"u8.ToArray();
        var name = file.Replace(' ', '-');
        for (var i = 0; i < Count; i++)
            thumbs.KeepIfAbsent($"{name}-{i}.jpg", bytes);
        // Every picture is cached: the address answers nothing.
        var loader = new PictureLoader(http, "http://127.0.0.1:9/", thumbs, new PictureFolder(Path.Combine(_root, "images")), decoder);
        var (panel, window, services) = RecipeListOnScreen.Show(backend, loader);
        for (var i = 0; i < Count; i++)
            panel.setupCell(i + 1, $"Recipe {i}", $"{name}-{i}.jpg", 1, 0, Recipes, i);

        // The first layout: nothing decoded yet, the placeholders already in the pictures' shape.
        window.UpdateLayout();
        var stack = panel.ListPanel;
        var onScreen = panel._categoryCells.Where(stack.IsRealised).ToList();
        Assert.InRange(onScreen.Count, 1, Count - 1);
        Assert.All(onScreen, c =>
        {
            Assert.Same(services.Blank, c._rawImage.Source);
            Assert.Equal(ratio, c._arf.aspectRatio, 6);
        });
        var placed = onScreen.Select(c => c.Bounds).ToList();

        backend.Loop.RunUntil(() => panel._categoryCells.All(c => c.PictureLoad.IsCompleted), "the pictures", HeadlessLoop.Frames(backend.Loop), seconds: 60);
        window.UpdateLayout();

        Assert.Equal(onScreen, panel._categoryCells.Where(stack.IsRealised));
        Assert.Equal(placed, onScreen.Select(c => c.Bounds));
        Assert.All(onScreen, c =>
        {
            if (ratio == 1.0) Assert.Same(services.NotAvailable, c._rawImage.Source);
            else Assert.Equal(ratio, (double)Assert.IsType<Bitmap>(c._rawImage.Source).PixelSize.Width / ((Bitmap)c._rawImage.Source!).PixelSize.Height, 1);
            Assert.Equal(ratio, c._arf.aspectRatio, 6);
        });
        Assert.Equal(0, loader.Downloads);
        window.Close();
    }
}
