using System.Runtime.InteropServices;

namespace Ovenly.Bench.Desktop;

/// <summary>
/// A real pointer press and release on a top-level X11 window, as a person's tap reaches it: through the X
/// server's test extension (libXtst, on every desktop with an X server; Xvfb has the extension on), so the app
/// gets the same device events as from a mouse. The window is found by its title.
/// </summary>
internal sealed partial class XTap : IDisposable
{
    private readonly IntPtr _display;

    private XTap(IntPtr display) => _display = display;

    /// <summary>Connects to the display of DISPLAY, or says why it cannot.</summary>
    public static XTap Open()
    {
        IntPtr display;
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
        }
        catch (DllNotFoundException e)
        {
            throw new InvalidOperationException("libX11 is missing: " + e.Message, e);
        }
        if (display == IntPtr.Zero)
            throw new InvalidOperationException("cannot open the display " + Environment.GetEnvironmentVariable("DISPLAY"));
        try
        {
            if (!XTestQueryExtension(display, out _, out _, out _, out _))
                throw new InvalidOperationException("the X server has no XTEST extension");
        }
        catch (DllNotFoundException e)
        {
            XCloseDisplay(display);
            throw new InvalidOperationException("libXtst.so.6 is missing (apt-get install libxtst6): " + e.Message, e);
        }
        return new XTap(display);
    }

    /// <summary>
    /// Presses and releases the first button at (<paramref name="fx"/>, <paramref name="fy"/>) of the window
    /// (fractions of its width and height) of the viewable top-level window titled <paramref name="title"/>.
    /// False when no such window is mapped yet.
    /// </summary>
    public bool Tap(string title, double fx, double fy)
    {
        var root = XDefaultRootWindow(_display);
        if (FindWindow(root, title) is not { } window)
            return false;
        if (XGetWindowAttributes(_display, window, out var attributes) == 0)
            return false;
        XTranslateCoordinates(_display, window, root, 0, 0, out var x, out var y, out _);
        XTestFakeMotionEvent(_display, -1, x + (int)(attributes.width * fx), y + (int)(attributes.height * fy), 0);
        XTestFakeButtonEvent(_display, 1, true, 0);
        XTestFakeButtonEvent(_display, 1, false, 0);
        XFlush(_display);
        return true;
    }

    private IntPtr? FindWindow(IntPtr parent, string title)
    {
        if (XQueryTree(_display, parent, out _, out _, out var children, out var count) == 0 || children == IntPtr.Zero)
            return null;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var window = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (XGetWindowAttributes(_display, window, out var attributes) == 0 || attributes.map_state != IsViewable)
                    continue;
                if (XFetchName(_display, window, out var name) != 0 && name != IntPtr.Zero)
                {
                    var text = Marshal.PtrToStringUTF8(name);
                    XFree(name);
                    if (text == title) return window;
                }
                // A window manager puts the app's window into a frame of its own.
                if (FindWindow(window, title) is { } inner) return inner;
            }
            return null;
        }
        finally
        {
            XFree(children);
        }
    }

    public void Dispose() => XCloseDisplay(_display);

    private const int IsViewable = 2;

    [StructLayout(LayoutKind.Sequential)]
    private struct XWindowAttributes
    {
        public int x, y, width, height, border_width, depth;
        public IntPtr visual, root;
        public int c_class, bit_gravity, win_gravity, backing_store;
        public UIntPtr backing_planes, backing_pixel;
        public int save_under;
        public IntPtr colormap;
        public int map_installed, map_state;
        public IntPtr all_event_masks, your_event_mask, do_not_propagate_mask;
        public int override_redirect;
        public IntPtr screen;
    }

    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";

    [LibraryImport(X11)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(X11)] private static partial IntPtr XDefaultRootWindow(IntPtr display);
    [LibraryImport(X11)] private static partial int XFlush(IntPtr display);
    [LibraryImport(X11)] private static partial int XFree(IntPtr data);
    [LibraryImport(X11)] private static partial int XFetchName(IntPtr display, IntPtr window, out IntPtr name);
    [LibraryImport(X11)] private static partial int XGetWindowAttributes(IntPtr display, IntPtr window, out XWindowAttributes attributes);
    [LibraryImport(X11)] private static partial int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out int count);
    [LibraryImport(X11)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XTranslateCoordinates(IntPtr display, IntPtr from, IntPtr to, int x, int y, out int toX, out int toY, out IntPtr child);
    [LibraryImport(Xtst)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);
    [LibraryImport(Xtst)] private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, UIntPtr delay);
    [LibraryImport(Xtst)] private static partial int XTestFakeButtonEvent(IntPtr display, uint button, [MarshalAs(UnmanagedType.Bool)] bool press, UIntPtr delay);
}
