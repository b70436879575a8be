using Ovenly.Runtime;

namespace Ovenly.Platform;

/// <summary>
/// The desktop QR decoder: a feed of the app's camera (a real device or the picture-file camera) whose new
/// frames are decoded with ZXing.Net, plus reading a picture file the user picks.
/// </summary>
/// <remarks>
/// Decoding a camera frame takes longer than a frame of the main loop (about 24 ms for 1280×720 without a
/// code), so it runs off the loop: each <see cref="Poll"/> hands the newest frame to a worker when the worker
/// is free, frames that arrive meanwhile are passed over (only the newest counts when the worker is free
/// again), and the result is posted back onto the loop, where the read completes. The preview keeps its
/// 60 frames per second while a frame is being decoded. A result that comes back after the reader was
/// stopped or started again belongs to no reading and is dropped.
/// </remarks>
public sealed class CameraQrScanner : IQrScanner
{
    private readonly ICamera _camera;
    private readonly Func<ICameraFeed.Frame, string?> _decode;
    private readonly MainLoop _loop;
    private ICameraFeed? _feed;
    private Action<string>? _completed;
    private long _submittedSequence = -1;
    private long _reading;
    private bool _decoding;

    /// <summary>
    /// A decoder reading the frames of <paramref name="camera"/> with <paramref name="decode"/> (ZXing.Net by
    /// default), polled from <paramref name="loop"/>, where what it read is handed over.
    /// </summary>
    public CameraQrScanner(MainLoop loop, ICamera camera, Func<ICameraFeed.Frame, string?>? decode = null)
    {
        _loop = loop;
        _camera = camera;
        _decode = decode ?? QrFrameDecoder.Decode;
    }

    /// <inheritdoc />
    public bool IsRunning => _completed is not null;

    /// <inheritdoc />
    public ICameraFeed.Frame? LatestFrame => _feed?.LatestFrame;

    /// <summary>True while a frame is with the worker.</summary>
    public bool IsDecoding => _decoding;

    /// <inheritdoc />
    public void Start(Action<string> completed)
    {
        Stop();
        _completed = completed;
        if (!_camera.HasPermission) _camera.RequestPermission();
        try
        {
            _feed = _camera.Open("", 1280, 720, 30);
            _feed.Play();
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or NotSupportedException)
        {
            // No camera: the decoder still reads picture files.
            Log.Warn("qr", "camera could not be opened: " + e.Message);
            _feed = null;
        }
    }

    /// <inheritdoc />
    /// <remarks>Runs on the main loop; never decodes there.</remarks>
    public void Poll()
    {
        if (_completed is null || _decoding || _feed?.LatestFrame is not { } frame || frame.Sequence == _submittedSequence)
            return;
        var loop = _loop.Context;
        _submittedSequence = frame.Sequence;
        _decoding = true;
        var reading = _reading;
        _ = OffLoop.Run(() =>
        {
            string? text;
            try { text = _decode(frame); }
            catch (Exception e)
            {
                Log.Warn("qr", "a camera frame could not be decoded: " + e.Message);
                text = null;
            }
            loop.Post(_ => Decoded(reading, text), null);
        });
    }

    /// <inheritdoc />
    public bool OpenImageFile(string path)
    {
        if (_completed is null || PictureFileCamera.Decode(path, 0) is not { } frame) return false;
        if (QrFrameDecoder.Decode(frame) is not { } text) return false;
        Complete(text);
        return true;
    }

    /// <inheritdoc />
    public void Stop()
    {
        _completed = null;
        _reading++;
        _decoding = false;
        _submittedSequence = -1;
        _feed?.Stop();
        _feed?.Dispose();
        _feed = null;
    }

    private void Decoded(long reading, string? text)
    {
        if (reading != _reading) return;
        _decoding = false;
        if (text is not null && _completed is not null) Complete(text);
    }

    private void Complete(string text)
    {
        // The decoder closes after a successful read, then reports the text once.
        var completed = _completed;
        Stop();
        completed?.Invoke(text);
    }
}
