using Avalonia;
using Avalonia.Controls;
using Avalonia.Controls.Presenters;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Avalonia.Threading;
using Ovenly.Shopping;

using static Ovenly.Tests.Shopping.ShoppingViews;

namespace Ovenly.Tests.Shopping;

/// <summary>
/// The list on screen of a long shopping list: only the entries near the visible part get views, views are
/// reused while scrolling, and a reused view neither shows nor writes the state of the row it showed before.
/// </summary>
public sealed class ShoppingListViewTests
{
    private const int Rows = 300;

    /// <summary>300 rows of one recipe over the four aisles, every fifth crossed out.</summary>
    private static ShoppingWorld LongList()
    {
        var t = ShoppingWorld.Create();
        var aisles = new[] { "Fruit & Veg", "Dairy & Eggs", "Cupboard", "Other" };
        t.Store.WriteTogether(() =>
        {
            for (var k = 0; k < Rows; k++)
                t.Add(1000 + k, 7, 1, "", $"item {k}", $"items {k}", aisles[k % aisles.Length], state: k % 5 == 0 ? 1 : 0);
        });
        t.ReadyForTaps().Open();
        t.Settle();
        return t;
    }

    [AvaloniaFact]
    public void Scrolling_a_long_list_shows_each_row_as_it_is_and_changes_no_state()
    {
        using var t = LongList();
        var before = t.Table();
        var crossed = t.Panel._ingredients.Select(r => r.IsCrossedOut).ToList();

        var onScreen = Views(t);
        Assert.InRange(onScreen.Count, 5, 60);
        Assert.Contains(t.Panel.ListContainer[0], onScreen.Select(v => v.DataContext));

        // Down the whole list in steps, then straight back to the top: the views are handed from row to row.
        var seen = new HashSet<object?>();
        for (var y = 0.0; y < t.Panel.ListScroll.Extent.Height; y += 400)
        {
            t.Panel.ListScroll.Offset = new Vector(0, y);
            t.Settle();
            foreach (var view in Views(t))
            {
                seen.Add(view.DataContext);
                AssertShows(view);
            }
        }
        t.Panel.ListScroll.Offset = default;
        t.Settle();
        Views(t).ForEach(AssertShows);
        t.Step(2);

        Assert.Contains(t.Panel.ListContainer[^1], seen);
        Assert.True(Views(t).Count <= 60, "views were made for rows far off screen");
        Assert.Equal(crossed, t.Panel._ingredients.Select(r => r.IsCrossedOut));
        Assert.Equal(before, t.Table());
    }

    [AvaloniaTheory]
    [InlineData(0, "Other")]
    [InlineData(0, "Dairy & Eggs")]
    [InlineData(4000, "Fruit & Veg")]
    public void An_item_typed_in_is_brought_into_view_wherever_the_list_was_scrolled(double scrolledTo, string category)
    {
        using var t = LongList();
        t.Panel.ListScroll.Offset = new Vector(0, scrolledTo);
        t.Settle();

        t.Tap(t.Panel.AddButton);
        t.Step();
        t.Settle();
        t.Window.KeyTextInput("oat milk");
        t.Panel.EntryForm.Pick(t.Panel.EntryForm.Options.ToList().IndexOf(category));
        t.Tap(t.Panel.EntryForm.FindControl<Button>("SaveButton")!);
        t.Step();
        t.Settle();

        var view = Views(t).OfType<ShoppingRowView>().SingleOrDefault(v => v.Row?.Text == "oat milk");
        Assert.NotNull(view);
        var top = view.TranslatePoint(default, t.Panel.ListScroll)!.Value.Y;
        Assert.InRange(top, 0, t.Panel.ListScroll.Viewport.Height - view.Bounds.Height);
    }

    [AvaloniaFact]
    public void Tapping_a_row_far_down_the_list_crosses_out_that_row_and_its_table_row_only()
    {
        using var t = LongList();
        var target = t.Panel._ingredients.First(r => r.UnstruckText == "1 item 252");
        Assert.False(target.IsCrossedOut);
        var view = ScrollTo(t, target);

        t.Tap(view);
        t.Step();

        Assert.True(target.IsCrossedOut);
        Assert.Equal(StrikeThroughText.StrikeThrough("1 item 252"), target.Text);
        Assert.Equal(1, t.Panel._ingredients.Count(r => r.IsCrossedOut) - Rows / 5);
        Assert.Contains("7/1252:1 1 item 252 [Fruit & Veg]", t.Table());

        t.Settle();
        t.Tap(Views(t).OfType<ShoppingRowView>().Single(v => v.Row == target));
        t.Step();

        Assert.False(target.IsCrossedOut);
        Assert.Contains("7/1252:0 1 item 252 [Fruit & Veg]", t.Table());
    }

    [AvaloniaFact]
    public void The_rows_come_on_screen_when_the_page_slides_in_after_a_rebuild_off_screen()
    {
        using var t = ShoppingWorld.Create();
        for (var k = 0; k < 40; k++) t.Add(1000 + k, 7, 1, "", $"item {k}", "", "Other");
        t.ReadyForTaps();
        // Rebuilt and laid out while resting off screen, as at the first frame of the slide: (next to) nothing to draw.
        t.Panel.Setup_dwPanelShopping();
        t.Settle();
        Assert.InRange(Views(t).Count, 0, 1);

        // The slide then moves the page home without anything asking for a layout; only the screen's frames follow.
        t.Panel.setPosition(true);
        AvaloniaHeadlessPlatform.ForceRenderTimerTick();
        Dispatcher.UIThread.RunJobs();

        Assert.InRange(Views(t).Count, 5, 30);
        Views(t).ForEach(AssertShows);
    }

    [AvaloniaFact]
    public void A_rebuild_and_a_hidden_heading_reach_the_views_on_screen()
    {
        using var t = ShoppingWorld.Create();
        t.Add(1, 7, 2, "", "egg", "eggs", "Dairy & Eggs", state: 1);
        t.Add(2, 7, 1, "", "lime", "limes", "Fruit & Veg");
        t.ReadyForTaps().Open();
        t.Settle();
        Assert.Equal(["FRUIT & VEG", "1 lime", "DAIRY & EGGS", StrikeThroughText.StrikeThrough("2 eggs")], Drawn(t));

        t.Panel.deleteCrossedItems(true);
        t.Settle();
        Assert.Equal(["FRUIT & VEG", "1 lime"], Drawn(t));

        t.Add(3, 8, 500, "g", "flour", "flour", "Cupboard");
        t.Panel.Setup_dwPanelShopping();
        t.Settle();
        Assert.Equal(["FRUIT & VEG", "1 lime", "CUPBOARD", "500 g flour"], Drawn(t));
    }


    /// <summary>Scrolls down the list as a finger would until <paramref name="row"/> is well inside the visible part; its view.</summary>
    private static ShoppingRowView ScrollTo(ShoppingWorld t, ingredient row)
    {
        var scroll = t.Panel.ListScroll;
        for (var y = 0.0; y < scroll.Extent.Height; y += 150)
        {
            scroll.Offset = new Vector(0, y);
            t.Settle();
            var view = Views(t).OfType<ShoppingRowView>().SingleOrDefault(v => v.Row == row);
            var top = view?.TranslatePoint(default, scroll)?.Y;
                if (view is not null && top > 100 && top < scroll.Viewport.Height - 150) return view;
        }
        throw new InvalidOperationException("The row never came on screen.");
    }


    private static void AssertShows(Control view)
    {
        if (view is not ShoppingRowView { Row: { } row } rowView) return;
        Assert.Equal(row.Text, Text(rowView, "_ingredient"));
        Assert.Equal(row.IsCrossedOut, rowView.Toggle.IsChecked == true);
    }

}
