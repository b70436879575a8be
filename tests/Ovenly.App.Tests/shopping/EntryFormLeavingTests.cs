/*
 * Drives the shopping page's entry form through real taps, text input and back presses in a
 * headless window. One test leaves by another tab and returns, comparing the list on screen with
 * the stored rows; the other presses back twice while the category list is open over the form.
 * Input is followed by frames, `Settle` or dispatcher jobs, so that the page has reacted before
 * the next action or check.
 */
using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Avalonia.Threading;
using Ovenly.Runtime;
using Ovenly.Testing;

namespace Ovenly.Tests.Shopping;

/// <summary>
/// Leaving the shopping page with the "Add an item" form open ends the entry: what was typed is kept as an item
/// (nothing typed adds nothing and asks nothing), and the page shows its list, not the old form, when it comes
/// back.
/// </summary>
public sealed class EntryFormLeavingTests
{
    /// <summary>
    /// Blanks count as nothing typed, so "   " must leave the list as empty as "" does.
    /// </summary>
    [AvaloniaTheory]
    [InlineData("TabFavs", "oat milk", new[] { "# OTHER", "oat milk" })]
    [InlineData("TabHome", "oat milk", new[] { "# OTHER", "oat milk" })]
    [InlineData("TabFavs", "", new string[0])]
    [InlineData("TabFavs", "   ", new string[0])]
    public void Leaving_the_page_while_typing_an_item_keeps_it_and_closes_the_form(string tab, string typed, string[] shown)
    {
        using var t = ShoppingWorld.Create().ReadyForTaps().Open();
        t.Settle();
        t.Tap(t.Panel.AddButton);
        t.Step();
        t.Settle();
        // The text goes to whatever holds the focus, so this relies on the opened form having put
        // the cursor in its input.
        t.Window.KeyTextInput(typed);
        Dispatcher.UIThread.RunJobs();

        t.Tap(t.World.Shell.FindControl<Button>(tab)!);
        t.Step(10);
        t.Settle();
        // No overlay title means that leaving raised no question.
        Assert.Null(t.World.Overlay.CurrentTitle);
        // Panel 2 is the shopping page; without this check a tap that did nothing could pass
        // unnoticed.
        Assert.NotEqual(2, t.World.Manager.Top._whichpanel);
        t.Tap(t.World.Shell.FindControl<Button>("TabShopping")!);
        t.Step(10);
        t.Settle();

        Assert.False(t.Panel.IsEntryOpen);
        Assert.Equal(shown, t.Screen());
        // An item takes two screen lines here, its category heading and itself: 2 / 2 = 1 stored
        // row, and 0 / 2 = 0 when nothing was typed.
        Assert.Equal(shown.Length / 2, t.Table().Count);
    }

    [AvaloniaTheory]
    [InlineData(BackSource.Escape)]
    [InlineData(BackSource.MouseBack)]
    public void One_back_press_over_the_open_category_list_closes_the_list_alone(BackSource source)
    {
        using var t = ShoppingWorld.Create().ReadyForTaps().Open();
        t.Settle();
        t.Tap(t.Panel.AddButton);
        t.Step();
        t.Settle();
        t.Window.KeyTextInput("cider vinegar");
        Dispatcher.UIThread.RunJobs();
        t.Tap(t.Panel._categoryList);
        t.Settle();
        Assert.True(t.Panel._categoryList.IsDropDownOpen);

        // The topmost open thing takes the press: first the category list, with the form and its
        // text untouched.
        PressBack(t, source);
        t.Step(2);
        t.Settle();
        Assert.False(t.Panel._categoryList.IsDropDownOpen);
        Assert.True(t.Panel.IsEntryOpen, "the same press closed the form too");
        Assert.Equal("cider vinegar", t.Panel.EntryForm.InputText);

        PressBack(t, source);
        t.Step(2);
        t.Settle();
        Assert.False(t.Panel.IsEntryOpen);
        // The second press is used up by the form, so the shopping page itself stays on top.
        Assert.Equal(2, t.World.Manager.Top._whichpanel);
    }

    /// <summary>
    /// Sends the back press by key or mouse button, with the same point for both: half the window's
    /// width and a third of its height.
    /// </summary>
    private static void PressBack(ShoppingWorld t, BackSource source) =>
        BackKey.Press(t.Window, source, new Point(t.Window.Width / 2, t.Window.Height / 3));
}
