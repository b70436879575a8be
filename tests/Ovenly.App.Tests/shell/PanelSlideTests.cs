using System.Diagnostics;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Threading;
using Ovenly.Shell;
using static Ovenly.Tests.Shell.FirstOpeningTests;

namespace Ovenly.Tests.Shell;

/// <summary>
/// While panels slide, a panel always stands behind the one that moves: the screen never shows its bare
/// background between a panel sliding in and the one it covers, nor between one sliding away and the one it uncovers.
/// </summary>
public class PanelSlideTests
{
    [AvaloniaTheory]
    [InlineData("addFavs", dishwiseManager.FavsPanel)]
    [InlineData("addShoppingPage", dishwiseManager.ShoppingPanel)]
    public void The_panel_under_a_slide_stays_in_place_until_the_slide_is_over(string action, int number)
    {
        using var t = StartOnHome();
        var home = t.Manager._dwPanels[dishwiseManager.HomePanel];
        var panel = t.Manager._dwPanels[number];

        Tap(t, Button(home, action));
        t.Step();
        Assert.Equal($"0 {number}", string.Join(' ', t.Stack));
        Assert.False(home._active);
        Assert.False(home.IsHitTestVisible);
        // The new panel comes in from the right over home, which stays where it is meanwhile.
        var seen = FramesUntil(t, panel, 0, () => Assert.Equal(0, ScreenX(t, home), 1));
        Assert.True(seen > 1, "the panel did not slide");
        // Once the slide is over, home goes to rest.
        t.World.Loop.Advance(0.3);
        Assert.True(ScreenX(t, home) <= -1000 + 0.5, $"home stays at {ScreenX(t, home)}");

        // Back: home is in place at once, and the panel slides away over it.
        PressBack(t);
        t.Step();
        Assert.Equal("0", string.Join(' ', t.Stack));
        Assert.Equal(0, ScreenX(t, home), 1);
        Assert.True(panel.ZIndex > home.ZIndex);
        seen = FramesUntil(t, panel, 1000, () => Assert.Equal(0, ScreenX(t, home), 1));
        Assert.True(seen > 1, "the panel did not slide away");
    }

    [AvaloniaFact]
    public void Home_from_two_panels_up_slides_in_over_both_and_they_rest_after()
    {
        using var t = StartOnHome();
        var home = t.Manager._dwPanels[dishwiseManager.HomePanel];
        var favs = t.Manager._dwPanels[dishwiseManager.FavsPanel];
        var shopping = t.Manager._dwPanels[dishwiseManager.ShoppingPanel];
        Tap(t, Button(home, "addFavs"));
        t.Step();
        SlideUntil(t, favs, 0);
        Tap(t, t.World.Shell.TabShopping);
        t.Step();
        SlideUntil(t, shopping, 0);
        t.World.Loop.Advance(0.3);
        Assert.Equal("0 3 2", string.Join(' ', t.Stack));
        Assert.True(ScreenX(t, favs) >= 1000 - 0.5);

        Tap(t, t.World.Shell.TabHome);
        t.Step();
        Assert.Equal("0", string.Join(' ', t.Stack));
        FramesUntil(t, home, 0, () => Assert.Equal(0, ScreenX(t, shopping), 1));
        t.World.Loop.Advance(0.3);
        Assert.True(ScreenX(t, shopping) >= 1000 - 0.5);
        Assert.True(ScreenX(t, favs) >= 1000 - 0.5);
    }

    // Draws frames until the panel stands at x, checking each frame; the number of frames drawn.
    private static int FramesUntil(TestWorld t, Avalonia.Visual panel, double x, Action check)
    {
        var clock = Stopwatch.StartNew();
        var frames = 0;
        while (Math.Abs(ScreenX(t, panel) - x) > 0.5)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10))
                throw new InvalidOperationException($"The panel stays at {ScreenX(t, panel)}, not {x}.");
            check();
            AvaloniaHeadlessPlatform.ForceRenderTimerTick();
            Dispatcher.UIThread.RunJobs();
            t.Window.UpdateLayout();
            frames++;
        }
        return frames;
    }
}
