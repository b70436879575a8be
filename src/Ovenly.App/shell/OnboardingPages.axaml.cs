using Avalonia.Controls;
using Avalonia.Input;
using Avalonia.Media;

namespace Ovenly.Shell;

/// <summary>
/// The three onboarding pages shown on first start, over everything but the splash. "Next" turns the page
/// (a sideways drag does too); the last page's button and "Skip" close them for good.
/// </summary>
public partial class OnboardingPages : UserControl
{
    private const double SwipeDistance = 60;
    private readonly Action _close;
    private Avalonia.Point? _dragStart;

    /// <summary>For the layout previewer only: code passes what closes the pages.</summary>
    [Obsolete("For the layout previewer only.", error: true)]
    public OnboardingPages() : this(() => { })
    {
    }

    /// <summary>Creates the pages on the first one; <paramref name="close"/> closes them for good.</summary>
    public OnboardingPages(Action close)
    {
        _close = close;
        InitializeComponent();
        NextButton.Click += (_, _) => Next();
        PageHost.PointerPressed += (_, e) => _dragStart = e.GetPosition(this);
        PageHost.PointerReleased += OnRelease;
        ShowPage(0);
    }

    /// <summary>The page on screen (0 to 2).</summary>
    public int Page { get; private set; }

    /// <summary>Number of pages.</summary>
    public const int PageCount = 3;

    /// <summary>Turns to the next page, or closes the pages on the last one.</summary>
    public void Next()
    {
        if (Page < PageCount - 1) ShowPage(Page + 1);
        else _close();
    }

    /// <summary>Shows page <paramref name="page"/>.</summary>
    public void ShowPage(int page)
    {
        Page = Math.Clamp(page, 0, PageCount - 1);
        Control[] pages = [Page0, Page1, Page2];
        for (var i = 0; i < pages.Length; i++) pages[i].IsVisible = i == Page;
        var on = Avalonia.Application.Current?.FindResource("OvTerracotta") as IBrush ?? Brushes.IndianRed;
        var off = Avalonia.Application.Current?.FindResource("OvLine") as IBrush ?? Brushes.LightGray;
        for (var i = 0; i < Dots.Children.Count; i++)
        {
            var dot = (Border)Dots.Children[i];
            dot.Width = i == Page ? 22 : 8;
            dot.Background = i == Page ? on : off;
        }
        NextText.Text = Page == PageCount - 1 ? "Let's start baking" : "Next";
        SkipButton.IsVisible = Page < PageCount - 1;
    }

    private void OnRelease(object? sender, PointerReleasedEventArgs e)
    {
        if (_dragStart is not { } start) return;
        _dragStart = null;
        var dx = e.GetPosition(this).X - start.X;
        if (dx < -SwipeDistance) ShowPage(Page + 1);
        else if (dx > SwipeDistance) ShowPage(Page - 1);
    }
}
