/*
 * Checks the stack of open panels: which panels it holds, in what order, and what opening,
 * stepping back and going home do to it. Stacks are written as panel numbers from the bottom up,
 * so "0 3" is home with favourites on top. Most operations are called straight on the manager and
 * take effect without a frame; the key tests go through the input or the window and need steps.
 * Links to the rest of the app are replaced by recorders, set before the operation they are to
 * observe.
 */
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Ovenly.Recipe;
using Ovenly.Shell;

namespace Ovenly.Tests.Shell;

public class PanelStackTests
{
    /// <summary>
    /// Calls the named operations in order on the manager itself, so their effect is there on
    /// return. An empty string runs nothing, which leaves home alone on the stack, and an unknown
    /// name throws, so a misspelt row fails.
    /// </summary>
    private static void Run(dishwiseManager m, string ops)
    {
        foreach (var op in ops.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (op)
            {
                case "addSearch": m.addSearch(); break;
                case "addShoppingPage": m.addShoppingPage(); break;
                case "addFavs": m.addFavs(); break;
                case "addRecipes": m.addRecipes(); break;
                case "addCookingTimes": m.addCookingTimes(); break;
                case "addRecipeDetails": m.addRecipeDetails(); break;
                case "addToCook": m.addToCook(); break;
                case "addTerms": m.addTerms(); break;
                case "addPrivacy": m.addPrivacy(); break;
                case "addAboutUs": m.addAboutUs(); break;
                case "addContactUs": m.addContactUs(); break;
                case "back": m.back(); break;
                case "home": m.home(); break;
                default: throw new ArgumentException(op);
            }
        }
    }

    /// <summary>
    /// Setup, then one operation: the stack that results and whether the stack was changed (a stack change
    /// always ends with a collection; "nothing happens" leaves the count alone).
    /// </summary>
    [AvaloniaTheory]
    [InlineData("", false, "addFavs", "0 3", true)]
    [InlineData("addFavs", false, "addFavs", "0 3", false)]                 // B, already on top: nothing
    [InlineData("addPrivacy", false, "addPrivacy", "0 9", false)]           // A, already on top: nothing
    [InlineData("addRecipes", false, "addRecipes", "0 4", true)]            // C, already on top: re-ordered anyway
    [InlineData("addPrivacy addRecipeDetails", false, "addPrivacy", "0 6 9", true)]
    [InlineData("addRecipes addRecipeDetails", false, "addRecipes", "0 6 4", true)]
    [InlineData("addSearch addFavs addToCook", false, "addSearch", "0 3 7 1", true)]
    [InlineData("addFavs", true, "addFavs", "0 3", true)]                   // scanner showing: re-ordered, scanner closed
    [InlineData("addFavs addPrivacy", false, "back", "0 3", true)]
    [InlineData("", false, "back", "0", false)]                             // home alone: nothing
    [InlineData("addFavs", true, "back", "0 3", true)]                      // scanner closes, panel under it stays
    [InlineData("addFavs addToCook addTerms", false, "home", "0", false)]
    [InlineData("addShoppingPage", false, "addShoppingPage", "0 2", false)]
    [InlineData("addShoppingPage addFavs", false, "addShoppingPage", "0 3 2", true)]
    [InlineData("", false, "addShoppingPage", "0 2", true)]
    public void Openers_back_and_home_keep_the_stack(string setup, bool scanner, string op, string expected, bool collected)
    {
        using var t = TestWorld.Create().PastSplash();
        Run(t.Manager, setup);
        // Set after the setup, because an opener run there would close the scanner before the
        // operation under test.
        t.Manager._qrloaded = scanner;
        var closedWith = new List<string>();
        var defaultClose = t.ShellLinks.Inner;
        // Records the text, then passes the call to the inner links. Calling back through
        // ShellLinks here would reach this recorder again and never end.
        t.ShellLinks.removeQRScanner = text => { closedWith.Add(text); defaultClose.removeQRScanner(text); };
        var gcBefore = t.Manager.GcCount;

        Run(t.Manager, op);

        // An opened panel moves to the top instead of being added twice: "addSearch addFavs
        // addToCook" gives 0 1 3 7, and addSearch then takes 1 out of its place and leaves 0 3 7
        // 1.
        Assert.Equal(expected, string.Join(' ', t.Stack));
        // The count is compared with the one taken after the setup. It tells more than the stack
        // does: re-opening recipes leaves "0 4" as it was but collects, while home cuts "0 3 7 8"
        // down to "0" without collecting.
        Assert.Equal(collected, t.Manager.GcCount > gcBefore);
        Assert.False(t.Manager._qrloaded);
        Assert.Equal(scanner ? [""] : Array.Empty<string>(), closedWith);
        AssertInvariants(t.Manager);
    }

    /// <summary>
    /// Rules that hold after each operation: home is at the bottom, no panel is in the stack twice,
    /// and the top panel alone is active. No frame runs before these checks, so the offsets
    /// compared are the ones a slide ends at, not where the panel is drawn.
    /// </summary>
    private static void AssertInvariants(dishwiseManager m)
    {
        Assert.NotEmpty(m._activePanels);
        Assert.True(m._activePanels[0]._isHome);
        Assert.Equal(m._activePanels.Count, m._activePanels.Select(p => p._whichpanel).Distinct().Count());
        // A panel's number is also its index in _dwPanels; code that looks panels up by number
        // depends on this.
        for (var k = 0; k < dishwiseManager.PanelCount; k++) Assert.Equal(k, m._dwPanels[k]._whichpanel);
        // Exactly the top is shown, full width, drawn above the rest of the stack (a panel that just left may
        // still be drawn over it while it slides away).
        foreach (var panel in m._dwPanels)
        {
            var isTop = panel == m.Top;
            Assert.Equal(isTop, panel._active);
            Assert.Equal(isTop ? 0 : panel._offsetMin.X, panel.OffsetMin.X);
            if (!isTop && m._activePanels.Contains(panel)) Assert.True(panel.ZIndex < m.Top.ZIndex);
        }
        Assert.Equal(-1000, m._dwPanels[0]._offsetMin.X);
    }

    /// <summary>
    /// Linked recipes share one page, so back works through _linkedRecipes from the end before it
    /// touches the stack. With two names, the first back fetches "Lemon curd", the second uses up
    /// "Seeded loaf", and the third takes panel 6 off, leaving "0 1".
    /// </summary>
    [AvaloniaFact]
    public void Back_from_a_linked_recipe_reloads_the_previous_one_into_the_same_page()
    {
        using var t = TestWorld.Create().PastSplash();
        var fetched = new List<(string, bool, string)>();
        // Records the request instead of loading, so the page's list changes through back alone.
        t.ShellLinks.getRecipeDetails = (name, loadPage, add) => fetched.Add((name, loadPage, add));
        t.Manager.addSearch();
        t.Manager.addRecipeDetails();
        var page = dwPanelRecipeDetails.instance!;
        page._linkedRecipes.AddRange(["Seeded loaf", "Lemon curd"]);

        t.Manager.back();
        Assert.Equal([("Lemon curd", true, "")], fetched);
        Assert.Equal(["Seeded loaf"], page._linkedRecipes);
        Assert.Equal("0 1 6", string.Join(' ', t.Stack));

        t.Manager.back();
        t.Manager.back();
        Assert.Equal("0 1", string.Join(' ', t.Stack));
        Assert.Empty(page._linkedRecipes);
    }

    [AvaloniaFact]
    public void The_recipe_picture_goes_when_the_page_rests_and_is_reloaded_by_back()
    {
        using var t = TestWorld.Create().PastSplash();
        var page = dwPanelRecipeDetails.instance!;
        t.Manager.addRecipeDetails();
        page.LoadMainImage();
        Assert.True(page.Picture.HasPicture);

        t.Manager.addPrivacy();
        Assert.False(page.Picture.HasPicture);
        // Read once the picture is gone, so that the one load expected below can come from back
        // alone.
        var loads = page.Picture.Loads;

        t.Manager.back();
        Assert.Equal(6, t.Manager.Top._whichpanel);
        Assert.Equal(loads + 1, page.Picture.Loads);
        Assert.True(page.Picture.HasPicture);
    }

    [AvaloniaFact]
    public void Shopping_opener_hides_the_sync_indicator_and_keeps_the_list_on_top()
    {
        using var t = TestWorld.Create().PastSplash();
        var hides = 0;
        t.ShellLinks.HideShoppingSync = () => hides++;
        t.Manager.addFavs();
        t.Manager.addShoppingPage();
        t.Manager.addShoppingPage();
        // The second opening finds the list already on top and leaves the stack alone, yet it
        // still hides the indicator.
        Assert.Equal(2, hides);
        Assert.Equal("0 3 2", string.Join(' ', t.Stack));
    }

    [AvaloniaFact]
    public void Every_shown_panel_runs_the_verification_check_as_its_own_task()
    {
        using var t = TestWorld.Create().PastSplash();
        var shown = new List<int>();
        t.ShellLinks.GetCurrentDate = panel => shown.Add(panel._whichpanel);
        t.Manager.addFavs();
        t.Manager.addTerms();
        t.Manager.back();
        t.Manager.home();
        // One call for each panel that comes to the top, in order: favourites, terms, favourites
        // again when back uncovers it, then home. A panel being covered makes no call.
        Assert.Equal([3, 8, 3, 0], shown);
    }

    [AvaloniaFact]
    public void Holding_the_back_key_steps_back_once_not_once_per_frame()
    {
        using var t = TestWorld.Create().PastSplash();
        t.Manager.addSearch();
        t.Manager.addRecipes();
        t.Manager.addRecipeDetails();
        t.Manager.addPrivacy();
        // The key stays down for six frames, but just panel 9 leaves "0 1 4 6 9". Letting go must
        // not count as another press.
        t.World.Input.BackDown(Ovenly.Runtime.BackSource.Escape);
        t.Step(6);
        Assert.Equal("0 1 4 6", string.Join(' ', t.Stack));
        t.World.Input.BackUp(Ovenly.Runtime.BackSource.Escape);
        t.Step(3);
        Assert.Equal("0 1 4 6", string.Join(' ', t.Stack));
    }

    [AvaloniaFact]
    public void Escape_on_an_alert_dismisses_it_leaving_the_panels_and_Enter_answers_the_next()
    {
        using var t = TestWorld.Create().PastSplash();
        t.Manager.addSearch();
        t.Manager.addRecipes();
        // Gives alerts raised by opening the panels time to show, so that they are answered before
        // the test puts up its own.
        t.Step(2);
        while (t.World.Overlay.IsShowing) t.World.Overlay.Press(0);
        var closed = 0;
        t.World.Dialogs.Alert("Message", "Only crossed out items will be deleted.", "OK", () => closed++);
        Avalonia.Threading.Dispatcher.UIThread.RunJobs();

        t.Window.KeyPress(Avalonia.Input.Key.Escape, Avalonia.Input.RawInputModifiers.None, Avalonia.Input.PhysicalKey.Escape, null);
        t.Step(2);
        // The key is released after two frames, so a press that closed the alert and also reached
        // the panels would show up in the stack.
        t.Window.KeyRelease(Avalonia.Input.Key.Escape, Avalonia.Input.RawInputModifiers.None, Avalonia.Input.PhysicalKey.Escape, null);
        t.Step(2);
        Assert.Equal("0 1 4", string.Join(' ', t.Stack));
        Assert.Equal(1, closed);
        // Another alert may have taken its place, so this checks that the title is gone, not that
        // the overlay is empty.
        Assert.NotEqual("Message", t.World.Overlay.CurrentTitle);

        t.World.Dialogs.Alert("Message", "Only crossed out items will be deleted.", "OK", () => closed++);
        Avalonia.Threading.Dispatcher.UIThread.RunJobs();
        // Enter goes to the focused control, so the OK button must hold the focus without a click.
        // Any other focused element gives null here and fails the check.
        Assert.Equal("OK", ((t.Window.FocusManager?.GetFocusedElement() as Avalonia.Controls.Button)?.Content as Avalonia.Controls.TextBlock)?.Text);
        t.Window.KeyPress(Avalonia.Input.Key.Enter, Avalonia.Input.RawInputModifiers.None, Avalonia.Input.PhysicalKey.Enter, null);
        t.Window.KeyRelease(Avalonia.Input.Key.Enter, Avalonia.Input.RawInputModifiers.None, Avalonia.Input.PhysicalKey.Enter, null);
        Avalonia.Threading.Dispatcher.UIThread.RunJobs();
        t.Step();
        // Escape and Enter each ran the alert's callback once.
        Assert.Equal(2, closed);
        Assert.Equal("0 1 4", string.Join(' ', t.Stack));
    }
}
