namespace Ovenly.Platform;

/// <summary>
/// The cameras of the machine: the device list, the runtime permission, and live feeds. The scan screen picks
/// one device at start-up and opens a feed on it each time the user opens the camera.
/// </summary>
public partial interface ICamera
{
    /// <summary>Whether the app may use the camera.</summary>
    bool HasPermission { get; }

    /// <summary>Asks the user for the camera permission; does not wait for the answer.</summary>
    void RequestPermission();

    /// <summary>The camera devices, in the platform's order.</summary>
    IReadOnlyList<Device> Devices { get; }

    /// <summary>
    /// Opens a feed on the device named <paramref name="deviceName"/> (an empty or unknown name opens the
    /// first device, if any), asking for the nearest to the requested size and rate. The feed starts stopped.
    /// </summary>
    ICameraFeed Open(string deviceName, int requestedWidth, int requestedHeight, int requestedFps);
}
