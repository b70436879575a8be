using Avalonia;

namespace Ovenly.Platform;

/// <summary>Captures what the app shows: the whole window holding a visual, as a JPEG.</summary>
public interface IScreenCapture
{
    /// <summary>Renders the window (top level) that holds <paramref name="within"/> and encodes it as JPEG at <paramref name="quality"/> (0–100).</summary>
    byte[] CaptureJpeg(Visual within, int quality);
}
