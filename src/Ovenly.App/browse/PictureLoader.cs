using Ovenly.Platform;
using Ovenly.Runtime;

namespace Ovenly.Browse;

/// <summary>
/// Finds the picture for a list cell or the recipe page: the cached file when there is one, else one download
/// from the image host, kept for next time. Decoding goes through the frame-budgeted queue. A download
/// reports success or failure through <see cref="SetConnectionError"/> (the shell's <c>connectionerror</c>).
/// A picture name that is not a plain file name is never fetched or cached: it shows not-available.
/// </summary>
public sealed class PictureLoader(HttpClient http, string imageHost, PictureFolder thumbs, PictureFolder images, PictureDecodeQueue decoder)
{
    /// <summary>The cached thumbnails ("thumbs").</summary>
    public PictureFolder Thumbs { get; } = thumbs;

    /// <summary>The cached full-size pictures ("images").</summary>
    public PictureFolder Images { get; } = images;

    /// <summary>Receives true when a download failed and false when one brought a picture.</summary>
    public Action<bool> SetConnectionError { get; set; } = _ => { };

    /// <summary>Picture downloads sent so far (for the benchmark and diagnostics).</summary>
    public int Downloads { get; private set; }

    /// <summary>Cached picture files read so far (for the benchmark and diagnostics).</summary>
    public int CacheReads { get; private set; }

    /// <summary>
    /// A cell's thumbnail <paramref name="imagename"/>, downloaded from <paramref name="serverpath"/> when not
    /// cached. Null means not-available. A cached file must be larger than 32 pixels each way. With a
    /// <paramref name="width"/> (pixels, asked when the picture is decoded) narrower than the picture it is
    /// decoded at that width; the file is kept whole. <paramref name="proportions"/>, when given, receives the
    /// picture's width divided by its height as soon as its file is read (from its header, before it is decoded),
    /// so that what shows it can take its shape at once; it is not called for bytes that hold no picture within
    /// the limits or for a cached file the 32-pixel rule refuses.
    /// </summary>
    public Task<DecodedPicture?> Thumbnail(string imagename, string serverpath, CancellationToken ct, Func<int>? width = null, Action<double>? proportions = null) =>
        Load(Thumbs, imagename, serverpath, ct, width, proportions);

    /// <summary>The recipe page's picture <paramref name="imagename"/> from "/ovenly_WIP/images/recipes", decoded at most <paramref name="width"/> pixels wide when given.</summary>
    public Task<DecodedPicture?> FullSize(string imagename, CancellationToken ct, int width = 0) =>
        Load(Images, imagename, CellPicture.FullSizePath("/ovenly_WIP/images/recipes", imagename), ct, width > 0 ? () => width : null, null);

    /// <summary>
    /// The cached thumbnail <paramref name="imagename"/> only, never a download: for a cell that let go of its
    /// picture while off screen and shows it again. Null when there is no usable cached file.
    /// </summary>
    public Task<DecodedPicture?> CachedThumbnail(string imagename, CancellationToken ct, Func<int>? width = null) => FromFolder(Thumbs, imagename, ct, width, null);

    private async Task<DecodedPicture?> Load(PictureFolder folder, string name, string serverpath, CancellationToken ct, Func<int>? width, Action<double>? proportions)
    {
        if (!CellPicture.IsPlainFileName(name))
            return null;
        if (folder.Has(name))
            return await FromFolder(folder, name, ct, width, proportions);
        var bytes = await Download(serverpath, ct);
        ct.ThrowIfCancellationRequested();
        if (bytes is not null && proportions is not null && PictureDecoder.Size(bytes) is var (w, h))
            proportions((double)w / h);
        var picture = bytes is null ? null : await decoder.Decode(bytes, ct, width);
        ct.ThrowIfCancellationRequested();
        if (picture is null)
        {
            SetConnectionError(true);
            return null;
        }
        SetConnectionError(false);
        folder.KeepIfAbsent(name, bytes!);
        return picture;
    }

    // Read at once, decode on a coming frame; the 32-pixel rule applies to cached files.
    private async Task<DecodedPicture?> FromFolder(PictureFolder folder, string name, CancellationToken ct, Func<int>? width, Action<double>? proportions)
    {
        CacheReads++;
        var cached = folder.Read(name);
        if (cached is null)
            return null;
        if (proportions is not null && PictureDecoder.Size(cached) is var (w, h) && !DecodedPicture.TooSmall(w, h))
            proportions((double)w / h);
        var local = await decoder.Decode(cached, ct, width);
        if (local is { IsTooSmall: true })
        {
            local.Bitmap.Dispose();
            return null;
        }
        if (ct.IsCancellationRequested)
        {
            local?.Bitmap.Dispose();
            ct.ThrowIfCancellationRequested();
        }
        return local;
    }

    private async Task<byte[]?> Download(string serverpath, CancellationToken ct)
    {
        Downloads++;
        var result = await Fetch(imageHost.TrimEnd('/') + serverpath, ct)
            .ConfigureAwait(ConfigureAwaitOptions.ContinueOnCapturedContext | ConfigureAwaitOptions.ForceYielding);
        return result;
    }

    private async Task<byte[]?> Fetch(string url, CancellationToken ct)
    {
        var answer = await AppHttp.ExchangeAsync(http, new HttpRequestMessage(HttpMethod.Get, url), PictureFolder.MaxPictureBytes, ct).ConfigureAwait(false);
        if (!answer.Arrived)
        {
            Log.Warn("pictures", $"Picture download failed: {answer.Error}");
            return null;
        }
        return answer.Status is >= 200 and < 300 ? answer.Body : null;
    }
}
