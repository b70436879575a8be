using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Input;
using Avalonia.Threading;
using Ovenly.Runtime;

namespace Ovenly.Testing;

/// <summary>The desktop's back key pressed in a headless window, as a cook presses it.</summary>
public static class BackKey
{
    /// <summary>
    /// One press of the back key on <paramref name="window"/>, released at once: Escape, or the mouse back button
    /// at <paramref name="at"/> (the window's middle when not given); then the UI thread's queued work runs.
    /// </summary>
    public static void Press(TopLevel window, BackSource source = BackSource.Escape, Point? at = null)
    {
        if (source == BackSource.Escape)
        {
            window.KeyPress(Key.Escape, RawInputModifiers.None, PhysicalKey.Escape, null);
            window.KeyRelease(Key.Escape, RawInputModifiers.None, PhysicalKey.Escape, null);
        }
        else
        {
            var point = at ?? new Point(window.Bounds.Width / 2, window.Bounds.Height / 2);
            window.MouseDown(point, MouseButton.XButton1);
            window.MouseUp(point, MouseButton.XButton1);
        }
        Dispatcher.UIThread.RunJobs();
    }
}
