/*
 * Runs the app against the test server and checks when a chapter's recipe list may move. A mouse
 * click on a cell cut off by the lower edge must leave the offset alone, while focus arriving by
 * Tab must bring such a cell into view. Both tests call OpenChapter to reach the list and then
 * PartlyShown to pick the cell. Offsets are compared only after UpdateLayout, because a pending
 * scroll or size change shows up only once layout has run.
 */
using Avalonia;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Avalonia.Threading;
using Ovenly.Browse;
using Ovenly.Tests.Recipe;

namespace Ovenly.Tests.Browse;

/// <summary>
/// A list stays where the cook scrolled it when a cell only partly on screen is clicked (the page it opens comes
/// back over the list as it was); a cell reached with the keyboard is scrolled into view.
/// </summary>
[Collection(nameof(RecipeCollection))]
public sealed class ListScrollTests(RecipeServer server)
{
    [AvaloniaFact]
    public void A_click_on_a_cell_partly_on_screen_leaves_the_list_where_it_was()
    {
        // The gate holds back the recipe details, so the list stays on top after the click and its
        // offset can be checked before the page opens.
        var gate = new GatedBackend("/recipeDetailsKivroPlural_beta.php");
        using var t = RecipePageWorld.Create(server, http: gate);
        var list = OpenChapter(t);
        var scroll = list._scrollrect;
        var cell = PartlyShown(t, list);
        var before = scroll.Offset;

        var cut = cell.TranslatePoint(new Point(cell.Bounds.Width / 2, 0), t.Window)!.Value;
        // Twenty below the top edge is sure to hit the visible part, because PartlyShown only
        // picks cells with more than 40 showing.
        var at = cut + new Point(0, 20);
        t.Window.MouseDown(at, MouseButton.Left);
        t.Window.MouseUp(at, MouseButton.Left);
        Dispatcher.UIThread.RunJobs();
        t.RunUntil(() => gate.Held > 0, "the tap's request on its way");
        // A few frames give a late scroll the chance to happen before the offset is compared.
        for (int i = 0; i < 3; i++) t.Frame();
        t.Window.UpdateLayout();

        Assert.Equal(before, scroll.Offset);
        gate.Release();
        t.WaitForPage(cell.categoryname);
        t.PressBack();
        t.RunUntil(() => t.Stack[^1] == 4, "the list again");
        t.Window.UpdateLayout();
        Assert.Equal(before, scroll.Offset);
    }

    [AvaloniaFact]
    public void Tab_to_a_cell_partly_on_screen_scrolls_it_into_view()
    {
        using var t = RecipePageWorld.Create(server);
        var list = OpenChapter(t);
        var scroll = list._scrollrect;
        var cell = PartlyShown(t, list);
        var before = scroll.Offset;

        // The limit of 40 presses makes a focus that never arrives fail at the assertion below
        // instead of looping for ever.
        for (int i = 0; i < 40 && !(cell.Child as CellCard)!._button.IsFocused; i++)
        {
            t.Window.KeyPress(Key.Tab, RawInputModifiers.None, PhysicalKey.Tab, null);
            t.Window.KeyRelease(Key.Tab, RawInputModifiers.None, PhysicalKey.Tab, null);
            Dispatcher.UIThread.RunJobs();
            t.Window.UpdateLayout();
        }
        Assert.True((cell.Child as CellCard)!._button.IsFocused, "Tab never reached the cell");
        t.Window.UpdateLayout();
        Assert.True(scroll.Offset.Y > before.Y, "the list did not scroll to the cell Tab reached");
        var bottom = cell.TranslatePoint(new Point(0, cell.Bounds.Height), scroll)!.Value.Y;
        // The extra half pixel allows for rounding in layout.
        Assert.True(bottom <= scroll.Viewport.Height + 0.5, $"the cell ends at {bottom}, below the list's {scroll.Viewport.Height}");
    }

    private static dwPanelCategories OpenChapter(RecipePageWorld t)
    {
        var chapters = (dwPanelCategories)t.World.Manager._dwPanels[1];
        // The cells arrive with the server's answer, so the page being on top is not enough; the
        // wait also covers the cell count.
        t.RunUntil(() => t.Stack[^1] == 1 && chapters._categoryCells.Count > 1, "the chapters");
        t.TapCell(chapters, "Breakfast & Brunch");
        var list = (dwPanelCategories)t.World.Manager._dwPanels[4];
        t.RunUntil(() => t.Stack[^1] == 4 && list._categoryCells.Count > 2, "the chapter's recipes");
        for (int i = 0; i < 5; i++) t.Frame();
        return list;
    }

    // The first cell whose top is on screen and whose bottom is not.
    private static recipeCell PartlyShown(RecipePageWorld t, dwPanelCategories list)
    {
        var scroll = list._scrollrect;
        t.Window.UpdateLayout();
        return list._categoryCells.First(c =>
        {
            if (c.Child is not CellCard) return false;
            var top = c.TranslatePoint(default, scroll)!.Value.Y;
            // With a viewport 600 high, a cell 100 high at 520 qualifies, as it ends at 620. At
            // 480 it is wholly visible, and at 570 too little of it shows to click. If no cell
            // fits, First throws and the test stops there.
            return top > 0 && top < scroll.Viewport.Height - 40 && top + c.Bounds.Height > scroll.Viewport.Height;
        });
    }
}
