using Avalonia;
using Avalonia.Controls;
using Avalonia.Layout;
using Avalonia.Media;
using Avalonia.Media.Imaging;
using Avalonia.Platform;
using Ovenly.Platform;
using Ovenly.Runtime;

namespace Ovenly.Scan;

/// <summary>
/// The capture view: a live preview of the chosen camera, showing the whole frame as a phone's camera does,
/// with the shutter over it; the scan screen shapes the preview's box to the feed (<see cref="AspectReady"/>). The shutter hides
/// its own overlay, captures the whole window as a JPEG (quality 75), names it by the current time in ticks,
/// uploads it with the "rotate" hint and starts the first comparison. The shot, the upload and that comparison
/// are tasks of this view, so closing the camera cancels whichever still waits.
/// A desktop feed arrives upright, so the preview is not turned.
/// </summary>
public sealed class DisplayWebCam : UserControl, IScanCaptureView
{
    private const string Category = "scan";
    private readonly ScanManager _controller;
    private readonly IScreenCapture _capture;
    private readonly TaskLifetime _tasks = new();
    private IDisposable? _frameUpdate;
    private WriteableBitmap? _bitmap;
    private long _shownSequence = -1;

    /// <summary>A capture view for <paramref name="controller"/>, capturing with <paramref name="capture"/>.</summary>
    public DisplayWebCam(ScanManager controller, IScreenCapture capture)
    {
        _controller = controller;
        _capture = capture;

        // The whole frame, never a crop of it: what the user lines up is what the shot holds.
        _renderer = new Image { Stretch = Stretch.Uniform };
        _scanner = new TextBlock
        {
            Text = "Scanning…", Foreground = Brushes.White, FontSize = 18, FontWeight = FontWeight.SemiBold,
            HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center,
        };
        ShutterButton = new Button { Classes = { "primary" }, Content = "Scan", MinWidth = 120, HorizontalAlignment = HorizontalAlignment.Center };
        ShutterButton.Click += (_, _) => SaveScreenShot("combo_d");
        TestingShutterButton = new Button { Classes = { "secondary" }, Content = "Test shot", IsVisible = false, Background = Brushes.White };
        TestingShutterButton.Click += (_, _) => SaveScreenShotTesting();
        _hideMe = new Grid
        {
            Children =
            {
                new Border
                {
                    Margin = new Thickness(28), BorderBrush = Brushes.White, BorderThickness = new Thickness(2),
                    CornerRadius = new CornerRadius(16), Opacity = 0.8,
                },
                new StackPanel
                {
                    Spacing = 8, Margin = new Thickness(0, 0, 0, 14),
                    HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Bottom,
                    Children = { ShutterButton, TestingShutterButton },
                },
            },
        };
        _rT = new Border
        {
            ClipToBounds = true, CornerRadius = new CornerRadius(18), Background = new SolidColorBrush(Color.Parse("#2E5E4E")),
            Child = new Grid { Children = { _renderer, _scanner, _hideMe } },
        };
        Content = _rT;
    }

    /// <summary>The overlay hidden while the camera starts and while the shot is captured.</summary>
    public Grid _hideMe { get; }

    /// <summary>Raised once the feed delivers frames, with its width divided by its height.</summary>
    public event Action<double>? AspectReady;

    /// <summary>The preview rectangle.</summary>
    public Border _rT { get; }

    /// <summary>Shows the camera feed.</summary>
    public Image _renderer { get; private set; }

    /// <summary>Tells the user a scan is in progress; shown from the shot until the view goes.</summary>
    public TextBlock _scanner { get; }

    /// <summary>The shutter of the combined search.</summary>
    public Button ShutterButton { get; }

    /// <summary>The testing shutter (uploads to the source-keeping script); hidden unless asked for.</summary>
    public Button TestingShutterButton { get; }

    /// <summary>The feed's width divided by its height, set when the feed is ready.</summary>
    public double _arf { get; private set; } = 1;

    /// <summary>The live feed, or null once closed.</summary>
    public ICameraFeed? CameraTexture { get; private set; }

    /// <summary>Where the screen is held when the upload goes; a desktop window shows its feed unturned.</summary>
    public Func<ScreenOrientation> Orientation { get; set; } = () => ScreenOrientation.Other;

    /// <summary>The frame the preview showed when the shot was taken; null before a shot.</summary>
    public ICameraFeed.Frame? ShotFrame { get; private set; }

    /// <summary>True once the view has been closed.</summary>
    public bool IsClosed { get; private set; }

    /// <inheritdoc />
    public CancellationToken Lifetime => _tasks.Lifetime;

    /// <summary>The loop of the scan controller the view shows for.</summary>
    public MainLoop Loop => _controller.Loop;

    /// <summary>The "rotate" hint for <paramref name="orientation"/>: -90 portrait, 90 upside down, 0 otherwise.</summary>
    public static int RotateFor(ScreenOrientation orientation) => orientation switch
    {
        ScreenOrientation.Portrait => -90,
        ScreenOrientation.PortraitUpsideDown => 90,
        _ => 0,
    };

    /// <summary>The image name: ticks (100 ns since 1 January of year 1) of the local time, then ".jpg".</summary>
    public static string ImageName(DateTime localNow) =>
        localNow.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".jpg";

    /// <inheritdoc />
    public void Start()
    {
        _hideMe.IsVisible = false;
        _scanner.IsVisible = false;
        // The box starts square and takes the feed's shape once it plays (see ScanScreen).
        _rT.RenderTransform = null;
        StartCamera();
    }

    /// <summary>Resets the controller's scan flags, opens the feed at 512 × 512 and 30 fps, shows it and waits for it.</summary>
    public void StartCamera()
    {
        _controller.ResetScanFlags();
        CameraTexture = _controller.Camera.Open(_controller.backCamDevice.Name, 512, 512, 30);
        CameraTexture.Play();
        _frameUpdate = Loop.Update(ShowLatestFrame);
        _ = this.StartTask(WaitForReady, nameof(WaitForReady));
    }

    /// <summary>Waits frame by frame for the feed to play and to be at least 100 pixels wide, then shows the overlay.</summary>
    public async Task WaitForReady(CancellationToken ct)
    {
        var loop = Loop;
        while (CameraTexture is { IsPlaying: false })
            await loop.NextFrame(ct);
        while (CameraTexture is { Width: < 100 })
            await loop.NextFrame(ct);
        if (CameraTexture is null) return;
        Log.Info(Category, $"camera feed {CameraTexture.Width}x{CameraTexture.Height}");
        _arf = (double)CameraTexture.Width / CameraTexture.Height;
        AspectReady?.Invoke(_arf);
        _hideMe.IsVisible = true;
    }

    /// <summary>The shutter: hides the overlay, sets the pass name and starts the shot with "uploadjpg.php".</summary>
    public void SaveScreenShot(string _php)
    {
        _hideMe.IsVisible = false;
        _controller.php = _php;
        _controller._comboSearch = false;
        _ = this.StartTask(ct => TakeShot("uploadjpg.php", ct), nameof(TakeShot));
    }

    /// <summary>The testing shutter: comparison to "error.php", upload to "uploadjpg_source.php".</summary>
    public void SaveScreenShotTesting()
    {
        _hideMe.IsVisible = false;
        _controller.php = "error.php";
        _ = this.StartTask(ct => TakeShot("uploadjpg_source.php", ct), nameof(TakeShot));
    }

    /// <summary>Captures the window once the overlay is gone, starts the upload and freezes the feed.</summary>
    public async Task TakeShot(string php, CancellationToken ct)
    {
        var loop = Loop;
        await loop.EndOfFrame(ct);
        _controller.ClearResults();
        var jpeg = _capture.CaptureJpeg(this, 75);
        // Shown once the picture is taken: drawn into the capture, the label would cover the picture's middle.
        _scanner.IsVisible = true;
        ShotFrame = CameraTexture?.LatestFrame;
        var name = ImageName(DateTime.Now);
        _ = this.StartTask(c => Upload(name, jpeg, php, c), nameof(Upload));
        CameraTexture?.Pause();
        await loop.EndOfFrame(ct);
    }

    /// <summary>Posts the photo as "file" with "rotate"; a failure goes to the upload error, success to the comparison.</summary>
    public async Task Upload(string _imgName, byte[] theimage, string php, CancellationToken ct)
    {
        var rotate = RotateFor(Orientation());
        var response = await _controller.Api.PostImageAsync(php, _imgName, theimage, rotate, ct).OwnedBy(ct);
        if (response.IsError)
        {
            Log.Info(Category, "CONNECTION ERROR " + response.Error);
            _controller.UploadError();
        }
        else if (response.Text.ToLowerInvariant().Trim().Contains("failed", StringComparison.Ordinal))
        {
            _controller.UploadError();
        }
        else
        {
            _controller.StartCompare(_imgName, this);
        }
    }

    /// <inheritdoc />
    public void Close()
    {
        if (IsClosed) return;
        IsClosed = true;
        Log.Info(Category, "NULLING MAIN TEXTURE");
        _frameUpdate?.Dispose();
        _frameUpdate = null;
        _renderer.Source = null;
        _bitmap?.Dispose();
        _bitmap = null;
        CameraTexture?.Stop();
        CameraTexture = null;
        _tasks.Destroy();
        if (Parent is Panel panel)
            panel.Children.Remove(this);
    }

    /// <summary>A bitmap of <paramref name="frame"/> (for the still of a shot).</summary>
    public static WriteableBitmap ToBitmap(ICameraFeed.Frame frame)
    {
        var bitmap = new WriteableBitmap(new PixelSize(frame.Width, frame.Height), new Vector(96, 96), PixelFormat.Bgra8888, AlphaFormat.Premul);
        Copy(frame, bitmap);
        return bitmap;
    }

    private static void Copy(ICameraFeed.Frame frame, WriteableBitmap bitmap)
    {
        using var buffer = bitmap.Lock();
        for (var y = 0; y < frame.Height; y++)
            System.Runtime.InteropServices.Marshal.Copy(frame.Bgra, y * frame.Width * 4, buffer.Address + y * buffer.RowBytes, frame.Width * 4);
    }

    private void ShowLatestFrame()
    {
        if (CameraTexture?.LatestFrame is not { } frame || frame.Sequence == _shownSequence)
            return;
        _shownSequence = frame.Sequence;
        if (_bitmap is null || _bitmap.PixelSize.Width != frame.Width || _bitmap.PixelSize.Height != frame.Height)
        {
            _bitmap?.Dispose();
            _bitmap = new WriteableBitmap(new PixelSize(frame.Width, frame.Height), new Vector(96, 96), PixelFormat.Bgra8888, AlphaFormat.Premul);
        }
        Copy(frame, _bitmap);
        // A new source object makes the image redraw.
        _renderer.Source = null;
        _renderer.Source = _bitmap;
    }
}
