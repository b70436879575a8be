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
    private readonly ScanOverlayLinks _links;
    private ScanScreen? _screen;

    /// <summary>Builds the scan screen's opener over <paramref name="links"/>; the menu entry and the home screen's card are hooked where the world is built.</summary>
    public ScanOverlay(ScanOverlayLinks links)
    {
        _links = links;
    }

    /// <summary>The scan screen, once it has been opened.</summary>
    public ScanScreen? Screen => _screen;

    /// <summary>True while the scan screen shows.</summary>
    public bool IsOpen => _links.Shell.ScanShown;

    /// <summary>Shows the scan screen (making it the first time) over everything but the dialogs.</summary>
    public void Open()
    {
        if (IsOpen) return;
        if (_screen is null)
        {
            _links.Loop.RunInside(() =>
                _screen = ScanScreen.Create(_links.Loop, _links.Config, _links.Http, _links.Camera(), _links.ScreenCapture));
            var manager = _screen!.Manager!;
            manager.getRecipeDetails = _links.Shell.OpenRecipe;
            manager.ScreenSize = () => _links.Shell.ScreenSize;
            _screen.BackRequested += _links.Shell.Back;
        }
        _links.Shell.ScanShown = true;
        if (!_links.Layer.Children.Contains(_screen))
            _links.Layer.Children.Add(_screen);
        _screen.IsVisible = true;
    }

    /// <summary>Hides the scan screen and closes its camera; the result text stays for the next opening.</summary>
    public void Close()
    {
        _links.Shell.ScanShown = false;
        if (_screen is null) return;
        _links.Loop.RunInside(() => _screen.Manager?.Close());
        _screen.IsVisible = false;
    }

    /// <summary>Closes the camera and ends the scan controller's tasks (the world is torn down).</summary>
    public void Dispose()
    {
        if (_screen?.Manager is not { } manager) return;
        _links.Loop.RunInside(manager.Close);
        manager.Destroy();
    }
}
