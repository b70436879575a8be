using Ovenly.Shell;

namespace Ovenly.Scan;

/// <summary>
/// The scan screen in the running app: opened from the home screen's "Scan the book" card and the menu, shown
/// over the panels and the tab bar, closed by its Back button, the back key, or a panel opening (the recipe a
/// verdict names). The screen and its scan controller are made at the first opening and kept for the world's
/// life, so a verdict reached while the screen is away is still there on return, as the result text persists.
/// Leaving closes the camera.
/// </summary>
public sealed class ScanOverlay : IDisposable
{
    private readonly AppWorld _world;
    private ScanScreen? _screen;

    /// <summary>Hooks the scan screen's menu opener into <paramref name="world"/>; the home screen's card is hooked where the world is built.</summary>
    public ScanOverlay(AppWorld world)
    {
        _world = world;
        world.Shell.ScanRequested += Open;
    }

    /// <summary>The scan screen, once it has been opened.</summary>
    public ScanScreen? Screen => _screen;

    /// <summary>True while the scan screen shows.</summary>
    public bool IsOpen => _world.Manager._scanloaded;

    /// <summary>Shows the scan screen (making it the first time) over everything but the dialogs.</summary>
    public void Open()
    {
        if (IsOpen) return;
        if (_screen is null)
        {
            _world.Loop.RunInside(() =>
                _screen = ScanScreen.Create(_world.Loop, _world.Config, _world.Http, _world.Camera, _world.ScreenCapture));
            var manager = _screen!.Manager!;
            manager.getRecipeDetails = name => _world.Manager.getRecipeDetails(name, true, "");
            manager.ScreenSize = () => $"{_world.Root.Bounds.Width:F0}x{_world.Root.Bounds.Height:F0}";
            _screen.BackRequested += () => _world.Manager.back();
        }
        _world.Manager._scanloaded = true;
        if (!_world.Shell.Scan.Children.Contains(_screen))
            _world.Shell.Scan.Children.Add(_screen);
        _screen.IsVisible = true;
    }

    /// <summary>Hides the scan screen and closes its camera; the result text stays for the next opening.</summary>
    public void Close()
    {
        _world.Manager._scanloaded = false;
        if (_screen is null) return;
        _world.Loop.RunInside(() => _screen.Manager?.Close());
        _screen.IsVisible = false;
    }

    /// <summary>Closes the camera and ends the scan controller's tasks (the world is torn down).</summary>
    public void Dispose()
    {
        if (_screen?.Manager is not { } manager) return;
        _world.Loop.RunInside(manager.Close);
        manager.Destroy();
    }
}
