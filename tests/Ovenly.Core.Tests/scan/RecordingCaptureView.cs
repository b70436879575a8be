using Ovenly.Runtime;
using Ovenly.Scan;

namespace Ovenly.Tests.Scan;

/// <summary>Stands in for the camera view in tests of the matching: records start and close, owns the first comparison.</summary>
internal sealed class RecordingCaptureView(MainLoop loop) : TaskOwner(loop), IScanCaptureView
{
    public int Starts { get; private set; }

    public int Closes { get; private set; }

    public void Start() => Starts++;

    public void Close()
    {
        Closes++;
        Destroy();
    }
}
