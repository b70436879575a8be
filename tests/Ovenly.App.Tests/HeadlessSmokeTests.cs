/*
 * Shows a wrapping text block in a headless window, then checks that a frame is captured and the
 * text was laid out.
 */
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Xunit;

namespace Ovenly.Tests;

public class HeadlessSmokeTests
{
    [AvaloniaFact]
    public void Window_renders_a_frame_with_real_text_layout()
    {
        var text = new TextBlock { Text = "Lemon drizzle cake with a very long name that wraps", Width = 120, TextWrapping = Avalonia.Media.TextWrapping.Wrap };
        var window = new Window { Content = text, Width = 200, Height = 200 };
        window.Show();
        var frame = window.CaptureRenderedFrame();
        Assert.NotNull(frame);
        // The 51 characters cannot fit in a width of 120, so one line would mean wrapping failed.
        Assert.True(text.TextLayout.TextLines.Count > 1);
    }
}
