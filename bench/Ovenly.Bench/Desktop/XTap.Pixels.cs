using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Ovenly.Bench.Desktop;

/// <summary>
/// The window seen and touched from outside, one step at a time: found once by its title, a press and a release
/// sent apart (as a person's click, which holds the button for a moment), and a small region of the window's
/// pixels read back from the X server (XGetImage: the pixels the server shows, so what the app has put on the
/// screen, not what it meant to draw).
/// </summary>
internal sealed partial class XTap
{
    /// <summary>The viewable top-level window titled <paramref name="title"/>, or null when none is mapped.</summary>
    public XWindow? Find(string title)
    {
        if (FindWindow(XDefaultRootWindow(_display), title) is not { } window) return null;
        if (XGetWindowAttributes(_display, window, out var attributes) == 0) return null;
        return new XWindow(window, attributes.width, attributes.height);
    }

    /// <summary>Moves the pointer to (<paramref name="x"/>, <paramref name="y"/>) of <paramref name="window"/>, in its pixels.</summary>
    public void Move(XWindow window, int x, int y)
    {
        XTranslateCoordinates(_display, window.Handle, XDefaultRootWindow(_display), x, y, out var rx, out var ry, out _);
        XTestFakeMotionEvent(_display, -1, rx, ry, 0);
        XSync(_display, false);
    }

    /// <summary>Presses (or releases) the first button where the pointer is, and waits until the server has taken it.</summary>
    public void Button(bool press)
    {
        XTestFakeButtonEvent(_display, 1, press, 0);
        XSync(_display, false);
    }

    /// <summary>
    /// Reads the pixels of <paramref name="region"/> of <paramref name="window"/> into <paramref name="into"/>
    /// (32-bit 0xRRGGBB per pixel, row after row); false when the server could not give them.
    /// </summary>
    public bool Read(XWindow window, PixelRegion region, uint[] into)
    {
        var image = XGetImage(_display, window.Handle, region.X, region.Y, (uint)region.Width, (uint)region.Height, AllPlanes, ZPixmap);
        if (image == IntPtr.Zero) return false;
        try
        {
            var data = Marshal.ReadIntPtr(image, 16);
            var bytesPerLine = Marshal.ReadInt32(image, 44);
            var bitsPerPixel = Marshal.ReadInt32(image, 48);
            if (bitsPerPixel != 32) throw new InvalidOperationException($"the window's pixels have {bitsPerPixel} bits, not 32 (run Xvfb with a 24-bit screen)");
            for (var row = 0; row < region.Height; row++)
                for (var col = 0; col < region.Width; col++)
                    into[row * region.Width + col] = (uint)Marshal.ReadInt32(data, row * bytesPerLine + col * 4) & 0xFFFFFF;
            return true;
        }
        finally
        {
            XDestroyImage(image);
        }
    }

    /// <summary>Sleeps about <paramref name="microseconds"/> (the runtime's own sleep has whole milliseconds only).</summary>
    public static void Nap(int microseconds) => usleep((uint)microseconds);

    /// <summary>The monotonic clock's reading in milliseconds (the clock <see cref="Stopwatch"/> reads, the same in every process).</summary>
    public static double Now() => Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;

    private static readonly UIntPtr AllPlanes = UIntPtr.MaxValue;
    private const int ZPixmap = 2;

    [LibraryImport(X11)] private static partial int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);
    [LibraryImport(X11)] private static partial IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, UIntPtr planeMask, int format);
    [LibraryImport(X11)] private static partial int XDestroyImage(IntPtr image);
    [LibraryImport("libc", SetLastError = false)] private static partial int usleep(uint microseconds);
}

/// <summary>A top-level X11 window and its size in pixels.</summary>
internal sealed record XWindow(IntPtr Handle, int Width, int Height);

/// <summary>A rectangle of a window's pixels.</summary>
internal readonly record struct PixelRegion(int X, int Y, int Width, int Height)
{
    /// <summary>Pixels in the region.</summary>
    public int Count => Width * Height;
}
