/*
 * Checks the recipe page when answers arrive late, out of order or not at all, and when the user
 * leaves or opens another recipe in between. GatedBackend holds or fails the shop-category
 * requests and HeldDeepLinks holds share links until the test delivers them, so the test decides
 * the order of events. One page object serves one recipe after another, so several tests ask
 * whether something begun for the first recipe leaks into the next. Where nothing should happen, a
 * fixed number of frames is run first to give a wrong reaction time to appear.
 */
using System.Globalization;
using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Avalonia.Threading;
using Avalonia.VisualTree;
using Ovenly.Runtime;
using Ovenly.Shell;
using Ovenly.Store;

namespace Ovenly.Tests.Recipe;

/// <summary>The recipe page as a cook uses it: a note, the shopping list, the meal planner and sharing, whatever the order things arrive in.</summary>
[Collection(HeadlessUi.Name)]
public sealed class RecipePageJourneyTests(RecipeServer server)
{
    /// <summary>
    /// Queries the table at each call, so a result is a snapshot and has to be fetched again after
    /// every action.
    /// </summary>
    private static List<dwLocalDatabase.dw_shopping> Rows(RecipePageWorld t) =>
        t.World.Store.dynamicDB.Select<dwLocalDatabase.dw_shopping>("Select * from dw_shopping");

    /// <summary>
    /// Expects an empty note, as the text is compared in full after typing. The comparison also
    /// proves that the tap gave the note field the keyboard focus.
    /// </summary>
    private static void TypeNote(RecipePageWorld t, string text)
    {
        var page = t.Page;
        t.TapNote();
        t.Frame();
        t.Window.KeyTextInput(text);
        Assert.Equal(text, page.Note.Text);
    }

    /// <summary>
    /// The case names are matched as strings in the test body, and the last one falls through to
    /// the switch's default, so a new way of leaving needs a branch of its own.
    /// </summary>
    [AvaloniaTheory]
    [InlineData("escape")]
    [InlineData("mouse back")]
    [InlineData("tab")]
    [InlineData("another recipe opens")]
    public void A_typed_note_is_kept_however_the_page_is_left_and_no_hidden_field_takes_the_typing(string way)
    {
        using var t = RecipePageWorld.Create(server);
        var page = t.Open("Shakshuka");
        TypeNote(t, "Half the cumin");

        switch (way)
        {
            case "escape": t.PressBack(BackSource.Escape); break;
            case "mouse back": t.PressBack(BackSource.MouseBack); break;
            case "tab": t.Tap(t.World.Shell.FindControl<Button>("TabShopping")!); break;
            default: t.World.Manager.getRecipeDetails("Fish & Chips", true, ""); t.WaitForPage("Fish & Chips"); break;
        }
        for (var i = 0; i < 10; i++) t.Frame();

        // Notes are kept in the preferences under the recipe's name.
        Assert.Equal("Half the cumin", t.World.Preferences.GetString("Shakshuka"));
        // When another recipe opens, the page stays on screen, so the checks on a page that was
        // left do not apply.
        if (way != "another recipe opens")
        {
            Assert.NotEqual(dishwiseManager.RecipeDetailsPanel, t.Stack[^1]);
            var focused = t.Window.FocusManager?.GetFocusedElement() as Visual;
            Assert.False(focused is not null && page.IsVisualAncestorOf(focused), "the page at rest holds the keyboard focus");
            // Typed to whatever holds the focus now; a note field that had kept it would grow by
            // these words.
            t.Window.KeyTextInput(" and more");
            Assert.Equal("Half the cumin", page.Note.Text);
        }
        t.Open("Shakshuka");
        Assert.Equal("Half the cumin", page.Note.Text);
    }

    [AvaloniaFact]
    public void The_shopping_list_button_tapped_before_the_shop_categories_came_waits_for_them()
    {
        // Holds back the categories only, so the page itself can finish loading and its shopping
        // button can be tapped while they are missing.
        var gate = new GatedBackend("/getItemsCategories.php");
        using var t = RecipePageWorld.Create(server, http: gate);
        t.World.Manager.getRecipeDetails("Shakshuka", true, "");
        t.RunUntil(() => t.Page._recipename == "Shakshuka" && !t.Page.settingup && gate.Held > 0, "the page, its categories on their way");

        t.Tap(t.Page._shoppingbtn);
        for (var i = 0; i < 10; i++) t.Frame();
        Assert.Empty(Rows(t));
        // The tap is not lost: the sync display is up and no row has been written, since a row
        // needs its category.
        Assert.True(t.World.Backend.syncShopping.IsShown);

        gate.Release();
        t.RunUntil(() => t.Stack[^1] == dishwiseManager.ShoppingPanel, "the shopping list");
        var rows = Rows(t);
        Assert.Equal(11, rows.Count);
        Assert.All(rows, r => Assert.Contains(r.category, t.World.Manager._categories));
        var shown = Ovenly.Shopping.dwPanelShopping.instance!._ingredients.Count;
        // The list shows one line per item, so rows that share an item are counted once before
        // comparing.
        Assert.Equal(rows.Select(r => r.item).Distinct().Count(), shown);
    }

    [AvaloniaFact]
    public void The_meal_planner_button_files_the_recipe_in_the_planner_only()
    {
        using var t = RecipePageWorld.Create(server);
        var page = t.Open("Shakshuka");

        t.Tap(page._tocookbtn);
        Assert.Equal(("Recipe Added", "Added to your Meal Planner"), (t.Dialogs.CurrentTitle, t.Dialogs.CurrentMessage));
        t.Dialogs.Press("OK");
        for (var i = 0; i < 10; i++) t.Frame();
        // The second tap must find the recipe already planned; the single row checked at the end
        // shows that it added nothing.
        t.Tap(page._tocookbtn);
        Assert.Equal(("Recipe Exists", "Already in your Meal Planner"), (t.Dialogs.CurrentTitle, t.Dialogs.CurrentMessage));
        t.Dialogs.Press("OK");
        for (var i = 0; i < 10; i++) t.Frame();

        Assert.Empty(Rows(t));
        Assert.Equal(dishwiseManager.RecipeDetailsPanel, t.Stack[^1]);
        var planned = t.World.Store.dynamicDB.Select<dwLocalDatabase.dw_tocook>("Select * from dw_tocook");
        Assert.Equal([("Shakshuka", page._id)], planned.Select(p => (p.name, p.id)));
    }

    [AvaloniaFact]
    public void The_share_sheet_closes_when_the_page_is_set_up_for_another_recipe()
    {
        // Set before the app starts, so the page asks this fake for its links from the beginning.
        var links = new HeldDeepLinks();
        using var t = RecipePageWorld.Create(server, beforeStart: w => w.DeepLinks = links);
        var page = t.Open("Shakshuka");
        links.Deliver(Id(page));
        t.Tap(page._sharebtn);
        t.RunUntil(() => page.SharePanelShown, "the share sheet");

        t.World.Manager.getRecipeDetails("Fish & Chips", true, "");
        t.WaitForPage("Fish & Chips");

        Assert.False(page.SharePanelShown);
        // No link for the second recipe has been delivered, so the page must be back to waiting
        // and not still hold the first one's.
        Assert.Equal(Ovenly.Recipe.dwPanelRecipeDetails.LinkPending, page.shortlinkrecipe);
    }

    [AvaloniaFact]
    public void A_share_waits_for_the_link_of_the_recipe_on_the_page_and_a_late_link_of_the_one_before_is_ignored()
    {
        var links = new HeldDeepLinks();
        using var t = RecipePageWorld.Create(server, beforeStart: w => w.DeepLinks = links);
        var page = t.Open("Shakshuka");
        // Kept as text now, because the page's id changes once the next recipe is on it.
        var first = Id(page);
        t.Tap(page._sharebtn);
        for (var i = 0; i < 5; i++) t.Frame();
        Assert.False(page.SharePanelShown);

        t.World.Manager.getRecipeDetails("Fish & Chips", true, "");
        t.WaitForPage("Fish & Chips");
        // The first recipe's link arrives while the second is shown. It must neither open the
        // sheet for the earlier tap nor be taken as the link of the recipe on the page.
        links.Deliver(first);
        for (var i = 0; i < 5; i++) t.Frame();
        Assert.False(page.SharePanelShown);
        Assert.Equal(Ovenly.Recipe.dwPanelRecipeDetails.LinkPending, page.shortlinkrecipe);

        t.Tap(page._sharebtn);
        for (var i = 0; i < 5; i++) t.Frame();
        Assert.False(page.SharePanelShown);
        links.Deliver(Id(page));
        t.RunUntil(() => page.SharePanelShown, "the share sheet");
        page.ShareEmailRecipe();
        // The mail writes the recipe's "&" as "and", and the link ends in the id of the recipe now
        // on the page.
        Assert.EndsWith("Fish and Chips<br>https://links.example/l/" + Id(page), t.Mail.Last!.Body);
    }

    private static string Id(Ovenly.Recipe.dwPanelRecipeDetails page) => page._id.ToString(CultureInfo.InvariantCulture);

    [AvaloniaFact]
    public void Shop_categories_that_come_after_another_recipe_was_opened_go_to_no_recipe_but_their_own()
    {
        var gate = new GatedBackend("/getItemsCategories.php");
        using var t = RecipePageWorld.Create(server, http: gate);
        t.World.Manager.getRecipeDetails("Shakshuka", true, "");
        t.RunUntil(() => t.Page._recipename == "Shakshuka" && gate.Held > 0, "Shakshuka, its categories on their way");
        t.World.Manager.getRecipeDetails("Fish & Chips", true, "");
        // Requests are held in order of arrival, so after this wait Shakshuka's is at index 0 and
        // Fish & Chips' at index 1.
        t.RunUntil(() => t.Page._recipename == "Fish & Chips" && gate.Held > 1, "Fish & Chips, its categories on their way");

        // Fish & Chips' answer comes first, Shakshuka's after it.
        gate.Release(1);
        var page = t.WaitForPage("Fish & Chips");
        gate.Release(0);
        // Yielding lets other threads finish the released answer while the frames give the app a
        // chance to handle it.
        for (var i = 0; i < 30; i++) { t.Frame(); Thread.Yield(); }

        // Each line carries the category of its own item: the same as when the recipe is opened on its own.
        var shown = page.recipeingredients.Select(e => (e.ingname, e.category)).ToList();
        gate.Release();
        // Another recipe goes in between so that Fish & Chips is set up afresh, giving the
        // undisturbed result to compare the earlier snapshot with.
        t.Open("Shakshuka");
        t.Open("Fish & Chips");
        Assert.Equal(page.recipeingredients.Select(e => (e.ingname, e.category)), shown);
    }

    /// <summary>
    /// Both cases end on the shopping list by different routes: a declined double, or categories
    /// that failed. Then an ordinary recipe is opened to see that the code's add-to-list purpose
    /// ended with it.
    /// </summary>
    [AvaloniaTheory]
    [InlineData("No to doubling")]
    [InlineData("shop categories failing")]
    public void After_a_recipe_code_whatever_its_outcome_the_next_recipe_tapped_opens(string outcome)
    {
        var qr = new RecordingQrScanner();
        var failing = outcome == "shop categories failing";
        using var t = RecipePageWorld.Create(server, http: failing ? new GatedBackend("/getItemsCategories.php", fail: true) : null,
            options: o => o with { QrScanner = () => qr });
        // The recipe has to be on the list already, or scanning its code would add it without
        // asking about doubling.
        if (!failing)
        {
            var page = t.Open("Shakshuka");
            t.Tap(page._shoppingbtn);
            t.RunUntil(() => t.Stack[^1] == dishwiseManager.ShoppingPanel && t.Dialogs.IsShowing, "the first add");
            t.Dialogs.Press("OK");
        }

        t.Tap(t.World.Shell.FindControl<Button>("TabMore")!);
        t.Tap(t.World.Shell.FindControl<Button>("MenuQr")!);
        qr.Read("Shakshuka");
        if (!failing)
        {
            t.RunUntil(() => t.Dialogs.CurrentTitle == "Shopping List", "the double question");
            t.Dialogs.Press("No");
        }
        else
        {
            // The recipe still goes on the list, its lines under "Other", after one more try for the categories.
            t.RunUntil(() => Rows(t).Count == 11, "the recipe on the shopping list");
            t.RunUntil(() => !t.World.Backend.syncShopping.IsShown, "the list opened");
            Assert.Contains("OTHER", Ovenly.Shopping.dwPanelShopping.instance!._slcategoryies.Select(h => h._category));
            while (t.Dialogs.IsShowing) t.Dialogs.Press(0);
        }
        for (var i = 0; i < 10; i++) t.Frame();
        // Counted after the code's outcome has settled, as the baseline that opening the next
        // recipe must not change.
        var before = Rows(t).Count;
        Assert.Equal(dishwiseManager.ShoppingPanel, t.Stack[^1]);

        t.World.Manager.getRecipeDetails("Fish & Chips", true, "");
        t.RunUntil(() => t.Stack[^1] == dishwiseManager.RecipeDetailsPanel && t.Page._recipename == "Fish & Chips" && !t.Page.settingup, "Fish & Chips on screen");
        // Extra frames after the page has appeared, so that a late jump to the shopping list or a
        // late add would be caught by the checks below.
        for (var i = 0; i < 30; i++) t.Frame();

        Assert.Equal(dishwiseManager.RecipeDetailsPanel, t.Stack[^1]);
        Assert.Equal(before, Rows(t).Count);
        Assert.DoesNotContain(Rows(t), r => r.recipeid == t.Page._id);
    }
}
