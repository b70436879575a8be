namespace Ovenly.Platform;

/// <summary>
/// A live camera feed. Frames may arrive on any thread; <see cref="LatestFrame"/> is safe to read from the
/// main loop. Before its first frame a feed may report a tiny placeholder size.
/// </summary>
public partial interface ICameraFeed : IDisposable
{
    /// <summary>True once the feed has started and delivers frames.</summary>
    bool IsPlaying { get; }

    /// <summary>Width of the feed's frames in pixels (a placeholder below 100 before the first frame).</summary>
    int Width { get; }

    /// <summary>Height of the feed's frames in pixels.</summary>
    int Height { get; }

    /// <summary>The newest frame, or null before the first.</summary>
    Frame? LatestFrame { get; }

    /// <summary>Starts (or resumes) delivering frames.</summary>
    void Play();

    /// <summary>Freezes the feed on its current frame.</summary>
    void Pause();

    /// <summary>Stops the feed and releases the device.</summary>
    void Stop();
}
