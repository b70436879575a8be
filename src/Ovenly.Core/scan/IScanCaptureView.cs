using Ovenly.Runtime;

namespace Ovenly.Scan;

/// <summary>
/// The live capture view as the scan controller sees it: created from the capture-view template when the
/// camera opens, started, and closed (destroyed) by the controller's close operation. Its tasks (the shot, the
/// upload, the first comparison) end with it.
/// </summary>
public interface IScanCaptureView : ITaskOwner
{
    /// <summary>Starts the preview: hides the overlay, opens the feed and waits for real frames.</summary>
    void Start();

    /// <summary>Releases the feed and destroys the view.</summary>
    void Close();
}
