namespace Ovenly.Platform;

/// <summary>
/// The QR decoder: shows a camera and reads QR codes from its frames. The app starts and stops it; after a
/// successful read it stops itself and reports the decoded text once.
/// </summary>
public interface IQrScanner
{
    /// <summary>True between <see cref="Start"/> and the read (or <see cref="Stop"/>).</summary>
    bool IsRunning { get; }

    /// <summary>The camera's newest frame while running, for a preview; null otherwise.</summary>
    ICameraFeed.Frame? LatestFrame { get; }

    /// <summary>Opens the camera and decodes its frames; <paramref name="completed"/> gets the first text read.</summary>
    void Start(Action<string> completed);

    /// <summary>Looks at the newest frame (called once per frame of the main loop while running).</summary>
    void Poll();

    /// <summary>Reads a QR code from a picture file the user chose; completes as a camera read does. False when none was found.</summary>
    bool OpenImageFile(string path);

    /// <summary>Closes the camera without a result.</summary>
    void Stop();
}
