using Avalonia.Controls;
using Avalonia.Platform.Storage;
using Ovenly.Config;
using Ovenly.Platform;
using Ovenly.Runtime;

namespace Ovenly.Scan;

/// <summary>
/// The scan screen: a camera area shaped like the camera's picture (square until a feed plays), the result text, the refine buttons, yes/no, and the buttons that
/// open and close the camera. Its controls follow the controller's screen elements. Open it with
/// <see cref="Create"/> and show it wherever a full-screen panel goes; <see cref="BackRequested"/> asks to leave.
/// </summary>
public partial class ScanScreen : UserControl
{
    /// <summary>The tallest camera area, as a share of its width: a portrait feed is shown whole, but smaller.</summary>
    public const double MaxHeightPerWidth = 1.0;

    private readonly IScreenCapture _capture;
    private DisplayWebCam? _lastView;
    private double _aspect = 1;

    /// <summary>For the XAML previewer only.</summary>
    public ScanScreen() : this(null, new SkiaScreenCapture())
    {
    }

    /// <summary>A screen around <paramref name="manager"/>, capturing with <paramref name="capture"/>.</summary>
    public ScanScreen(ScanManager? manager, IScreenCapture capture)
    {
        _capture = capture;
        InitializeComponent();
        ScanRoot.SizeChanged += (_, e) => FitCameraArea(e.NewSize.Width);
        if (manager is not null)
            Attach(manager);
    }

    /// <summary>Raised when the user presses Back.</summary>
    public event Action? BackRequested;

    /// <summary>The scan controller behind the screen.</summary>
    public ScanManager? Manager { get; private set; }

    /// <summary>The capture view shown now, if any.</summary>
    public DisplayWebCam? CaptureView => ScanRoot.Children.OfType<DisplayWebCam>().FirstOrDefault();

    /// <summary>
    /// Builds the scan controller on <paramref name="loop"/> and its screen: the scan API from <paramref name="config"/>, the given camera
    /// (a <see cref="PictureFileCamera"/> adds picture controls), window capture with SkiaSharp; starts it.
    /// </summary>
    public static ScanScreen Create(MainLoop loop, OvenlyConfig config, HttpClient http, ICamera camera, IScreenCapture? capture = null)
    {
        capture ??= new SkiaScreenCapture();
        ScanScreen? screen = null;
        var manager = new ScanManager(loop, new ScanApiClient(http, config.ScanApiUrl), camera, m =>
        {
            var view = new DisplayWebCam(m, screen!._capture);
            screen._lastView = view;
            view.AspectReady += screen.FitCameraTo;
            // A new picture shows: the still of the last shot goes with its verdict.
            screen.StillImage.IsVisible = false;
            var root = screen.ScanRoot;
            // Drawn just above the first child (the placeholder card).
            root.Children.Insert(Math.Min(1, root.Children.Count), view);
            return view;
        });
        screen = new ScanScreen(manager, capture);
        manager.Start();
        return screen;
    }

    /// <summary>The camera area's width divided by its height: 1 until a feed plays, then the feed's.</summary>
    public double CameraAspect => _aspect;

    /// <summary>Shapes the camera area to <paramref name="aspect"/> (a feed's width divided by its height).</summary>
    public void FitCameraTo(double aspect)
    {
        if (!(aspect > 0) || double.IsInfinity(aspect)) return;
        _aspect = aspect;
        FitCameraArea(ScanRoot.Bounds.Width);
    }

    // As wide as the screen allows (Height starts unset, NaN), as tall as the picture's shape asks.
    private void FitCameraArea(double width)
    {
        if (width <= 0) return;
        var height = Math.Round(width * Math.Min(MaxHeightPerWidth, 1 / _aspect));
        if (double.IsNaN(ScanRoot.Height) || Math.Abs(height - ScanRoot.Height) > 0.5) ScanRoot.Height = height;
    }

    private void ShowStill(ICameraFeed.Frame frame)
    {
        (StillImage.Source as IDisposable)?.Dispose();
        StillImage.Source = DisplayWebCam.ToBitmap(frame);
        StillImage.IsVisible = true;
        PlaceholderText.IsVisible = false;
    }

    private void Attach(ScanManager m)
    {
        Manager = m;
        var results = ResultsText;
        var scan = ScanButton;
        var close = CloseButton;
        var yesNo = YesNo;
        var refineA = RefineA;
        var refineP = RefineP;
        var refineD = RefineD;
        var open = OpenRecipeButton;

        void Bind(ScanElement element, Control control)
        {
            control.IsVisible = element.IsVisible;
            element.Changed += () => control.IsVisible = element.IsVisible;
        }
        Bind(m._scanBTN, scan);
        // The camera closed: keep the shot it took (if any) in the square.
        m._scanBTN.Changed += () =>
        {
            if (m._scanBTN.IsVisible && _lastView is { ShotFrame: { } frame })
                ShowStill(frame);
        };
        Bind(m._closeBTN, close);
        Bind(m._yesnoBTNS, yesNo);
        Bind(m._refineA_BTN, refineA);
        Bind(m._refineP_BTN, refineP);
        Bind(m._refineD_BTN, refineD);
        // The controller's text ends its lines with a line feed; the last one would only add an empty line.
        results.Text = m._results.Text.TrimEnd('\n');
        ResultsCard.IsVisible = results.Text.Length > 0;
        m._results.Changed += () =>
        {
            results.Text = m._results.Text.TrimEnd('\n');
            ResultsCard.IsVisible = results.Text.Length > 0;
            var name = m.RecognisedRecipe;
            open.IsVisible = m.getRecipeDetails is not null && name.Length > 0;
            open.Content = "Open " + name;
        };

        scan.Click += (_, _) => m.CreateScanObject();
        close.Click += (_, _) => m.Close();
        refineA.Click += (_, _) => m.RefineSearch(ScanHashKind.Average.Script);
        refineP.Click += (_, _) => m.RefineSearch(ScanHashKind.Perceptual.Script);
        refineD.Click += (_, _) => m.RefineSearch(ScanHashKind.Difference.Script);
        YesButton.Click += (_, _) => m.ScanCorrect(true);
        NoButton.Click += (_, _) => m.ScanCorrect(false);
        open.Click += (_, _) => m.getRecipeDetails?.Invoke(m.RecognisedRecipe);
        BackButton.Click += (_, _) => BackRequested?.Invoke();

        if (m.Camera is PictureFileCamera pictures)
        {
            PicturePanel.IsVisible = true;
            NextPictureButton.Click += (_, _) => pictures.Next();
            ChooseFileButton.Click += async (_, _) =>
            {
                var top = TopLevel.GetTopLevel(this);
                if (top is null || !top.StorageProvider.CanOpen) return;
                IReadOnlyList<IStorageFile> files;
                try
                {
                    files = await top.StorageProvider.OpenFilePickerAsync(new FilePickerOpenOptions
                    {
                        Title = "Choose a photo of a recipe picture",
                        AllowMultiple = false,
                        FileTypeFilter = [FilePickerFileTypes.ImageAll],
                    });
                }
                catch (Exception e)
                {
                    // A desktop without a file dialog service: the camera keeps its pictures.
                    Runtime.Log.Warn("scan", "no file dialog: " + e.Message);
                    return;
                }
                if (files.Count > 0 && files[0].TryGetLocalPath() is { } path)
                    pictures.ShowFile(path);
            };
        }
    }
}
