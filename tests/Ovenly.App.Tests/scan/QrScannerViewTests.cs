/*
 * Draws the QR reader's view headless over an all-white camera picture and reads back one pixel of
 * the rendered frame, to show that the light status words still stand on a dark ground.
 */
using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Media.Imaging;
using Avalonia.Platform;
using Avalonia.Threading;
using Ovenly.Scan;

namespace Ovenly.Tests.Scan;

/// <summary>The QR reader's screen drawn headless.</summary>
public sealed class QrScannerViewTests
{
    [AvaloniaFact]
    public void The_status_line_stays_readable_over_a_white_camera_picture()
    {
        var view = new QrScannerView();
        var window = new Window { Width = 430, Height = 932, Content = view };
        window.Show();
        var white = new WriteableBitmap(new PixelSize(64, 64), new Vector(96, 96), PixelFormat.Bgra8888, AlphaFormat.Premul);
        using (var buffer = white.Lock())
            System.Runtime.InteropServices.Marshal.Copy(Enumerable.Repeat((byte)0xFF, 64 * 64 * 4).ToArray(), 0, buffer.Address, 64 * 64 * 4);
        view.Preview.Source = white;
        // The new picture has to go through jobs and layout first, because the captured frame and
        // the status line's position both depend on it.
        Dispatcher.UIThread.RunJobs();
        window.UpdateLayout();

        using var frame = window.CaptureRenderedFrame()!;
        using var pixels = new WriteableBitmap(frame.PixelSize, frame.Dpi, PixelFormat.Bgra8888, AlphaFormat.Premul);
        using (var target = pixels.Lock())
            frame.CopyPixels(new PixelRect(frame.PixelSize), target.Address, target.RowBytes * target.Size.Height, target.RowBytes);
        // Just inside the status line's box, left of its words: what the words stand on.
        var corner = view.Status.TranslatePoint(new Point(1, 1), window)!.Value;
        byte green;
        using (var source = pixels.Lock())
        {
            // Rows lie RowBytes apart and a Bgra8888 pixel is four bytes, blue first, so + 1 is
            // green: with 1720 bytes a row, pixel (20, 10) has its green at 17200 + 80 + 1 =
            // 17281. Window units are used as pixels, which needs a render scale of 1.
            var at = (int)corner.Y * source.RowBytes + (int)corner.X * 4;
            green = System.Runtime.InteropServices.Marshal.ReadByte(source.Address, at + 1);
        }
        Assert.True(green < 140, $"the status words stand on a ground of brightness {green} (light words need a dark ground)");
        window.Close();
    }
}
