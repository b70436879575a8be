using Ovenly.Platform;

namespace Ovenly.Tests.Scan;

/// <summary>A device list without hardware, for the camera choice; it opens no feed.</summary>
internal sealed class StubCamera(params ICamera.Device[] devices) : ICamera
{
    public bool HasPermission { get; set; } = true;

    public int PermissionRequests { get; private set; }

    public IReadOnlyList<ICamera.Device> Devices { get; } = devices;

    public void RequestPermission() => PermissionRequests++;

    public ICameraFeed Open(string deviceName, int requestedWidth, int requestedHeight, int requestedFps) =>
        throw new NotSupportedException("This camera has no feed.");
}
