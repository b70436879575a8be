using Avalonia.Controls;

namespace Ovenly.Shell;

/// <summary>
/// What the splash looks like, without its decision: the window shows it on its own while the app world is
/// still being built, so the first thing on screen is the splash, and the world's splash then takes over
/// with the same picture.
/// </summary>
public partial class SplashArt : UserControl
{
    public SplashArt()
    {
        InitializeComponent();
    }
}
