using Avalonia;
using Avalonia.Controls;
using Avalonia.Media;
using Avalonia.Platform;
using Ovenly.Shell;

namespace Ovenly.Desktop;

/// <summary>The phone-shaped window (430 × 932, resizable) that shows the running app world.</summary>
internal sealed class MainWindow : Window
{
    public MainWindow(AppWorld world)
    {
        Title = "ovenly Gluten Free";
        Icon = new WindowIcon(AssetLoader.Open(new Uri("avares://Ovenly.Desktop/icons/ovenly-256.png")));
        Width = 430;
        Height = 932;
        MinWidth = 320;
        MinHeight = 480;
        CanResize = true;
        WindowStartupLocation = WindowStartupLocation.CenterScreen;
        Background = new SolidColorBrush(Color.Parse("#FFF8F0"));
        Content = world.Root;
        AppWorld.Restarted += OnRestarted;
        Closed += (_, _) => AppWorld.Restarted -= OnRestarted;
    }

    private void OnRestarted(AppWorld world) => Content = world.Root;
}
