using SkiaSharp;

namespace Ovenly.Platform;

/// <summary>
/// A camera for machines without one: presents the pictures of a folder (and a file the user picks) as a live
/// feed, so a photo of a book page can be scanned. One device, "Picture files", facing away from the user.
/// </summary>
public sealed class PictureFileCamera : ICamera
{
    /// <summary>The name of the one device.</summary>
    public const string DeviceName = "Picture files";

    /// <summary>Pictures larger than this on either side are refused (decoding limit).</summary>
    public const int MaxSide = 8192;

    /// <summary>Frames are scaled down to at most this on their longer side, like a camera's modest mode.</summary>
    public const int FrameSide = 1024;

    private static readonly string[] Extensions = [".jpg", ".jpeg", ".png", ".webp", ".bmp"];
    private readonly List<string> _files = [];
    private int _index;
    private Feed? _feed;

    /// <summary>A camera showing the pictures in <paramref name="folder"/> (none when null or missing), sorted by name.</summary>
    public PictureFileCamera(string? folder = null)
    {
        if (folder is not null && Directory.Exists(folder))
        {
            _files.AddRange(Directory.EnumerateFiles(folder)
                .Where(f => Extensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
                .Order(StringComparer.Ordinal));
        }
    }

    /// <summary>Whether <paramref name="folder"/> exists and holds at least one picture the camera can show.</summary>
    public static bool HasPictures(string? folder)
    {
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
            return false;
        try
        {
            return Directory.EnumerateFiles(folder).Any(f => Extensions.Contains(Path.GetExtension(f).ToLowerInvariant()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The pictures the feed steps through.</summary>
    public IReadOnlyList<string> Files => _files;

    /// <summary>The picture shown now, or null.</summary>
    public string? Current => _files.Count == 0 ? null : _files[_index];

    /// <inheritdoc />
    public bool HasPermission => true;

    /// <inheritdoc />
    public IReadOnlyList<ICamera.Device> Devices { get; } = [new(DeviceName, false, [new(FrameSide, FrameSide, 30)])];

    /// <inheritdoc />
    public void RequestPermission()
    {
    }

    /// <inheritdoc />
    public ICameraFeed Open(string deviceName, int requestedWidth, int requestedHeight, int requestedFps)
    {
        _feed = new Feed(this);
        return _feed;
    }

    /// <summary>Shows <paramref name="path"/> (a file the user chose) and adds it to the pictures.</summary>
    public void ShowFile(string path)
    {
        var full = Path.GetFullPath(path);
        var at = _files.IndexOf(full);
        if (at < 0)
        {
            _files.Add(full);
            at = _files.Count - 1;
        }
        _index = at;
        _feed?.Reload();
    }

    /// <summary>Shows the next picture (wrapping round).</summary>
    public void Next() => Step(1);

    /// <summary>Shows the previous picture (wrapping round).</summary>
    public void Previous() => Step(-1);

    private void Step(int by)
    {
        if (_files.Count == 0) return;
        _index = (_index + by + _files.Count) % _files.Count;
        _feed?.Reload();
    }

    /// <summary>Decodes a picture into an upright BGRA frame no larger than <see cref="FrameSide"/>; null when unreadable or too large.</summary>
    public static ICameraFeed.Frame? Decode(string path, long sequence)
    {
        try
        {
            using var codec = SKCodec.Create(path);
            if (codec is null || codec.Info.Width > MaxSide || codec.Info.Height > MaxSide)
                return null;
            using var decoded = SKBitmap.Decode(codec);
            if (decoded is null) return null;
            using var upright = Upright(decoded, codec.EncodedOrigin);
            var scale = Math.Min(1.0, (double)FrameSide / Math.Max(upright.Width, upright.Height));
            var info = new SKImageInfo(Math.Max(1, (int)(upright.Width * scale)), Math.Max(1, (int)(upright.Height * scale)), SKColorType.Bgra8888, SKAlphaType.Premul);
            using var frame = new SKBitmap(info);
            using (var canvas = new SKCanvas(frame))
            {
                canvas.Clear(SKColors.White);
                using var image = SKImage.FromBitmap(upright);
                canvas.DrawImage(image, new SKRect(0, 0, info.Width, info.Height), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            }
            return new ICameraFeed.Frame(info.Width, info.Height, frame.Bytes, sequence);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Runtime.Log.Warn("camera", $"picture '{Path.GetFileName(path)}' could not be read: {e.Message}");
            return null;
        }
    }

    private static SKBitmap Upright(SKBitmap bitmap, SKEncodedOrigin origin)
    {
        // Photos from phones carry their turn in EXIF; a camera feed is upright, so apply it.
        var swap = origin is SKEncodedOrigin.LeftTop or SKEncodedOrigin.RightTop or SKEncodedOrigin.RightBottom or SKEncodedOrigin.LeftBottom;
        var result = new SKBitmap(swap ? bitmap.Height : bitmap.Width, swap ? bitmap.Width : bitmap.Height, SKColorType.Bgra8888, SKAlphaType.Premul);
        using var canvas = new SKCanvas(result);
        switch (origin)
        {
            case SKEncodedOrigin.RightTop: canvas.Translate(result.Width, 0); canvas.RotateDegrees(90); break;
            case SKEncodedOrigin.BottomRight: canvas.Translate(result.Width, result.Height); canvas.RotateDegrees(180); break;
            case SKEncodedOrigin.LeftBottom: canvas.Translate(0, result.Height); canvas.RotateDegrees(270); break;
            case SKEncodedOrigin.TopRight: canvas.Translate(result.Width, 0); canvas.Scale(-1, 1); break;
            case SKEncodedOrigin.BottomLeft: canvas.Translate(0, result.Height); canvas.Scale(1, -1); break;
            case SKEncodedOrigin.LeftTop: canvas.RotateDegrees(90); canvas.Scale(1, -1); break;
            case SKEncodedOrigin.RightBottom: canvas.Translate(result.Width, result.Height); canvas.RotateDegrees(90); canvas.Scale(-1, 1); break;
        }
        canvas.DrawBitmap(bitmap, 0, 0);
        return result;
    }

    private sealed class Feed(PictureFileCamera camera) : ICameraFeed
    {
        private ICameraFeed.Frame? _frame;
        private long _sequence;
        private bool _paused;

        public bool IsPlaying { get; private set; }

        // Before its first frame the feed reports a placeholder width, as phone cameras do.
        public int Width => _frame?.Width ?? 16;

        public int Height => _frame?.Height ?? 16;

        public ICameraFeed.Frame? LatestFrame => _frame;

        public void Play()
        {
            _paused = false;
            IsPlaying = true;
            Reload();
        }

        public void Pause() => _paused = true;

        public void Stop()
        {
            IsPlaying = false;
            _frame = null;
        }

        public void Dispose() => Stop();

        internal void Reload()
        {
            if (!IsPlaying || _paused || camera.Current is not { } path) return;
            _frame = Decode(path, ++_sequence) ?? _frame;
        }
    }
}
