using Avalonia.Controls;
using Ovenly.Runtime;

namespace Ovenly.Shell;

/// <summary>
/// A tap-to-dismiss overlay: while <see cref="active"/>, the first frame with a tap anywhere hides the element
/// and fixes the screen in portrait (the desktop window is always portrait-shaped). Once hidden it stops.
/// </summary>
public sealed class turnOff : IDisposable
{
    private readonly IDisposable _update;

    /// <summary>Watches taps for <paramref name="element"/>.</summary>
    public turnOff(Control element, MainLoop loop, FrameInput input)
    {
        Element = element;
        _update = loop.Watch(() =>
        {
            if (!active || !input.PrimaryPressedThisFrame) return;
            Element.IsVisible = false;
            Log.Info("shell", "Screen orientation: portrait");
            Dispose();
        });
    }

    /// <summary>The overlay.</summary>
    public Control Element { get; }

    /// <summary>Whether a tap hides the overlay.</summary>
    public bool active { get; set; } = true;

    /// <summary>Stops watching.</summary>
    public void Dispose() => _update.Dispose();
}
