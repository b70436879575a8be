using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Avalonia.Threading;
using Avalonia.VisualTree;
using Ovenly.Platform;
using Ovenly.Shell;
using SkiaSharp;

namespace Ovenly.Tests.Scan;

/// <summary>
/// The scan screen in the app world: reached from the home card and the menu, shown over the panels, and left
/// by its Back button, the back key, or a panel opening; leaving closes the camera and keeps the panels.
/// </summary>
[Collection(ScanHarness.LoopCollection)]
public sealed class ScanOverlayTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ovenly-scan-overlay-").FullName;
    private AppWorld? _world;
    private Window? _window;

    public void Dispose()
    {
        _window?.Close();
        _world?.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private AppWorld Open()
    {
        var pictures = Directory.CreateDirectory(Path.Combine(_dir, "pictures")).FullName;
        using (var bitmap = new SKBitmap(300, 200))
        {
            bitmap.Erase(SKColors.Goldenrod);
            using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 90);
            File.WriteAllBytes(Path.Combine(pictures, "tart.jpg"), data.ToArray());
        }
        // A returning cook: past the splash the app is open, not covered by the login screens.
        DataFolders.AddVerifiedCook(Path.Combine(_dir, "app"), "cook-1");
        _world = AppWorld.Create(new AppWorldOptions
        {
            DataDir = Path.Combine(_dir, "app"),
            Reachability = new FixedReachability(true),
            UrlOpener = new RecordingUrlOpener(),
            Camera = new PictureFileCamera(pictures),
        });
        _window = new Window { Width = 430, Height = 932, Content = _world.Root };
        _window.Show();
        _world.Splash.Timer();
        Step(2);
        return _world;
    }

    private void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _world!.Loop.Step();
            Dispatcher.UIThread.RunJobs();
        }
    }

    private void Click(Button button)
    {
        button.RaiseEvent(new Avalonia.Interactivity.RoutedEventArgs(Button.ClickEvent));
        Dispatcher.UIThread.RunJobs();
    }

    private static T Named<T>(Control root, string name) where T : Control =>
        root.GetVisualDescendants().OfType<T>().First(c => c.Name == name);

    [AvaloniaTheory]
    [InlineData("home card", "escape")]
    [InlineData("home card", "back button")]
    [InlineData("menu", "mouse back")]
    [InlineData("menu", "panel opens")]
    public void The_scan_screen_opens_over_the_panels_and_leaving_closes_its_camera(string way_in, string way_out)
    {
        var world = Open();
        world.Manager.addFavs();
        Step(2);
        int[] stack = [.. world.Manager._activePanels.Select(p => p._whichpanel)];

        if (way_in == "home card")
        {
            world.Manager.home();
            Step(1);
            stack = [0];
            Click(Named<Button>(world.Manager._dwPanels[dishwiseManager.HomePanel], "ScanCard"));
        }
        else
        {
            world.Shell.ShowMenu(true);
            Click(Named<Button>(world.Shell, "MenuScan"));
            Assert.False(world.Shell.IsMenuShowing);
        }
        Step(2);
        var screen = world.Scan.Screen!;
        Assert.True(world.Scan.IsOpen);
        Assert.True(screen.IsVisible);
        Assert.Same(screen, world.Shell.Scan.Children.Single());

        // The camera is open and shows the folder's picture when the user leaves.
        Click(screen.ScanButton);
        Step(3);
        var view = screen.CaptureView!;
        Assert.NotNull(view.CameraTexture);
        Assert.True(view._hideMe.IsVisible);

        // No backend answers here: its alerts are answered first, so the way out meets the scan screen on top.
        while (world.Overlay.IsShowing) world.Overlay.Press(0);
        switch (way_out)
        {
            case "escape": _window!.KeyPressQwerty(PhysicalKey.Escape, RawInputModifiers.None); break;
            case "back button": Click(Named<Button>(screen, "BackButton")); break;
            case "mouse back":
                _window!.MouseDown(new Avalonia.Point(200, 400), MouseButton.XButton1);
                _window!.MouseUp(new Avalonia.Point(200, 400), MouseButton.XButton1);
                break;
            case "panel opens": world.Manager.addToCook(); stack = [.. stack, dishwiseManager.ToCookPanel]; break;
        }
        Dispatcher.UIThread.RunJobs();
        Step(3);

        Assert.False(world.Scan.IsOpen);
        Assert.False(screen.IsVisible);
        Assert.True(view.IsClosed);
        Assert.Null(view.CameraTexture);
        Assert.Null(screen.CaptureView);
        Assert.Equal(stack, world.Manager._activePanels.Select(p => p._whichpanel));

        // Opening again shows the same screen, its camera closed until asked for.
        world.Scan.Open();
        Step(1);
        Assert.Same(screen, world.Scan.Screen);
        Assert.True(screen.IsVisible);
        Assert.True(screen.ScanButton.IsVisible);
    }
}
