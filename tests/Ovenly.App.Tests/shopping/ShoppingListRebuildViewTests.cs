/*
 * Checks that rebuilding the shopping list while it is on screen reuses the existing heading and
 * row views and binds them to the new entries. The tests fill a ShoppingWorld's table, open the
 * page, change the table or the panel, and compare the texts read back through Drawn with the list
 * expected. Settle runs the layout that creates and rebinds views, so it has to come before Views
 * or Drawn is read. AssertShows ties a view to the entry it is bound to, and the last test follows
 * the entry form's category options instead.
 */
using Avalonia.Controls;
using Avalonia.Controls.Presenters;
using Avalonia.Headless.XUnit;
using Ovenly.Shopping;

using static Ovenly.Tests.Shopping.ShoppingViews;

namespace Ovenly.Tests.Shopping;

/// <summary>
/// A rebuild hands the views already on screen their new headings and rows instead of making new ones: what they
/// draw, and where a tap goes, must be the new list's, never the old one's.
/// </summary>
public sealed class ShoppingListRebuildViewTests
{
    [AvaloniaFact]
    public void A_rebuild_of_the_same_shape_keeps_the_views_and_draws_the_new_rows()
    {
        using var t = ShoppingWorld.Create();
        for (var k = 0; k < 30; k++) t.Add(1000 + k, 7, 1, "", $"old {k}", "", "Cupboard", state: k % 4 == 0 ? 1 : 0);
        t.ReadyForTaps().Open();
        t.Settle();
        var before = Views(t);
        // The list holds 31 entries with its heading; the lower bound ensures there are enough
        // views on screen for the reuse check to mean something.
        Assert.InRange(before.Count, 8, 40);

        // Another list of the same shape: one heading, then 30 rows, crossed out elsewhere.
        t.Store.deleteAllShoppingRecords();
        // The crossed-out pattern differs from the old list's: row 3 becomes struck and row 4
        // stops being struck, so a toggle or text left over from the old row shows up.
        for (var k = 0; k < 30; k++) t.Add(2000 + k, 8, 2, "", $"new {k}", $"news {k}", "Cupboard", state: k % 3 == 0 ? 1 : 0);
        t.Open();
        t.Settle();

        var after = Views(t);
        // Controls compare by reference, so this passes only when the very same view objects are
        // on screen in the same order.
        Assert.Equal(before, after);
        // The list is still scrolled to the top, so the views stand for the first entries of
        // ListContainer.
        Assert.Equal(Expected(t, after.Count), Drawn(t));
        after.ForEach(AssertShows);
    }

    [AvaloniaFact]
    public void A_rebuild_that_moves_headings_and_shortens_the_list_draws_it_in_order_and_taps_reach_the_new_rows()
    {
        using var t = ShoppingWorld.Create();
        for (var k = 0; k < 6; k++) t.Add(1000 + k, 7, 1, "", $"apple {k}", "", "Fruit & Veg");
        for (var k = 0; k < 20; k++) t.Add(1100 + k, 7, 1, "", $"rice {k}", "", "Cupboard");
        t.ReadyForTaps().Open();
        t.Settle();
        // A copy, so the old row objects can still be checked after the rebuild replaces them.
        var oldRows = t.Panel._ingredients.ToList();

        // Headings now fall where rows were, and the list is shorter than the part on screen before.
        t.Store.deleteAllShoppingRecords();
        t.Add(1, 8, 2, "", "egg", "eggs", "Dairy & Eggs", state: 1);
        t.Add(2, 8, 1, "", "lime", "limes", "Fruit & Veg");
        t.Add(3, 8, 500, "g", "flour", "flour", "Cupboard");
        t.Add(4, 8, 1, "", "tea", "", "Other");
        t.Open();
        t.Settle();

        // Eggs were stored first, yet Fruit & Veg leads: headings follow the manager's category
        // order, not the order of storing.
        Assert.Equal(["FRUIT & VEG", "1 lime", "DAIRY & EGGS", StrikeThroughText.StrikeThrough("2 eggs"), "CUPBOARD", "500 g flour", "OTHER", "1 tea"], Drawn(t));
        Views(t).ForEach(AssertShows);

        var lime = Views(t).OfType<ShoppingRowView>().Single(v => v.Row!.UnstruckText == "1 lime");
        t.Tap(lime);
        // The table write of a toggled row waits for the next frame, so the table is read after a
        // step.
        t.Step();
        Assert.True(t.Row("1 lime").IsCrossedOut);
        Assert.Contains("8/2:1 1 lime [Fruit & Veg]", t.Table());
        // A view still wired to its former row would cross out one of these instead of the lime.
        Assert.All(oldRows, r => Assert.False(r.IsCrossedOut));
    }

    [AvaloniaFact]
    public void Changes_between_rebuilds_reach_the_views_in_place()
    {
        using var t = ShoppingWorld.Create();
        t.Add(1, 7, 1, "", "lime", "limes", "Fruit & Veg");
        t.Add(2, 7, 2, "", "egg", "eggs", "Dairy & Eggs", state: 1);
        t.Add(3, 7, 1, "", "rice", "", "Cupboard");
        t.ReadyForTaps().Open();
        t.Settle();

        // A typed-in item goes directly below its heading's rows.
        t.Panel.showEnterItem();
        // Option 0 is Fruit & Veg, so the new row belongs after the lime and before the next
        // heading.
        t.Panel.EntryForm.Pick(0);
        t.Panel.EntryForm.InputText = "pears";
        t.Panel.saveEnterItem();
        t.Settle();
        Assert.Equal(["FRUIT & VEG", "1 lime", "pears", "DAIRY & EGGS", StrikeThroughText.StrikeThrough("2 eggs"), "CUPBOARD", "1 rice"], Drawn(t));

        // Deleting the crossed-out rows takes the row off and hides its heading.
        t.Panel.deleteCrossedItems(true);
        t.Settle();
        // The eggs were the only row under Dairy & Eggs, so that heading goes with them.
        Assert.Equal(["FRUIT & VEG", "1 lime", "pears", "CUPBOARD", "1 rice"], Drawn(t));
        Views(t).ForEach(AssertShows);

        // Deleting everything leaves nothing drawn.
        t.Panel.deleteAllItems(true);
        t.Settle();
        Assert.Empty(Drawn(t));
        Assert.True(t.Panel.ShowsEmptyState);
    }

    [AvaloniaFact]
    public void Each_rebuild_offers_the_category_names_of_its_moment_and_keeps_a_pick_still_offered()
    {
        using var t = ShoppingWorld.Create();
        t.ReadyForTaps().Open();
        var form = t.Panel.EntryForm;
        Assert.Equal(["Fruit & Veg", "Dairy & Eggs", "Cupboard", "Other"], form.Options);
        t.Panel.showEnterItem();
        form.Pick(2);

        t.Open();
        Assert.Equal(("Cupboard", "Cupboard"), (form.SelectedName, form.DropdownText));

        // These are the manager's live lists, paired by index, so a name and its id must be
        // inserted or removed together.
        var (names, ids) = (t.World.Manager._categories, t.World.Manager._categoriesIDs);
        names.Insert(0, "Bakery");
        ids.Insert(0, 9);
        t.Open();
        Assert.Equal(["Bakery", "Fruit & Veg", "Dairy & Eggs", "Cupboard", "Other"], form.Options);
        // Cupboard moved from index 2 to 3, which shows that the pick is kept by name and not by
        // position.
        Assert.Equal(("Cupboard", "Cupboard"), (form.SelectedName, form.DropdownText));

        // The id goes first because its index is looked up through the name, which the next line
        // removes.
        ids.RemoveAt(names.IndexOf("Cupboard"));
        names.Remove("Cupboard");
        t.Open();
        Assert.Equal(["Bakery", "Fruit & Veg", "Dairy & Eggs", "Other"], form.Options);
        // With the picked name gone, the form falls back to Other as the category to save under,
        // while the dropdown shows its prompt again.
        Assert.Equal(("Other", "Select a Category"), (form.SelectedName, form.DropdownText));
    }

    /// <summary>The first <paramref name="count"/> entries of the list as the views should draw them.</summary>
    private static List<string> Expected(ShoppingWorld t, int count) =>
        t.Panel.ListContainer.Take(count).Where(e => e.IsVisible).Select(e => e switch
        {
            categoryItem h => h._category,
            ingredient r => r.Text,
            _ => "?",
        }).ToList();



    /// <summary>
    /// Compares a view with the entry it is bound to; a view without a row or heading matches no
    /// case and passes unchecked.
    /// </summary>
    private static void AssertShows(Control view)
    {
        switch (view)
        {
            case ShoppingRowView { Row: { } row } rowView:
                // A destroyed entry here would mean that the view still holds a row from before
                // the rebuild.
                Assert.False(row.IsDestroyed);
                Assert.Equal(row.Text, Text(rowView, "_ingredient"));
                Assert.Equal(row.IsCrossedOut, rowView.Toggle.IsChecked == true);
                break;
            case ShoppingHeadingView { Heading: { } heading } headingView:
                Assert.False(heading.IsDestroyed);
                Assert.Equal(heading._category, Text(headingView, "_captionTXT"));
                break;
        }
    }

}
