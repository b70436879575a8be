using Avalonia.Controls;
using Avalonia.Input;
using Avalonia.Interactivity;
using Ovenly.Runtime;

namespace Ovenly.Shell;

/// <summary>
/// What the splash looks like, without its decision: the window shows it on its own while the app world is
/// still being built, so the first thing on screen is the splash, and the world's splash then takes over
/// with the same picture. A tap on it meanwhile is the splash's tap: it is handed to the world
/// (<see cref="HandOver"/>), whose splash takes it in its first frame.
/// </summary>
public partial class SplashArt : UserControl
{
    public SplashArt()
    {
        InitializeComponent();
        AddHandler(PointerPressedEvent, OnPressed, RoutingStrategies.Tunnel, handledEventsToo: true);
    }

    /// <summary>True once the primary pointer went down on the picture.</summary>
    public bool WasTapped { get; private set; }

    /// <summary>Gives a tap made on the picture to <paramref name="input"/>, for the next frame of its world.</summary>
    public void HandOver(FrameInput input)
    {
        if (WasTapped) input.PrimaryPressed();
    }

    private void OnPressed(object? sender, PointerPressedEventArgs e)
    {
        if (e.GetCurrentPoint(this).Properties.IsLeftButtonPressed || e.Pointer.Type == PointerType.Touch)
            WasTapped = true;
    }
}
