/*
 * Exercises the queue of DialogOverlay without a window: dialogs are asked for in a row, then
 * answered through Press by label or by index. Each answer runs its callback and brings up the
 * next waiting dialog.
 */
using Avalonia.Headless.XUnit;
using Ovenly.Platform;
using Ovenly.Runtime;

namespace Ovenly.Tests.Platform;

public class DialogOverlayTests
{
    [AvaloniaFact]
    public void Dialogs_queue_and_show_one_at_a_time_in_order()
    {
        var overlay = new DialogOverlay(new MainLoop());
        var answers = new List<string>();
        overlay.Alert("Database Error", "Oops!", "Ok", () => answers.Add("alert closed"));
        overlay.Confirm("Delete", "Delete this item?", "Yes", "No", yes => answers.Add($"confirm {yes}"));
        overlay.Confirm("Delete", "Really?", "Yes", "No", yes => answers.Add($"second {yes}"));

        Assert.Equal("Database Error", overlay.CurrentTitle);
        // The first dialog shows at once and does not count as waiting, so three requests leave
        // two.
        Assert.Equal(2, overlay.Waiting);
        overlay.Press("Ok");
        Assert.Equal("Delete this item?", overlay.CurrentMessage);
        Assert.Equal(["No", "Yes"], overlay.CurrentButtons);
        overlay.Press("Yes");
        overlay.Press("No");
        Assert.False(overlay.IsShowing);
        Assert.False(overlay.IsVisible);
        Assert.Equal(["alert closed", "confirm True", "second False"], answers);
    }

    [AvaloniaFact]
    public void An_answer_may_ask_for_the_next_dialog_which_then_shows()
    {
        var overlay = new DialogOverlay(new MainLoop());
        overlay.Alert("First", "", "OK", () => overlay.Alert("Second", "", "OK"));
        overlay.Alert("Third", "", "OK");
        // The callback asks for "Second" while "Third" is already waiting, so the new dialog joins
        // the end and the order is First, Third, Second.
        overlay.Press(0);
        Assert.Equal("Third", overlay.CurrentTitle);
        overlay.Press(0);
        Assert.Equal("Second", overlay.CurrentTitle);
        overlay.Press(7);   // no such button: nothing happens
        Assert.Equal("Second", overlay.CurrentTitle);
    }
}
