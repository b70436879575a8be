using Avalonia.Controls;
using Avalonia.Platform.Storage;
using Ovenly.Platform;
using Ovenly.Runtime;

namespace Ovenly.Scan;

/// <summary>
/// The QR reader's screen: the camera's picture with a guide square, a Back button, and "Open an image file"
/// for a code saved as a picture. It only shows; reading and what follows belong to <see cref="QrReader"/>.
/// </summary>
public partial class QrScannerView : UserControl
{
    private long _shownSequence = -1;

    /// <summary>Creates the screen.</summary>
    public QrScannerView()
    {
        InitializeComponent();
        BackButton.Click += (_, _) => BackRequested?.Invoke();
        OpenFileButton.Click += async (_, _) => await PickFileAsync();
    }

    /// <summary>Raised by the Back button.</summary>
    public event Action? BackRequested;

    /// <summary>Raised with the path of the picture the user chose.</summary>
    public event Action<string>? FileChosen;

    /// <summary>The camera picture.</summary>
    public Image Preview => PreviewImage;

    /// <summary>The line under the picture ("Looking for a code…", or why a picture held none).</summary>
    public TextBlock Status => StatusText;

    /// <summary>Shows <paramref name="frame"/> unless it is already on screen.</summary>
    public void ShowFrame(ICameraFeed.Frame? frame)
    {
        if (frame is null || frame.Sequence == _shownSequence) return;
        _shownSequence = frame.Sequence;
        Preview.Source = DisplayWebCam.ToBitmap(frame);
    }

    /// <summary>Clears the picture (the camera closed).</summary>
    public void Clear()
    {
        _shownSequence = -1;
        Preview.Source = null;
        Status.Text = "Looking for a code…";
    }

    private async Task PickFileAsync()
    {
        var top = TopLevel.GetTopLevel(this);
        if (top is null || !top.StorageProvider.CanOpen) return;
        IReadOnlyList<IStorageFile> files;
        try
        {
            files = await top.StorageProvider.OpenFilePickerAsync(new FilePickerOpenOptions
            {
                Title = "Choose a picture of a recipe code",
                AllowMultiple = false,
                FileTypeFilter = [FilePickerFileTypes.ImageAll],
            });
        }
        catch (Exception e)
        {
            // A desktop without a file chooser service: nothing to pick from.
            Log.Warn("qr", "file chooser failed: " + e.Message);
            return;
        }
        if (files.Count > 0 && files[0].TryGetLocalPath() is { } path)
            FileChosen?.Invoke(path);
    }
}
