/*
 * Checks the shopping sync mark from both ends: set directly through the backend's `syncShopping`,
 * and switched by the shopping page's own sync action. Both tests watch the same shell element, so
 * they also prove that the backend's indicator is wired to the tab bar.
 */
using Avalonia;
using Avalonia.Headless.XUnit;
using Avalonia.Media;
using Ovenly.Shell;
using Ovenly.Tests.Shopping;

namespace Ovenly.Tests.Shell;

/// <summary>The shopping sync indicator of a running app: the turning mark on the tab bar's shopping tab.</summary>
public sealed class SyncIndicatorTests
{
    [AvaloniaFact]
    public void The_indicator_is_the_tab_bar_mark_and_turns_while_shown()
    {
        using var t = ShoppingWorld.Create();
        var element = t.World.Shell.ShoppingSyncElement;
        var indicator = Assert.IsType<SyncIndicator>(t.World.Backend.syncShopping);
        Assert.False(element.IsVisible);

        indicator.IsShown = true;
        t.Step(30);

        Assert.True(element.IsVisible);
        // The angle is compared to three decimals after exactly 30 frames, so a change of turning
        // speed or frame length shows up here.
        Assert.Equal(-62.5, ((RotateTransform)element.RenderTransform!).Angle, 3);
    }

    [AvaloniaFact]
    public void The_shopping_page_sync_action_shows_the_indicator_and_the_reopened_page_hides_it_at_once()
    {
        using var t = ShoppingWorld.Create();
        var element = t.World.Shell.ShoppingSyncElement;
        var seen = new List<bool>();
        // The mark is hidden again before `SyncShopping` returns, so the end state alone could not
        // tell a brief showing from none; recording the changes can.
        element.PropertyChanged += (_, e) =>
        {
            if (e.Property == Visual.IsVisibleProperty) seen.Add(element.IsVisible);
        };

        t.Panel.SyncShopping();

        Assert.Equal([true, false], seen);
        Assert.Same(t.Panel, t.World.Manager.Top);
    }
}
