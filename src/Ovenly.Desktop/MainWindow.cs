using Avalonia;
using Avalonia.Controls;
using Avalonia.Media;
using Avalonia.Media.Imaging;
using Avalonia.Platform;
using Ovenly.Runtime;
using Ovenly.Shell;

namespace Ovenly.Desktop;

/// <summary>
/// The phone-shaped window (430 × 932, resizable). It opens on the splash picture alone, which draws at once;
/// the running app world replaces it when built (<see cref="Show(AppWorld)"/>). A tap on that picture while the
/// world is being built is the splash's tap: the world takes it in its first frame.
/// </summary>
internal sealed class MainWindow : Window
{
    private readonly SplashArt _splash = new();

    public MainWindow()
    {
        Title = "ovenly Gluten Free";
        Icon = new WindowIcon(AssetLoader.Open(new Uri("avares://Ovenly.Desktop/icons/ovenly-256.png")));
        Width = 430;
        Height = 932;
        MinWidth = 320;
        MinHeight = 480;
        CanResize = true;
        WindowStartupLocation = WindowStartupLocation.CenterScreen;
        // The splash's own colour, so nothing else shows before the first frame is drawn.
        Background = new SolidColorBrush(Color.Parse("#C8553D"));
        Content = new ScaledRoot { Child = _splash };
        AppWorld.Restarted += OnRestarted;
        Closed += (_, _) => AppWorld.Restarted -= OnRestarted;
    }

    /// <summary>
    /// Draws the splash picture once off-screen before the window maps: the first drawing of a run loads the
    /// fonts and readies the drawing code, and done on screen it left the mapped window black meanwhile.
    /// </summary>
    public static void WarmUpDrawing()
    {
        var art = new ScaledRoot { Child = new SplashArt() };
        var size = new Size(430, 932);
        art.Measure(size);
        art.Arrange(new Rect(size));
        using var bitmap = new RenderTargetBitmap(new PixelSize(430, 932));
        bitmap.Render(art);
    }

    /// <summary>Styles and lays the window out before it maps, so the time between mapping and drawing is short.</summary>
    public void LayOutBeforeShowing()
    {
        ApplyStyling();
        ApplyTemplate();
        Measure(new Size(Width, Height));
        Arrange(new Rect(0, 0, Width, Height));
    }

    /// <summary>The app world the window shows: the one given to <see cref="Show(AppWorld)"/>, then each world a restart builds.</summary>
    public AppWorld? World { get; private set; }

    /// <summary>Shows <paramref name="world"/> in place of the splash picture.</summary>
    public void Show(AppWorld world)
    {
        World = world;
        Background = new SolidColorBrush(Color.Parse("#FFF8F0"));
        Content = world.Root;
        // The splash the cook tapped is this world's: its first frame sees the tap.
        _splash.HandOver(world.Input);
    }

    private void OnRestarted(AppWorld world)
    {
        World = world;
        Content = world.Root;
    }
}
