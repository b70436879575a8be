using Ovenly.Platform;

namespace Ovenly.Testing;

/// <summary>A QR decoder stand-in for camera hardware: counts starts and stops, and reads a text when told to.</summary>
public sealed class RecordingQrScanner : IQrScanner
{
    private Action<string>? _completed;

    public int Starts { get; private set; }
    public int Stops { get; private set; }
    public bool IsRunning => _completed is not null;
    public ICameraFeed.Frame? LatestFrame => null;

    public void Start(Action<string> completed)
    {
        Starts++;
        _completed = completed;
    }

    public void Poll()
    {
    }

    public bool OpenImageFile(string path) => false;

    public void Stop()
    {
        Stops++;
        _completed = null;
    }

    /// <summary>A code was read: the decoder closes itself, then reports the text, as the real one does.</summary>
    public void Read(string text)
    {
        var completed = _completed ?? throw new InvalidOperationException("The decoder is not running.");
        _completed = null;
        completed(text);
    }
}
