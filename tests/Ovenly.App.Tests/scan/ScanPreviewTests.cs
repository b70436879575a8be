using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Ovenly.Config;
using Ovenly.Platform;
using Ovenly.Runtime;
using Ovenly.Scan;
using SkiaSharp;

namespace Ovenly.Tests.Scan;

/// <summary>
/// The preview frames the camera's picture whole, as a phone's camera frames a page: the camera area takes
/// the picture's shape (a portrait one fits inside a square), and the shot holds every edge of the picture,
/// with nothing of the screen's own drawn over it.
/// </summary>
[Collection(ScanHarness.LoopCollection)]
public sealed class ScanPreviewTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ovenly-preview-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    // Edge bands a tenth of the picture deep, each in its own colour, round a grey middle.
    private static readonly SKColor Left = SKColors.Red, Right = SKColors.Blue, Top = SKColors.Lime, Bottom = SKColors.Yellow;

    [AvaloniaTheory]
    [InlineData(960, 640, 1.5)]   // a book picture, 3:2
    [InlineData(640, 960, 1.0)]   // a portrait photo: inside a square, whole
    [InlineData(800, 800, 1.0)]
    public void The_camera_area_takes_the_pictures_shape_and_the_shot_holds_all_of_it(int width, int height, double areaAspect)
    {
        WritePicture(width, height);
        var loop = new MainLoop();
        var api = new ScriptedScanApi().Add("Lemon Tart.jpg", 5, 4, 6);
        var capture = new InspectingCapture();
        ScanScreen screen = null!;
        loop.RunInside(() => screen = ScanScreen.Create(loop, OvenlyConfig.ForServer(new Uri("http://127.0.0.1:5080/"), ""), new HttpClient(api), new PictureFileCamera(_dir), capture));
        var window = new Window { Width = 430, Height = 932, Content = screen };
        window.Show();
        Step(loop, 3);

        loop.RunInside(screen.Manager!.CreateScanObject);
        Step(loop, 3);
        var view = screen.CaptureView!;
        Assert.True(view._hideMe.IsVisible);
        Assert.Equal((double)width / height, screen.CameraAspect, 3);
        Assert.Equal(areaAspect, screen.ScanRoot.Bounds.Width / screen.ScanRoot.Bounds.Height, 1);

        loop.RunInside(() => view.SaveScreenShot("combo_d"));
        Step(loop, 10);

        Assert.False(capture.ScannerShown, "the \"Scanning…\" label is not drawn into the shot");
        using var shot = SKBitmap.Decode(capture.Jpeg);
        Assert.Equal([true, true, true, true], new[] { Left, Right, Top, Bottom }.Select(c => Pixels(shot, c) > 200));
        window.Close();
    }

    private void WritePicture(int width, int height)
    {
        using var bitmap = new SKBitmap(width, height);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Gray);
            using var paint = new SKPaint();
            void Band(SKColor colour, SKRect rect) { paint.Color = colour; canvas.DrawRect(rect, paint); }
            Band(Left, new SKRect(0, height / 10f, width / 10f, height * 0.9f));
            Band(Right, new SKRect(width * 0.9f, height / 10f, width, height * 0.9f));
            Band(Top, new SKRect(width / 10f, 0, width * 0.9f, height / 10f));
            Band(Bottom, new SKRect(width / 10f, height * 0.9f, width * 0.9f, height));
        }
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(Path.Combine(_dir, "Lemon Tart.png"), data.ToArray());
    }

    private static int Pixels(SKBitmap bitmap, SKColor colour)
    {
        var count = 0;
        for (var y = 0; y < bitmap.Height; y++)
            for (var x = 0; x < bitmap.Width; x++)
            {
                var p = bitmap.GetPixel(x, y);
                if (Math.Abs(p.Red - colour.Red) < 40 && Math.Abs(p.Green - colour.Green) < 40 && Math.Abs(p.Blue - colour.Blue) < 40)
                    count++;
            }
        return count;
    }

    private static void Step(MainLoop loop, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            loop.Step();
            Avalonia.Threading.Dispatcher.UIThread.RunJobs();
        }
    }

    /// <summary>The app's own window capture, noting what it captured and whether the scanning label showed.</summary>
    private sealed class InspectingCapture : IScreenCapture
    {
        private readonly SkiaScreenCapture _capture = new();

        public byte[] Jpeg { get; private set; } = [];

        public bool ScannerShown { get; private set; }

        public byte[] CaptureJpeg(Visual within, int quality)
        {
            ScannerShown = within is DisplayWebCam view && view._scanner.IsVisible;
            Jpeg = _capture.CaptureJpeg(within, quality);
            return Jpeg;
        }
    }
}
