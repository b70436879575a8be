/*
 * Checks PictureLoader over real cache folders and a real decode queue, with scripted handlers in
 * place of the network. Run drives each load, because a picture is decoded only when the loop
 * takes a frame. The fields give each test a loader of its own; tests that check the requested
 * addresses or supply real picture bytes build a second loader on a BytesHandler, over the same
 * folders and queue. The files and flags left behind are therefore found in the same places
 * whichever loader ran.
 */
using Avalonia.Headless.XUnit;
using Ovenly.Browse;
using Ovenly.Runtime;
using Ovenly.Tests.Backend;
using static Ovenly.Tests.Backend.ScriptedHandler;

namespace Ovenly.Tests.Browse;

/// <summary>Cell and page pictures: cached files first, one download otherwise, kept for next time, with the not-available cases.</summary>
public sealed class PictureLoaderTests : IDisposable
{
    private const string Recipes = "/ovenly_WIP/images/recipes";
    private const string Chapters = "/ovenly_WIP/images/recipes_categories";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "ovenly-loader-" + Guid.NewGuid().ToString("N"));
    private readonly ScriptedHandler _network = new();
    private readonly HttpClient _http;
    private readonly MainLoop _loop = new();
    private readonly PictureDecodeQueue _queue;
    private readonly PictureLoader _loader;
    /// <summary>
    /// Keeps each value passed to SetConnectionError, so a test sees how often it was called as
    /// well as with what. An empty list means the load said nothing about the connection.
    /// </summary>
    private readonly List<bool> _errors = [];

    public PictureLoaderTests()
    {
        _http = new HttpClient(_network);
        _queue = new PictureDecodeQueue(_loop);
        // Thumbnails and full-size pictures have separate folders, so the same file name can exist
        // in both without one hiding the other.
        _loader = new PictureLoader(_http, "http://images.test", new PictureFolder(Path.Combine(_root, "thumbs")),
            new PictureFolder(Path.Combine(_root, "images")), _queue) { SetConnectionError = _errors.Add };
    }

    public void Dispose()
    {
        _queue.Dispose();
        _http.Dispose();
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    private DecodedPicture? Run(Func<CancellationToken, Task<DecodedPicture?>> load)
    {
        Task<DecodedPicture?> task = null!;
        _loop.RunInside(() => task = load(CancellationToken.None));
        // Ten steps are the limit, so a load that never ends fails the assertion instead of
        // hanging. After that, reading Result cannot block.
        for (var i = 0; i < 10 && !task.IsCompleted; i++)
            _loop.Step();
        Assert.True(task.IsCompleted);
        return task.Result;
    }

    [AvaloniaFact]
    public void A_thumbnail_is_downloaded_once_kept_and_then_read_from_the_device()
    {
        var png = PictureDecoderTests.Png(120, 80);
        var handler = new BytesHandler(png);
        using var http = new HttpClient(handler);
        var loader = new PictureLoader(http, "http://images.test", _loader.Thumbs, _loader.Images, _queue) { SetConnectionError = _errors.Add };

        var first = Run(ct => loader.Thumbnail("pasta.jpg", CellPicture.ThumbnailPath(Recipes, "pasta.jpg"), ct));
        // The path now names the chapters folder, yet no second request follows: the cache goes by
        // file name alone.
        var again = Run(ct => loader.Thumbnail("pasta.jpg", CellPicture.ThumbnailPath(Chapters, "pasta.jpg"), ct));

        Assert.Equal((120, 80), (first!.Width, first.Height));
        Assert.Equal((120, 80), (again!.Width, again.Height));
        Assert.Equal(["http://images.test/ovenly_WIP/images/recipes/thumbnail/pasta.jpg"], handler.Urls);
        Assert.Equal(png, File.ReadAllBytes(Path.Combine(_root, "thumbs", "pasta.jpg")));
        // The download reports false once, and the read from the cache reports nothing.
        Assert.Equal([false], _errors);
    }

    [AvaloniaTheory]
    [InlineData("none")]
    [InlineData("status")]
    [InlineData("html")]
    public void A_failed_download_shows_not_available_raises_the_flag_and_keeps_nothing(string failure)
    {
        var path = Recipes + "/thumbnail/tart.jpg";
        // The cases are no connection, an error status, and an answer whose body is not a picture.
        // The last counts as a failed download too, so it raises the flag and is not stored.
        _network.On(path, failure switch
        {
            "none" => Reply.NoConnection(),
            "status" => Reply.Status500(),
            _ => Reply.Body("<html>not found</html>"),
        });

        var picture = Run(ct => _loader.Thumbnail("tart.jpg", path, ct));

        Assert.Null(picture);
        Assert.Equal([true], _errors);
        // Both a folder that was never created and an empty one pass.
        Assert.False(Directory.Exists(_loader.Thumbs.Path) && Directory.EnumerateFileSystemEntries(_loader.Thumbs.Path).Any());
    }

    [AvaloniaTheory]
    [InlineData(32, 32, false)]
    [InlineData(33, 300, true)]
    public void A_cached_thumbnail_must_be_larger_than_32_pixels_and_is_never_fetched_again(int width, int height, bool shown)
    {
        _loader.Thumbs.KeepIfAbsent("tiny.jpg", PictureDecoderTests.Png(width, height));

        var picture = Run(ct => _loader.Thumbnail("tiny.jpg", Recipes + "/thumbnail/tiny.jpg", ct));

        Assert.Equal(shown, picture is not null);
        // A cached file that is too small is not replaced: it stays in the folder, no request is
        // made, and the picture remains unavailable.
        Assert.Empty(_network.Requests);
        Assert.Empty(_errors);
        Assert.True(_loader.Thumbs.Has("tiny.jpg"));
    }

    [AvaloniaFact]
    public void A_small_downloaded_picture_is_shown_and_kept()
    {
        var handler = new BytesHandler(PictureDecoderTests.Png(20, 20));
        using var http = new HttpClient(handler);
        // This base address ends in a slash and the others do not; the requested address must have
        // a single slash there either way.
        var loader = new PictureLoader(http, "http://images.test/", _loader.Thumbs, _loader.Images, _queue);

        var picture = Run(ct => loader.FullSize("small.jpg", ct));

        Assert.Equal(20, picture!.Width);
        Assert.Equal(["http://images.test/ovenly_WIP/images/recipes/small.jpg"], handler.Urls);
        Assert.True(_loader.Images.Has("small.jpg"));
    }

    [AvaloniaTheory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("..\\boot.ini")]
    public void A_name_that_is_not_a_plain_file_name_is_not_available_without_a_request(string name)
    {
        // A refused name returns null without touching the flag, since it says nothing about the
        // connection.
        Assert.Null(Run(ct => _loader.Thumbnail(name, Recipes + "/thumbnail/" + name, ct)));
        Assert.Empty(_network.Requests);
        Assert.Empty(_errors);
    }

    /// <summary>
    /// The 32-pixel limit applies to a thumbnail read from the cache, not to one just downloaded:
    /// 32 by 32 from the cache is refused, while a downloaded 20 by 20 is shown.
    /// </summary>
    [AvaloniaTheory]
    [InlineData("cached", 120, 80, true)]
    [InlineData("downloaded", 120, 80, true)]
    [InlineData("cached", 32, 32, false)]
    [InlineData("downloaded", 20, 20, true)]
    [InlineData("downloaded", 0, 0, false)]
    public void A_thumbnail_says_its_proportions_once_its_file_is_read_unless_it_will_not_be_shown(string from, int width, int height, bool said)
    {
        // A width of 0 stands for a body that is not a picture.
        var bytes = width > 0 ? PictureDecoderTests.Png(width, height) : "<html>not found</html>"u8.ToArray();
        if (from == "cached") _loader.Thumbs.KeepIfAbsent("tart.jpg", bytes);
        var handler = new BytesHandler(bytes);
        using var http = new HttpClient(handler);
        var loader = new PictureLoader(http, "http://images.test", _loader.Thumbs, _loader.Images, _queue);
        var proportions = new List<double>();

        var picture = Run(ct => loader.Thumbnail("tart.jpg", Recipes + "/thumbnail/tart.jpg", ct, proportions: proportions.Add));

        // The proportions are reported exactly once, 1.5 for 120 by 80, and not at all when no
        // picture will follow, so a caller never makes room for one that stays away.
        Assert.Equal(said ? [(double)width / height] : [], proportions);
        Assert.Equal(said, picture is not null);
        Assert.Equal(from == "cached" ? 0 : 1, handler.Urls.Count);
    }

    /// <summary>Answers every GET with the same picture bytes and keeps the addresses asked for.</summary>
    private sealed class BytesHandler(byte[] bytes) : HttpMessageHandler
    {
        public List<string> Urls { get; } = [];

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Urls.Add(request.RequestUri!.ToString());
            // Each request gets a new response, because content that has been read and disposed
            // could not serve a second one.
            return Task.FromResult(new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = new ByteArrayContent(bytes) });
        }
    }
}
