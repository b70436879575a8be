/*
 * Exercises the shopping page from stored table lines to the entries in its list, and back from
 * user actions to the table. Most tests start from TwoRecipes, act on the panel, and then compare
 * Screen, which reads the visible entries of the list rather than drawn views, with Table, which
 * reads the database. Crossing out reaches the table a frame later, so those tests call Step
 * before reading it. Deletions go through the overlay's question, which is answered with Press,
 * and sent lists are caught by the recording mail composer. Opening the page again rebuilds it
 * from the table, which shows whether a change was really stored.
 */
using Avalonia.Headless.XUnit;
using Ovenly.Shopping;

namespace Ovenly.Tests.Shopping;

/// <summary>The shopping page rebuilt from a real table: headings, merged rows, crossing out, typed-in items, deleting, sending.</summary>
public sealed class ShoppingPanelTests
{
    /// <summary>
    /// Recipe ids as stored in the table; lines of different recipes with the same item number,
    /// such as item 1 for eggs, are candidates for merging.
    /// </summary>
    private const int Scones = 1, Pancakes = 2;

    /// <summary>A list of two recipes: eggs from both, one tomato crossed out, a deleted line, a line of an aisle the shop category list no longer names (listed under "Other").</summary>
    private static ShoppingWorld TwoRecipes()
    {
        var t = ShoppingWorld.Create();
        t.Add(1, Scones, 2, "", "egg", "eggs", "Dairy & Eggs");
        // Together with the 750 g of the other recipe this makes 1250 g, which the page shows as
        // "1.25 kg flour".
        t.Add(20, Scones, 500, "g", "flour", "flour", "Cupboard");
        t.Add(1, Pancakes, 3, "", "egg", "eggs", "Dairy & Eggs");
        t.Add(20, Pancakes, 750, "g", "flour", "flour", "Cupboard");
        t.Add(30, Pancakes, 1, "", "tomato", "tomatoes", "Fruit & Veg", state: 1);
        // State 2 marks a line as deleted: it stays in the table but gets no row on the page.
        t.Add(31, Pancakes, 1, "", "lime", "limes", "Fruit & Veg", state: 2);
        t.Add(40, Pancakes, 1, "", "tonic", "tonics", "Drinks");
        // A value of 0 means no quantity, so the row reads just "salt".
        t.Add(50, Pancakes, 0, "", "salt", "", "Other");
        return t;
    }

    [AvaloniaFact]
    public void Opening_groups_rows_by_aisle_in_list_order_and_merges_one_item_of_two_recipes()
    {
        using var t = TwoRecipes().Open();

        // Headings follow the shop category list, though the egg line was stored first. The lime
        // is absent, and the tonic's unlisted "Drinks" aisle puts it under Other, ahead of the
        // salt.
        Assert.Equal(
        [
            "# FRUIT & VEG", StrikeThroughText.StrikeThrough("1 tomato"),
            "# DAIRY & EGGS", "5 eggs",
            "# CUPBOARD", "1.25 kg flour",
            "# OTHER", "1 tonic", "salt",
        ], t.Screen());
        var eggs = t.Row("5 eggs");
        // The merged row remembers both recipes, since crossing it out has to update a table line
        // for each of them, while the shared item number is kept once.
        Assert.Equal([Scones, Pancakes], eggs._recipeIDs);
        Assert.Single(eggs.id);
        Assert.Equal(3, eggs.category);
        Assert.True(t.Row("1 tomato").IsCrossedOut);
        // -100 is the id that the test world pairs with "Other".
        Assert.Equal(-100, t.Row("salt").category);
        Assert.False(t.Panel.ShowsEmptyState);
    }

    [AvaloniaFact]
    public void A_category_whose_rows_are_all_marked_deleted_gets_no_heading()
    {
        // The only Fruit & Veg line is a deleted one, so a heading made from stored lines without
        // looking at their state would appear here.
        using var t = ShoppingWorld.Create();
        t.Add(31, Pancakes, 1, "", "lime", "limes", "Fruit & Veg", state: 2);
        t.Add(1, Scones, 2, "", "egg", "eggs", "Dairy & Eggs");
        t.Open();

        Assert.Equal(["# DAIRY & EGGS", "2 eggs"], t.Screen());
    }

    [AvaloniaFact]
    public void An_empty_table_shows_no_heading_and_the_empty_picture()
    {
        using var t = ShoppingWorld.Create().Open();

        Assert.Empty(t.Screen());
        Assert.True(t.Panel.ShowsEmptyState);
    }

    [AvaloniaFact]
    public void The_same_item_crossed_out_for_one_recipe_and_to_buy_for_another_shows_as_two_rows()
    {
        using var t = ShoppingWorld.Create();
        t.Add(1, Scones, 2, "", "egg", "eggs", "Dairy & Eggs", state: 1);
        t.Add(1, Pancakes, 3, "", "egg", "eggs", "Dairy & Eggs");
        t.Open();

        // Rows merge only when their state agrees; otherwise 2 and 3 eggs would become 5 with no
        // single state to show.
        Assert.Equal(["# DAIRY & EGGS", StrikeThroughText.StrikeThrough("2 eggs"), "3 eggs"], t.Screen());
    }

    [AvaloniaFact]
    public void Crossing_out_a_merged_row_writes_both_table_rows_one_frame_later_and_back_in_restores_the_text()
    {
        using var t = TwoRecipes().Open();
        t.Step();
        var eggs = t.Row("5 eggs");

        eggs.toggleToggle();
        Assert.Equal(StrikeThroughText.StrikeThrough("5 eggs"), eggs.Text);
        // Striking through doubles the length: the 6 characters of "5 eggs" become 12.
        Assert.Equal(12, eggs.Text.Length);
        // The text changes at once, but the table still holds state 0 until the next frame.
        Assert.Contains("1/1:0 2 egg [Dairy & Eggs]", t.Table());
        t.Step();
        // One toggle of the merged row has to reach the lines of both recipes, or a rebuild would
        // split it into two rows.
        Assert.Contains("1/1:1 2 egg [Dairy & Eggs]", t.Table());
        Assert.Contains("2/1:1 3 egg [Dairy & Eggs]", t.Table());

        eggs.toggleToggle();
        Assert.Equal("5 eggs", eggs.Text);
        t.Step();
        Assert.Contains("1/1:0 2 egg [Dairy & Eggs]", t.Table());
        Assert.Contains("2/1:0 3 egg [Dairy & Eggs]", t.Table());
    }

    [AvaloniaFact]
    public void A_rebuild_in_the_same_frame_drops_the_state_writes_of_the_rows_it_destroys()
    {
        using var t = TwoRecipes().Open();
        t.Step();

        t.Row("5 eggs").toggleToggle();
        // The rebuild comes before the frame that would have written the toggle, so the pending
        // write goes with the destroyed row and the eggs come back uncrossed.
        t.Panel.Setup_dwPanelShopping();
        t.Step();

        Assert.Contains("1/1:0 2 egg [Dairy & Eggs]", t.Table());
        Assert.Contains("5 eggs", t.Screen());
    }

    [AvaloniaFact]
    public void Regaining_focus_rebuilds_the_page_only_while_it_is_on_screen()
    {
        using var t = TwoRecipes().Open();
        t.Add(60, Scones, 2, "", "lemon", "lemons", "Fruit & Veg");
        // Focus has to be lost first, so that setting it to true counts as regaining it.
        t.World.Focus.Set(false);
        t.World.Focus.Set(true);
        Assert.Contains("2 lemons", t.Screen());

        // Leaving the shopping page means the next focus change must not rebuild it, so the leek
        // stays in the table without a row.
        t.World.Manager.home();
        t.Add(61, Scones, 1, "", "leek", "leeks", "Fruit & Veg");
        t.World.Focus.Set(false);
        t.World.Focus.Set(true);
        Assert.DoesNotContain("1 leek", t.Screen());
    }

    [AvaloniaFact]
    public void A_typed_item_without_a_category_goes_directly_under_the_last_row_of_other_and_into_the_table()
    {
        using var t = TwoRecipes().Open();
        t.Panel.showEnterItem();
        Assert.Equal("Select a Category", t.Panel.EntryForm.DropdownText);
        // The dropdown shows only a prompt, but an item saved without a pick goes to Other.
        Assert.Equal("Other", t.Panel.EntryForm.SelectedName);
        t.Panel.EntryForm.InputText = "tea bags";

        t.Panel.saveEnterItem();

        Assert.False(t.Panel.IsEntryOpen);
        Assert.Equal(["# OTHER", "1 tonic", "salt", "tea bags"], t.Screen()[^4..]);
        // Eight lines were stored (ids 0..7): the typed one takes id 8 and the item number ~8 = -9.
        Assert.Equal("-1/-9:0 0 tea bags [Other]", t.Table()[^1]);
        // Rebuilding from the table must give the same order as inserting the row into the open
        // page did.
        t.Open();
        Assert.Equal(["# OTHER", "1 tonic", "salt", "tea bags"], t.Screen()[^4..]);
    }

    [AvaloniaFact]
    public void A_typed_item_lands_under_its_heading_when_the_aisle_is_picked_even_one_hidden_or_not_yet_shown()
    {
        using var t = TwoRecipes().Open();
        // The tomato is the only visible Fruit & Veg row, so deleting the crossed-out rows also
        // hides that heading. The item typed next has to bring it back.
        t.Panel.pressedDeleteCrossed();
        t.World.Overlay.Press("OK");
        Assert.DoesNotContain("# FRUIT & VEG", t.Screen());

        t.Panel.showEnterItem();
        t.Panel.EntryForm.Pick(0);
        Assert.Equal("Fruit & Veg", t.Panel.EntryForm.DropdownText);
        t.Panel.EntryForm.InputText = "limes";
        t.Panel.saveEnterItem();
        Assert.Equal(["# FRUIT & VEG", "limes", "# DAIRY & EGGS"], t.Screen()[..3]);

        // Now no heading is left on screen, so the Cupboard one has to appear together with its
        // first row.
        t.Panel.deleteAllItems(true);
        t.Panel.showEnterItem();
        t.Panel.EntryForm.Pick(2);
        t.Panel.EntryForm.InputText = "rice";
        t.Panel.saveEnterItem();
        Assert.Equal(["# CUPBOARD", "rice"], t.Screen());
    }

    [AvaloniaTheory]
    [InlineData("")]
    [InlineData("   ")]
    public void An_empty_item_name_is_refused_with_the_input_error_and_the_form_closes(string typed)
    {
        using var t = TwoRecipes().Open();
        // Taken before the attempt, to show that a refused name stores nothing.
        var before = t.Table();
        t.Panel.showEnterItem();
        t.Panel.EntryForm.InputText = typed;

        t.Panel.saveEnterItem();

        Assert.Equal("Input Error", t.World.Overlay.CurrentTitle);
        Assert.Equal("You must enter a name  for the item", t.World.Overlay.CurrentMessage);
        Assert.Equal(["OK"], t.World.Overlay.CurrentButtons);
        Assert.False(t.Panel.IsEntryOpen);
        Assert.Equal(before, t.Table());
    }

    [AvaloniaTheory]
    [InlineData("No", false)]
    [InlineData("OK", true)]
    public void Deleting_the_crossed_out_items_asks_first_and_removes_their_table_rows_and_empty_headings(string answer, bool deleted)
    {
        using var t = TwoRecipes().Open();
        t.Step();
        // Crosses out the merged eggs next to the tomato that was stored as crossed out, so the
        // deletion covers both a fresh and a stored state, and a row backed by two table lines.
        t.Row("5 eggs").toggleToggle();
        t.Step();

        t.Panel.pressedDeleteCrossed();
        Assert.Equal("Message", t.World.Overlay.CurrentTitle);
        Assert.Equal("Only crossed out items will be deleted.", t.World.Overlay.CurrentMessage);
        t.World.Overlay.Press(answer);

        var expected = deleted
            ? new List<string> { "# CUPBOARD", "1.25 kg flour", "# OTHER", "1 tonic", "salt" }
            : ["# FRUIT & VEG", StrikeThroughText.StrikeThrough("1 tomato"), "# DAIRY & EGGS", StrikeThroughText.StrikeThrough("5 eggs"), "# CUPBOARD", "1.25 kg flour", "# OTHER", "1 tonic", "salt"];
        Assert.Equal(expected, t.Screen());
        // The spaces around the name match the name field of a Table line, such as "1/1:1 2 egg
        // [Dairy & Eggs]".
        Assert.Equal(!deleted, t.Table().Any(r => r.Contains(" egg ")));
        Assert.Equal(!deleted, t.Table().Any(r => r.Contains(" tomato ")));
        // A fresh rebuild shows that the answer took effect in the table and not just on the page.
        t.Open();
        Assert.Equal(expected, t.Screen());
    }

    [AvaloniaTheory]
    [InlineData("No", false)]
    [InlineData("OK", true)]
    public void Deleting_all_asks_first_and_empties_table_and_screen(string answer, bool deleted)
    {
        using var t = TwoRecipes().Open();

        t.Panel.pressedDeleteAll();
        Assert.Equal("All items in the shopping list will be deleted.", t.World.Overlay.CurrentMessage);
        t.World.Overlay.Press(answer);

        // After OK the table must be completely empty, including the lime line that was already
        // marked deleted and had no row.
        Assert.Equal(deleted, t.Table().Count == 0);
        Assert.Equal(deleted, t.Screen().Count == 0);
        Assert.Equal(deleted, t.Panel.ShowsEmptyState);
    }

    [AvaloniaFact]
    public void Sending_the_list_mails_the_rows_still_to_buy_by_aisle_as_html()
    {
        using var t = TwoRecipes().Open();

        t.Panel.shareList();

        var mail = Assert.Single(t.Mail.Drafts);
        Assert.Equal("Can you pick up a few items?", mail.Subject);
        Assert.True(mail.IsHtml);
        Assert.Null(mail.AttachmentPath);
        Assert.Empty(mail.To);
        // The crossed-out tomato is left out, and its heading with it. Ampersands in captions are
        // HTML-encoded, so "DAIRY & EGGS" arrives as "DAIRY &amp; EGGS".
        Assert.Contains("<br><br><br><b>DAIRY &amp; EGGS</b><br><ul><li>5 eggs<br></li></ul><br><b>CUPBOARD</b><br><ul><li>1.25 kg flour<br></li></ul><br><b>OTHER</b><br><ul><li>1 tonic<br></li><li>salt<br></li></ul><br><br>Thanks!", mail.Body);
        Assert.DoesNotContain("FRUIT", mail.Body);
        Assert.Contains("'" + t.World.Config.AppStoreLink + "'>ovenly Gluten Free on App Store</a>", mail.Body);
    }

    [AvaloniaTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_mail_button_says_so_when_no_mail_program_takes_the_list(bool taken)
    {
        using var t = ShoppingWorld.Create();
        t.Add(1, Scones, 2, "", "egg", "eggs", "Dairy & Eggs");
        // This test taps the real button, so the start-up pages must be out of the way and the
        // page laid out first.
        t.ReadyForTaps().Open();
        t.Settle();
        // Sets whether the mail composer reports that it took the draft; the draft is recorded
        // either way.
        t.Mail.Answer = taken;

        t.Tap(Avalonia.Controls.ControlExtensions.FindControl<Avalonia.Controls.Button>(t.Panel, "ShareButton")!);
        t.Step();

        Assert.Single(t.Mail.Drafts);
        Assert.Equal(taken ? null : "Shopping List", t.World.Overlay.CurrentTitle);
        if (!taken)
            Assert.Equal("No e-mail program could open the list. Set one up on this computer and try again.", t.World.Overlay.CurrentMessage);
    }

    [AvaloniaFact]
    public void Sending_a_list_whose_rows_are_all_crossed_out_sends_an_empty_list()
    {
        using var t = ShoppingWorld.Create();
        t.Add(1, Scones, 2, "", "egg", "eggs", "Dairy & Eggs", state: 1);
        t.Open();

        t.Panel.shareList();

        // With no rows to buy, the greeting is followed directly by the closing line, without a
        // heading or an empty list.
        Assert.Contains("extra things.<br><br><br><br>Thanks!", t.Mail.Last!.Body);
    }

    [AvaloniaFact]
    public void The_sync_action_shows_the_indicator_and_reopening_hides_it_and_rebuilds()
    {
        using var t = TwoRecipes().Open();
        t.Add(60, Scones, 2, "", "lemon", "lemons", "Fruit & Veg");
        var shown = new List<bool>();
        t.World.Backend.syncShopping = new WatchedIndicator(shown);

        t.Panel.SyncShopping();

        // The sync action turns the indicator on and the reopening turns it off, both before
        // SyncShopping returns here.
        Assert.Equal([true, false], shown);
        Assert.Contains("2 lemons", t.Screen());
    }

    /// <summary>
    /// Records each value assigned to IsShown, so a test can check the order of showing and hiding
    /// and not just the final state.
    /// </summary>
    private sealed class WatchedIndicator(List<bool> shown) : Ovenly.Backend.ISyncIndicator
    {
        public bool IsShown
        {
            // The last value set is the current one; before the first assignment the indicator
            // counts as hidden.
            get => shown.Count > 0 && shown[^1];
            set => shown.Add(value);
        }
    }

    [AvaloniaTheory]
    [InlineData("")]
    [InlineData("Drinks")]
    [InlineData("Other")]
    public void A_row_without_a_known_shop_category_is_listed_under_Other_never_left_off(string category)
    {
        using var t = ShoppingWorld.Create();
        t.Add(1, Scones, 2, "", "egg", "eggs", "Dairy & Eggs");
        t.Add(60, Scones, 1, "", "lemon", "lemons", category);
        t.Add(50, Pancakes, 0, "", "salt", "", "Other");
        t.Open();

        // Blank, unlisted and real "Other" categories share one heading. The lemon (item 60) stays
        // ahead of the salt (item 50), as they were stored, so item numbers do not decide the
        // order.
        Assert.Equal(["# DAIRY & EGGS", "2 eggs", "# OTHER", "1 lemon", "salt"], t.Screen());
        Assert.Equal(-100, t.Row("1 lemon").category);
    }

    [AvaloniaFact]
    public void The_typed_item_form_keeps_the_category_picked_when_the_window_regains_focus()
    {
        using var t = TwoRecipes().Open();
        t.Panel.showEnterItem();
        var dairy = t.Panel.EntryForm.Options.ToList().IndexOf("Dairy & Eggs");
        t.Panel.EntryForm.Pick(dairy);
        t.Panel.EntryForm.InputText = "milk";

        // Regaining focus rebuilds the page under the open form, which must not close it or lose
        // the pick and the typed text.
        t.World.Focus.Set(false);
        t.World.Focus.Set(true);
        t.Step(3);

        Assert.True(t.Panel.IsEntryOpen);
        Assert.Equal(("Dairy & Eggs", "Dairy & Eggs"), (t.Panel.EntryForm.DropdownText, t.Panel.EntryForm.SelectedName));
        t.Panel.saveEnterItem();
        // Skips the Fruit & Veg heading and its tomato at indexes 0 and 1; the milk must follow
        // the eggs under the picked heading.
        Assert.Equal(["# DAIRY & EGGS", "5 eggs", "milk"], t.Screen()[2..5]);
    }
}
