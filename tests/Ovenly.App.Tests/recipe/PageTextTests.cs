using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Layout;
using Avalonia.Media;
using Ovenly.Recipe;

namespace Ovenly.Tests.Recipe;

/// <summary>
/// The recipe page's labels keep the text layout of their measure when arranged at the same width: they must
/// break and draw exactly as a plain text block does, also where the layout cannot be kept (another width, other
/// alignments, a cut-off height) and after the width changes.
/// </summary>
public sealed class PageTextTests
{
    private const string Long = "\u2022 2 gluten-free stock cubes, made up with 1 litre of water, then simmered gently until reduced by half";

    public static TheoryData<string, string> Cases => new()
    {
        { "stretched, wrapped", Long },
        { "left, shorter than the width", "\u2022 salt" },
        { "centred, wrapped", Long },
        { "right, wrapped", Long },
        { "cut off by a fixed height", Long },
        { "the window made narrower", Long },
    };

    [AvaloniaTheory]
    [MemberData(nameof(Cases))]
    public void A_page_label_breaks_and_draws_as_a_text_block(string arrangement, string text)
    {
        var page = Draw(new PageText(), arrangement, text);
        var plain = Draw(new TextBlock(), arrangement, text);

        Assert.Equal(plain.Lines, page.Lines);
        Assert.Equal(plain.Bounds, page.Bounds);
        Assert.Equal(plain.Pixels, page.Pixels);
    }

    private sealed record Drawn(string[] Lines, Rect Bounds, byte[] Pixels);

    private static Drawn Draw(TextBlock label, string arrangement, string text)
    {
        label.Text = text;
        label.FontSize = 16;
        label.LineHeight = 24;
        label.TextWrapping = TextWrapping.Wrap;
        label.Foreground = Brushes.Black;
        switch (arrangement)
        {
            case "left, shorter than the width":
                label.HorizontalAlignment = HorizontalAlignment.Left;
                break;
            case "centred, wrapped":
                label.TextAlignment = TextAlignment.Center;
                break;
            case "right, wrapped":
                label.TextAlignment = TextAlignment.Right;
                break;
            case "cut off by a fixed height":
                label.Height = 30;
                break;
        }
        var window = new Window { Width = 300, Height = 200, Background = Brushes.White, Content = new StackPanel { Margin = new Thickness(10), Children = { label } } };
        window.Show();
        window.UpdateLayout();
        if (arrangement == "the window made narrower")
        {
            window.CaptureRenderedFrame()?.Dispose();
            window.Width = 220;
            window.UpdateLayout();
        }
        var lines = label.TextLayout.TextLines.Select(l => $"{l.FirstTextSourceIndex}+{l.Length} at {l.Start:F2}, {l.Width:F2} wide").ToArray();
        using var frame = window.CaptureRenderedFrame() ?? throw new InvalidOperationException("No frame was rendered.");
        using var locked = frame.Lock();
        var pixels = new byte[locked.RowBytes * locked.Size.Height];
        System.Runtime.InteropServices.Marshal.Copy(locked.Address, pixels, 0, pixels.Length);
        window.Close();
        return new Drawn(lines, label.Bounds, pixels);
    }
}
