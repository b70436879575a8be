using Avalonia;

namespace Ovenly.Desktop;

/// <summary>
/// How the window draws on X11. With a GPU device the toolkit's own choice stands: OpenGL through GLX, software
/// where that fails. Without one (no /dev/dri: a virtual display, a container, a machine without a graphics
/// driver) OpenGL can only be Mesa's software rasteriser, which the toolkit loads to probe and then refuses
/// (llvmpipe is on its list of renderers it will not use) — drawing in software all the same, with about 57 MB of
/// driver left mapped in the process. There the window draws in software from the start.
/// Drawing in software, the window keeps its frame buffer from frame to frame and the compositor draws only what
/// changed straight into it. Otherwise the toolkit makes a new buffer for every frame (1.6 MB of native memory for
/// the phone-sized window, announced to the collector as memory pressure, which then runs collections during taps)
/// and copies the whole frame in from a layer of its own.
/// </summary>
internal static class DesktopRendering
{
    /// <summary>The X11 options for a machine whose device folder is <paramref name="devices"/>.</summary>
    public static X11PlatformOptions X11Options(string devices = "/dev/dri") =>
        HasGpuDevice(devices)
            ? new X11PlatformOptions { UseRetainedFramebuffer = true }
            : new X11PlatformOptions { RenderingMode = [X11RenderingMode.Software], UseRetainedFramebuffer = true };

    // A DRM card or render node: what hardware OpenGL needs.
    private static bool HasGpuDevice(string devices)
    {
        try
        {
            return Directory.Exists(devices)
                && Directory.EnumerateFileSystemEntries(devices).Select(Path.GetFileName)
                    .Any(n => n is not null && (n.StartsWith("card", StringComparison.Ordinal) || n.StartsWith("renderD", StringComparison.Ordinal)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
