/*
 * Renders a terracotta window with a small blue square in its top left corner, captures it through
 * the square alone, then decodes the JPEG to check its size and colours.
 */
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Avalonia.Media;
using Ovenly.Platform;
using SkiaSharp;

namespace Ovenly.Tests.Platform;

/// <summary>The window rendered and encoded as JPEG, headless with real Skia drawing.</summary>
public class SkiaScreenCaptureTests
{
    [AvaloniaFact]
    public void Captures_the_whole_window_of_a_visual_as_jpeg()
    {
        var inner = new Border { Width = 50, Height = 50, Background = Brushes.Blue };
        var window = new Window
        {
            Width = 200, Height = 300, Background = new SolidColorBrush(Color.Parse("#C8553D")),
            Content = new Border { Child = inner, HorizontalAlignment = Avalonia.Layout.HorizontalAlignment.Left, VerticalAlignment = Avalonia.Layout.VerticalAlignment.Top },
        };
        window.Show();
        var capture = new SkiaScreenCapture();
        var jpeg = capture.CaptureJpeg(inner, 75);
        // FF D8 is the marker that opens a JPEG stream.
        Assert.Equal([0xFF, 0xD8], jpeg[..2]);
        using var decoded = SKBitmap.Decode(jpeg);
        Assert.Equal((200, 300), (decoded.Width, decoded.Height));
        // The square covers 0 to 50 both ways, so (25, 25) lies inside it and (150, 250) on the
        // window's background. JPEG is lossy, hence ranges instead of exact colours.
        var corner = decoded.GetPixel(25, 25);
        var background = decoded.GetPixel(150, 250);
        Assert.True(corner.Blue > 200 && corner.Red < 60, corner.ToString());
        Assert.True(Math.Abs(background.Red - 0xC8) < 12 && Math.Abs(background.Green - 0x55) < 12, background.ToString());
        Assert.True(capture.CaptureJpeg(inner, 10).Length < jpeg.Length);
    }
}
