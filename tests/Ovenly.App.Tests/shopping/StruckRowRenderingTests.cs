/*
 * Draws one shopping row in a headless window and decides from the pixels whether its text is
 * crossed out. The theory shows the row, switches the crossing on or off, then checks the text
 * first and the drawing second. Capture copies the rendered frame into a managed array, and
 * Measure scans the label's rectangle in that copy. A line through the text makes the ink width
 * and the longest run nearly equal, while plain letters leave gaps that keep the run short.
 */
using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.VisualTree;
using Ovenly.Shopping;

namespace Ovenly.Tests.Shopping;

/// <summary>A crossed-out row drawn with real fonts: the overlay characters join into one line through the whole text.</summary>
public sealed class StruckRowRenderingTests
{
    [AvaloniaTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_crossed_out_row_is_drawn_with_one_unbroken_line_through_its_text_and_spaces(bool crossedOut)
    {
        var row = new ingredient { UnstruckText = "2 cups of sugar", Text = "2 cups of sugar", IsVisible = true };
        var window = new Window { Width = 430, Height = 120, Content = row };
        window.Show();
        row.SetCrossedOut(crossedOut);
        Assert.Equal(crossedOut ? StrikeThroughText.StrikeThrough("2 cups of sugar") : "2 cups of sugar", row.Text);

        var label = row.GetVisualDescendants().OfType<TextBlock>().Single(t => t.Name == "_ingredient");
        using var frame = Capture(window);
        // Pixels are addressed from the window's corner, so the label's origin is translated into
        // window coordinates before it becomes the scan rectangle.
        var origin = label.TranslatePoint(new Point(0, 0), window)!.Value;
        var area = new PixelRect((int)origin.X, (int)origin.Y, (int)label.Bounds.Width, (int)label.Bounds.Height);

        var (inkWidth, longestRun) = Measure(frame, area);

        // Without this guard a blank frame would pass the crossed-out case, because 0 >= 0 * 0.9
        // is true.
        Assert.True(inkWidth > 60, $"the text was not drawn (ink {inkWidth} px)");
        Assert.Equal(crossedOut, longestRun >= inkWidth * 0.9);
    }

    private static Pixels Capture(Window window)
    {
        using var frame = window.CaptureRenderedFrame() ?? throw new InvalidOperationException("No frame was rendered.");
        using var locked = frame.Lock();
        var bytes = new byte[locked.RowBytes * locked.Size.Height];
        System.Runtime.InteropServices.Marshal.Copy(locked.Address, bytes, 0, bytes.Length);
        return new Pixels(bytes, locked.RowBytes, locked.Size.Width, locked.Size.Height);
    }

    /// <summary>A 32-bit frame; brightness is the mean of the three colour channels, whatever their order.</summary>
    private sealed record Pixels(byte[] Bytes, int RowBytes, int Width, int Height) : IDisposable
    {
        public double Brightness(int x, int y)
        {
            // Rows are RowBytes apart, which may exceed Width * 4. With RowBytes 1720, pixel (3,
            // 2) starts at 3440 + 12 = 3452.
            var k = y * RowBytes + x * 4;
            return (Bytes[k] + Bytes[k + 1] + Bytes[k + 2]) / 3.0;
        }

        public void Dispose()
        {
        }
    }

    /// <summary>The width from the first to the last inked column, and the longest run of ink along any one pixel row (gaps of one pixel bridged).</summary>
    private static (int InkWidth, int LongestRun) Measure(Pixels frame, PixelRect area)
    {
        bool Ink(int x, int y) => frame.Brightness(x, y) < 200;

        int first = int.MaxValue, last = -1, longest = 0;
        for (var y = area.Y; y < area.Bottom && y < frame.Height; y++)
        {
            int run = 0, gap = 0;
            for (var x = area.X; x < area.Right && x < frame.Width; x++)
            {
                if (Ink(x, y))
                {
                    first = Math.Min(first, x);
                    last = Math.Max(last, x);
                    // A bridged gap counts as part of the run: five inked pixels, one blank and
                    // one inked give 5 + 1 + 1 = 7. A second blank in a row ends the run.
                    run += gap + 1;
                    gap = 0;
                    longest = Math.Max(longest, run);
                }
                else if (run > 0 && ++gap > 1)
                {
                    run = 0;
                    gap = 0;
                }
            }
        }
        return (last < 0 ? 0 : last - first + 1, longest);
    }
}
