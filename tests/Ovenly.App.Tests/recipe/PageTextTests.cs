using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Controls.Documents;
using Avalonia.Layout;
using Avalonia.Media;
using Ovenly.Recipe;

namespace Ovenly.Tests.Recipe;

/// <summary>
/// The recipe page's labels keep the text layout of their measure when arranged at the same width, and take a
/// text layout made ahead off the loop: they must break and draw exactly as a plain text block does, also where
/// the layout cannot be kept (another width, other alignments, a cut-off height), after the width changes, and
/// where what the layout was made from changed after it was made.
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
        { "a longer text as the window grows", "\u2022 salt" },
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

    public static TheoryData<string, bool> MadeAhead => new()
    {
        // What the layout was made from still holds when the page is laid out: the measure takes it.
        { "nothing changed", true },
        { "timer links in the text", true },
        { "the window made larger meanwhile", true },
        // Something it was made from changed after it was made: the label lays its text out again.
        { "the text changed again", false },
        { "a larger type", false },
        { "another colour", false },
        { "the window made narrower", false },
        { "a timer link's words changed", false },
        { "timer links added", false },
        { "centred", false },
    };

    [AvaloniaTheory]
    [MemberData(nameof(MadeAhead))]
    public void A_page_label_laid_out_ahead_breaks_and_draws_as_a_text_block(string change, bool taken)
    {
        var layouts = new OffLoopTextLayouts();
        var page = DrawAhead(new PageText(), change, layouts);
        var plain = DrawAhead(new TextBlock(), change, null);

        Assert.Equal(plain.Lines, page.Lines);
        Assert.Equal(plain.Bounds, page.Bounds);
        Assert.Equal(plain.Pixels, page.Pixels);
        Assert.Equal(taken ? 1 : 0, layouts.Taken);
    }

    /// <summary>
    /// A label shown with one text, then given the next one, its layout made ahead (a page label only), then
    /// <paramref name="change"/> made, and laid out and drawn.
    /// </summary>
    private static Drawn DrawAhead(TextBlock label, string change, OffLoopTextLayouts? layouts)
    {
        label.Text = "\u2022 salt";
        label.FontSize = 16;
        label.LineHeight = 24;
        label.TextWrapping = TextWrapping.Wrap;
        label.Foreground = Brushes.Black;
        var window = new Window { Width = 300, Height = 200, Background = Brushes.White, Content = new StackPanel { Margin = new Thickness(10), Children = { label } } };
        window.Show();
        window.UpdateLayout();
        window.CaptureRenderedFrame()?.Dispose();

        label.Text = Long;
        if (change is "timer links in the text" or "a timer link's words changed") label.Inlines = Links("simmered gently");
        if (layouts is not null)
        {
            ((PageText)label).PrepareLayout(layouts);
            layouts.Start();
        }
        switch (change)
        {
            case "the window made larger meanwhile":
                // Taller only: the width the text is laid out in stays.
                window.Height = 260;
                break;
            case "the text changed again":
                label.Text = Long + ", then served";
                break;
            case "a larger type":
                label.FontSize = 18;
                break;
            case "another colour":
                label.Foreground = Brushes.DarkRed;
                break;
            case "the window made narrower":
                window.Width = 220;
                break;
            case "a timer link's words changed":
                ((Run)label.Inlines![1]).Text = "simmered gently for";
                break;
            case "timer links added":
                label.Inlines = Links("made up");
                break;
            case "centred":
                label.TextAlignment = TextAlignment.Center;
                break;
        }
        return Shot(window, label);
    }

    /// <summary>The long text as runs, <paramref name="link"/> drawn as a timer link (bold, underlined, coloured).</summary>
    private static InlineCollection Links(string link)
    {
        var at = Long.IndexOf(link, StringComparison.Ordinal);
        return
        [
            new Run(Long[..at]),
            new Run(link) { FontWeight = FontWeight.SemiBold, TextDecorations = TextDecorations.Underline, Foreground = Brushes.Sienna },
            new Run(Long[(at + link.Length)..]),
        ];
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
        if (arrangement == "a longer text as the window grows")
        {
            // The label is arranged at its old height before it is measured again: what is laid out within that
            // height must not stay once it is given more.
            window.CaptureRenderedFrame()?.Dispose();
            label.Text = Long;
            window.Height = 260;
        }
        return Shot(window, label);
    }

    private static Drawn Shot(Window window, TextBlock label)
    {
        window.UpdateLayout();
        var lines = label.TextLayout.TextLines.Select(l => $"{l.FirstTextSourceIndex}+{l.Length} at {l.Start:F2}, {l.Width:F2} wide").ToArray();
        using var frame = window.CaptureRenderedFrame() ?? throw new InvalidOperationException("No frame was rendered.");
        using var locked = frame.Lock();
        var pixels = new byte[locked.RowBytes * locked.Size.Height];
        System.Runtime.InteropServices.Marshal.Copy(locked.Address, pixels, 0, pixels.Length);
        window.Close();
        return new Drawn(lines, label.Bounds, pixels);
    }
}
