using Avalonia.Controls;
using Ovenly.Backend;
using Ovenly.Platform;
using Ovenly.Runtime;

namespace Ovenly.Scan;

/// <summary>
/// The QR reader in the running app: opened from the menu's "Scan a recipe code", shown over the panels, and
/// closed by a read, its Back button, the back key or a panel opening. A code carries a recipe's name; reading
/// one brings the shopping list to the front and puts that recipe's ingredients on it, without opening the
/// recipe page. A recipe name given as text (a speech recogniser's result) opens the recipe instead.
/// </summary>
public sealed class QrReader : IDisposable
{
    private readonly MainLoop _loop;
    private readonly dwDatabseManager _backend;
    private readonly IScanShell _shell;
    private readonly Panel _layer;
    private readonly Func<IQrScanner> _makeScanner;
    private IQrScanner? _scanner;
    private QrScannerView? _view;
    private IDisposable? _polling;

    /// <summary>
    /// Builds the reader over the <paramref name="shell"/>, shown in <paramref name="layer"/>; <paramref name="scanner"/>
    /// makes the decoder at the first opening. The menu entry is hooked where the world is built.
    /// </summary>
    public QrReader(MainLoop loop, dwDatabseManager backend, IScanShell shell, Panel layer, Func<IQrScanner> scanner)
    {
        _loop = loop;
        _backend = backend;
        _shell = shell;
        _layer = layer;
        _makeScanner = scanner;
        Fetch = (name, ct) => backend.getRecipeDetails(name, false, "", ct);
    }

    /// <summary>The decoder, once the reader has been opened.</summary>
    public IQrScanner? scanner => _scanner;

    /// <summary>The reader's screen, once it has been opened.</summary>
    public QrScannerView? View => _view;

    /// <summary>Starts the decoder and shows its screen; nothing happens when it is open already.</summary>
    public void loadQRScanner()
    {
        if (_shell.QrShown) return;
        _shell.QrShown = true;
        _scanner ??= _makeScanner();
        if (_view is null)
        {
            _view = new QrScannerView();
            _view.BackRequested += _shell.Back;
            _view.FileChosen += OpenImageFile;
        }
        if (!_layer.Children.Contains(_view))
            _layer.Children.Add(_view);
        _view.Clear();
        _view.IsVisible = true;
        // A read closes the reader with the text; the decoder has stopped itself by then.
        _scanner.Start(text => _loop.RunInside(() => removeQRScanner(text)));
        _polling ??= _loop.Update(PollFrame);
    }

    /// <summary>Stops the decoder and, when <paramref name="dataText"/> is not empty, imports the recipe it names.</summary>
    public void removeQRScanner(string dataText)
    {
        if (!_shell.QrShown) return;
        _shell.QrShown = false;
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
        _shell.CollectGarbage();
    }

    /// <summary>Brings the shopping list to the front and puts the ingredients of the recipe <paramref name="dataText"/> on it.</summary>
    public void addShoppingAfterQR(string dataText)
    {
        _shell.BringShoppingToFront();
        // The fetch for the shopping list (loadPage false) fills the page unseen, and that set-up files the recipe
        // on the list once its categories are known. It is this request's own choice: nothing is left switched
        // for the next recipe the user opens, whatever became of the code.
        _ = _backend.StartTask(ct => Fetch(dataText, ct), "addShoppingAfterQR");
    }

    /// <summary>The recipe fetch by name for the shopping list; the backend client's by default.</summary>
    public Func<string, CancellationToken, Task> Fetch { get; set; }

    /// <summary>Opens the recipe named <paramref name="v"/> (a spoken name; nothing on the desktop recognises speech).</summary>
    public void addRecipeAfterSTT(string v) => _shell.OpenRecipe(v);

    /// <summary>Reads the code in a picture file, as the camera would.</summary>
    public void OpenImageFile(string path)
    {
        if (!_shell.QrShown || _scanner is null) return;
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
        if (!_shell.QrShown || _scanner is null) return;
        _view?.ShowFrame(_scanner.LatestFrame);
        _scanner.Poll();
    }
}
