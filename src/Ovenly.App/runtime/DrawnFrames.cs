using Avalonia.Controls;
using Avalonia.Rendering.Composition;

namespace Ovenly.Runtime;

/// <summary>When a window has drawn a state: for start-up marks and benchmarks timed from outside.</summary>
public static class DrawnFrames
{
    /// <summary>
    /// Checks <paramref name="ready"/> at each frame of <paramref name="window"/> (before its layout) and calls
    /// <paramref name="drawn"/> once, when the first frame in which it held has been drawn: with the value
    /// <paramref name="capture"/> gives on the UI thread in that frame, from the render thread or the UI thread.
    /// </summary>
    public static void WhenDrawn<T>(TopLevel window, Func<bool> ready, Func<T> capture, Action<T> drawn)
    {
        void Frame(TimeSpan _)
        {
            if (!ready())
            {
                window.RequestAnimationFrame(Frame);
                return;
            }
            var value = capture();
            // The changes of this frame (its layout included) go out in the batch committed after the frame's
            // callbacks; that batch says when the render loop has drawn it.
            if (ElementComposition.GetElementVisual(window)?.Compositor is { } compositor)
                compositor.RequestCompositionBatchCommitAsync().Rendered.ContinueWith(_ => drawn(value), TaskScheduler.Default);
            else
                window.RequestAnimationFrame(_ => drawn(value));
        }
        window.RequestAnimationFrame(Frame);
    }
}
