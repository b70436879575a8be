using Ovenly.Platform;
using Ovenly.Runtime;
using Ovenly.Shell;
using Ovenly.Shopping;

namespace Ovenly.Scan;

/// <summary>
/// The QR reader in the running app: opened from the menu's "Scan a recipe code", shown over the panels, and
/// closed by a read, its Back button, the back key or a panel opening. A code carries a recipe's name; reading
/// one brings the shopping list to the front and puts that recipe's ingredients on it, without opening the
/// recipe page. A recipe name given as text (a speech recogniser's result) opens the recipe instead.
/// </summary>
public sealed class QrReader : IDisposable
{
    private readonly AppWorld _world;
    private readonly Func<IQrScanner> _makeScanner;
    private IQrScanner? _scanner;
    private QrScannerView? _view;
    private IDisposable? _polling;

    /// <summary>Hooks the reader into <paramref name="world"/>; <paramref name="scanner"/> makes the decoder at the first opening.</summary>
    public QrReader(AppWorld world, Func<IQrScanner>? scanner = null)
    {
        _world = world;
        _makeScanner = scanner ?? (() => new CameraQrScanner(world.Loop, world.Camera));
        world.Shell.QrRequested += loadQRScanner;
        Fetch = (name, ct) => world.Backend.getRecipeDetails(name, false, "", ct);
    }

    /// <summary>The decoder, once the reader has been opened.</summary>
    public IQrScanner? scanner => _scanner;

    /// <summary>The reader's screen, once it has been opened.</summary>
    public QrScannerView? View => _view;

    /// <summary>Starts the decoder and shows its screen; nothing happens when it is open already.</summary>
    public void loadQRScanner()
    {
        var manager = _world.Manager;
        if (manager._qrloaded) return;
        manager._qrloaded = true;
        _scanner ??= _makeScanner();
        if (_view is null)
        {
            _view = new QrScannerView();
            _view.BackRequested += () => _world.Manager.back();
            _view.FileChosen += OpenImageFile;
        }
        if (!_world.Shell.Scan.Children.Contains(_view))
            _world.Shell.Scan.Children.Add(_view);
        _view.Clear();
        _view.IsVisible = true;
        // A read closes the reader with the text; the decoder has stopped itself by then.
        _scanner.Start(text => _world.Loop.RunInside(() => removeQRScanner(text)));
        _polling ??= _world.Loop.Update(PollFrame);
    }

    /// <summary>Stops the decoder and, when <paramref name="dataText"/> is not empty, imports the recipe it names.</summary>
    public void removeQRScanner(string dataText)
    {
        var manager = _world.Manager;
        if (!manager._qrloaded) return;
        manager._qrloaded = false;
        if (dataText.Length > 0)
        {
            Log.Info("qr", "read: " + dataText);
            addShoppingAfterQR(dataText);
        }
        _scanner?.Stop();
        _polling?.Dispose();
        _polling = null;
        if (_view is not null)
        {
            _view.IsVisible = false;
            _view.Clear();
        }
        manager.gc();
    }

    /// <summary>Brings the shopping list to the front and puts the ingredients of the recipe <paramref name="dataText"/> on it.</summary>
    public void addShoppingAfterQR(string dataText)
    {
        var manager = _world.Manager;
        var pp = manager.panelLoaded(dishwiseManager.ShoppingPanel);
        if (pp != 0)
        {
            if (pp == manager._activePanels.Count - 1) manager.Top.setPosition(true);
            else manager.reOrderPanels(dishwiseManager.ShoppingPanel, pp);
        }
        else
        {
            manager.addPanel(dishwiseManager.ShoppingPanel);
            (manager._dwPanels[dishwiseManager.ShoppingPanel] as dwPanelShopping)?.Setup_dwPanelShopping();
        }
        // The fetch for the shopping list (loadPage false) fills the page unseen, and that set-up files the recipe
        // on the list once its categories are known. It is this request's own choice: nothing is left switched
        // for the next recipe the user opens, whatever became of the code.
        _ = _world.Backend.StartTask(ct => Fetch(dataText, ct), "addShoppingAfterQR");
    }

    /// <summary>The recipe fetch by name for the shopping list; the backend client's by default.</summary>
    public Func<string, CancellationToken, Task> Fetch { get; set; }

    /// <summary>Opens the recipe named <paramref name="v"/> (a spoken name; nothing on the desktop recognises speech).</summary>
    public void addRecipeAfterSTT(string v) => _world.Manager.getRecipeDetails(v, true, "");

    /// <summary>Reads the code in a picture file, as the camera would.</summary>
    public void OpenImageFile(string path)
    {
        if (!_world.Manager._qrloaded || _scanner is null) return;
        if (!_scanner.OpenImageFile(path) && _view is not null)
            _view.Status.Text = "No recipe code found in that picture.";
    }

    /// <summary>Closes the camera (the world is torn down).</summary>
    public void Dispose()
    {
        _scanner?.Stop();
        _polling?.Dispose();
        _polling = null;
    }

    private void PollFrame()
    {
        if (!_world.Manager._qrloaded || _scanner is null) return;
        _view?.ShowFrame(_scanner.LatestFrame);
        _scanner.Poll();
    }
}
