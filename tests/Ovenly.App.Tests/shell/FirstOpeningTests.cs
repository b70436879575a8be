using System.Diagnostics;
using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Avalonia.LogicalTree;
using Avalonia.Threading;
using Avalonia.VisualTree;
using Ovenly.Shell;
using Ovenly.Testing;

namespace Ovenly.Tests.Shell;

/// <summary>
/// What a panel shows joins the screen when the panel is first opened: until then it is not styled, laid out or
/// drawn. A first opening must look and behave like every later one.
/// </summary>
public class FirstOpeningTests
{
    /// <summary>A returning, verified cook past the splash, back on the home screen.</summary>
    internal static TestWorld StartOnHome()
    {
        var t = TestWorld.Create(w =>
        {
            ((ShellLinksOverride)w.Manager.Links).localUserQueries = new FakeLocalUser(1, true, "sam@example.org");
            w.Preferences.SetInt(dishwiseManager.ViewedOnboardingKey, 1);
        });
        t.PastSplash();
        Assert.Equal("0 1", string.Join(' ', t.Stack));
        Tap(t, t.World.Shell.FindControl<Button>("TabHome")!);
        t.Step();
        Assert.Equal("0", string.Join(' ', t.Stack));
        SlideUntil(t, t.Manager._dwPanels[dishwiseManager.HomePanel], 0);
        return t;
    }

    [AvaloniaTheory]
    [InlineData("addFavs", dishwiseManager.FavsPanel)]
    [InlineData("addShoppingPage", dishwiseManager.ShoppingPanel)]
    [InlineData("addToCook", dishwiseManager.ToCookPanel)]
    [InlineData("addAboutUs", dishwiseManager.AboutUsPanel)]
    [InlineData("addContactUs", dishwiseManager.ContactUsPanel)]
    public void A_panel_opened_for_the_first_time_from_home_slides_in_from_its_resting_offset_and_back_takes_one_step(string action, int number)
    {
        using var t = StartOnHome();
        var home = t.Manager._dwPanels[dishwiseManager.HomePanel];
        var panel = t.Manager._dwPanels[number];
        Assert.False(panel.ContentOnScreen);
        Assert.Null(panel.Content);
        Assert.Equal(dishwisePanel.DefaultRestingOffset, panel._offsetMin);
        Assert.Equal(dishwisePanel.DefaultRestingOffset, panel._offsetMax);

        Tap(t, Button(home, action));
        t.Step();

        Assert.Equal($"0 {number}", string.Join(' ', t.Stack));
        Assert.True(panel.ContentOnScreen);
        var content = Assert.IsAssignableFrom<Control>(panel.Content);
        Assert.Same(t.Window, TopLevel.GetTopLevel(content));
        // It comes in from the right, where it rested, not at once.
        Assert.True(ScreenX(t, panel) > 100, $"the panel was drawn at {ScreenX(t, panel)} at once");
        SlideUntil(t, panel, 0);
        Assert.Equal(0, panel.OffsetMin.X);
        Assert.Equal(panel.Bounds.Width, t.World.Shell.Panels.Bounds.Width);
        Assert.True(content.Bounds.Height > 0);
        Assert.True(panel.ZIndex > home.ZIndex);

        PressBack(t);
        t.Step();

        Assert.Equal("0", string.Join(' ', t.Stack));
        Assert.False(panel._active);
        Assert.Equal(panel._offsetMin, panel.OffsetMin);
        SlideUntil(t, home, 0);
        Assert.True(panel.ContentOnScreen);
        // A second back on home alone does nothing.
        PressBack(t);
        t.Step(2);
        Assert.Equal("0", string.Join(' ', t.Stack));
    }

    [AvaloniaFact]
    public void Only_the_panels_opened_so_far_are_on_the_screen()
    {
        using var t = StartOnHome();
        var opened = t.Manager._dwPanels.Where(p => p.ContentOnScreen).Select(p => p._whichpanel);
        Assert.Equal([dishwiseManager.HomePanel, dishwiseManager.CategoriesPanel], opened);
        // Every panel rests in the stack's place all the same, at its resting offsets.
        Assert.All(t.Manager._dwPanels, p => Assert.Same(t.World.Shell.Panels, p.Parent));
        Assert.All(t.Manager._dwPanels.Skip(1), p => Assert.Equal(p._offsetMin, p.OffsetMin));
        // A returning cook has not needed the login screens: they have not even been made.
        Assert.Null(t.World.LoginIfMade);
    }

    internal static Button Button(Control within, string action) =>
        within.GetLogicalDescendants().OfType<Button>().First(b => buttontext.GetAction(b) == action);

    internal static double ScreenX(TestWorld t, Visual panel) =>
        panel.TranslatePoint(default, t.Window)?.X ?? throw new InvalidOperationException("The panel is not in the window.");

    // Panel slides run on the wall clock (240 ms): frames run until the panel stands at x.
    internal static void SlideUntil(TestWorld t, Visual panel, double x)
    {
        var clock = Stopwatch.StartNew();
        while (Math.Abs(ScreenX(t, panel) - x) > 0.5)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10))
                throw new InvalidOperationException($"The panel stays at {ScreenX(t, panel)}, not {x}.");
            AvaloniaHeadlessPlatform.ForceRenderTimerTick();
            Dispatcher.UIThread.RunJobs();
            t.Window.UpdateLayout();
        }
    }

    internal static void Tap(TestWorld t, Control target)
    {
        // No backend answers here: the alerts about it are answered first.
        while (t.World.Overlay.IsShowing) t.World.Overlay.Press(0);
        target.BringIntoView();
        t.Window.UpdateLayout();
        Dispatcher.UIThread.RunJobs();
        var centre = target.TranslatePoint(new Point(target.Bounds.Width / 2, target.Bounds.Height / 2), t.Window)
            ?? throw new InvalidOperationException("The target is not on screen.");
        t.Window.MouseDown(centre, MouseButton.Left);
        t.Window.MouseUp(centre, MouseButton.Left);
        Dispatcher.UIThread.RunJobs();
        // The button flashes for a tenth of a second, then its operation runs.
        t.World.Loop.Advance(0.15);
    }

    internal static void PressBack(TestWorld t) => BackKey.Press(t.Window);
}
