using Ovenly.Runtime;

namespace Ovenly.Platform;

/// <summary>
/// The desktop QR decoder: a feed of the app's camera (a real device or the picture-file camera) whose new
/// frames are decoded with ZXing.Net, plus reading a picture file the user picks.
/// </summary>
public sealed class CameraQrScanner : IQrScanner
{
    private readonly ICamera _camera;
    private ICameraFeed? _feed;
    private Action<string>? _completed;
    private long _decodedSequence = -1;

    /// <summary>A decoder reading the frames of <paramref name="camera"/>.</summary>
    public CameraQrScanner(ICamera camera)
    {
        _camera = camera;
    }

    /// <inheritdoc />
    public bool IsRunning => _completed is not null;

    /// <inheritdoc />
    public ICameraFeed.Frame? LatestFrame => _feed?.LatestFrame;

    /// <inheritdoc />
    public void Start(Action<string> completed)
    {
        Stop();
        _completed = completed;
        _decodedSequence = -1;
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
    public void Poll()
    {
        if (_completed is null || _feed?.LatestFrame is not { } frame || frame.Sequence == _decodedSequence)
            return;
        _decodedSequence = frame.Sequence;
        if (QrFrameDecoder.Decode(frame) is { } text) Complete(text);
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
        _feed?.Stop();
        _feed?.Dispose();
        _feed = null;
    }

    private void Complete(string text)
    {
        // The decoder closes after a successful read, then reports the text once.
        var completed = _completed;
        Stop();
        completed?.Invoke(text);
    }
}
