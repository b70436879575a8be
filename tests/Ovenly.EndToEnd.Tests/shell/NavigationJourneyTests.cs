/*
 * Plays user journeys in a headless window and checks which panels remain. Each test builds its
 * own RecipePageWorld on the shared recipe server, sends taps, keys or mouse buttons, and advances
 * frames itself. It then compares t.Stack, whose last item is the panel on top, so one step back
 * means the same list without its last item. The first class covers moving between panels and
 * linked recipes, the second covers overlays that must take the back key before the panels do.
 */
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Avalonia.Threading;
using Ovenly.Runtime;
using Ovenly.Shell;
using Ovenly.Tests.Recipe;

namespace Ovenly.Tests.Shell;

/// <summary>Ways into the panels and back out of them, taken with the mouse and the keyboard of a real window.</summary>
[Collection(HeadlessUi.Name)]
public sealed class NavigationJourneyTests(RecipeServer server)
{
    [AvaloniaTheory]
    [InlineData("home tile")]
    [InlineData("menu")]
    public void Cooking_times_from_the_home_tile_or_the_menu_shows_the_groups(string way)
    {
        using var t = RecipePageWorld.Create(server);
        // Both ways use a button of the same name, so each looks it up below its own parent: the
        // home panel or the menu layer.
        if (way == "home tile")
        {
            t.World.Manager.home();
            t.Frame();
            t.Tap(t.ShellButton("loadCookingTimes", t.World.Manager._dwPanels[dishwiseManager.HomePanel]));
        }
        else
        {
            t.Tap(t.World.Shell.FindControl<Button>("TabMore")!);
            t.Tap(t.ShellButton("loadCookingTimes", t.World.Shell.FindControl<Control>("MenuLayer")));
        }

        var times = Ovenly.Browse.dwPanelCookingTimes.instance!;
        // The panel being on top is not enough, so the wait also asks for at least one group cell
        // before the names are read.
        t.RunUntil(() => t.Stack[^1] == dishwiseManager.CookingTimesPanel && times._categoryCells.Count > 0, "the cooking-time groups");
        Assert.Contains(times._categoryCells, c => c.categoryname.Length > 0);
    }

    /// <summary>
    /// From recipe list → recipe page → privacy page, a script of back-key events: "down", "up", "repeat" (the
    /// keyboard repeating a held key), "frame". Each press is one step, held or not, taken in the next frame.
    /// </summary>
    [AvaloniaTheory]
    [InlineData(BackSource.Escape, "down frame frame frame frame frame frame up frame frame", "0 1 4 6")]
    [InlineData(BackSource.MouseBack, "down frame frame frame frame frame frame up frame frame", "0 1 4 6")]
    [InlineData(BackSource.Escape, "down up frame", "0 1 4 6")]
    [InlineData(BackSource.MouseBack, "down up frame", "0 1 4 6")]
    [InlineData(BackSource.Escape, "down up down up frame frame frame", "0 1 4")]
    [InlineData(BackSource.Escape, "down frame repeat frame frame repeat frame up frame", "0 1")]
    [InlineData(BackSource.Escape, "down repeat repeat repeat frame frame frame up frame", "0 1 4 6")]
    public void The_back_key_steps_back_once_per_press_and_a_held_key_only_at_its_repeat_rate(BackSource source, string script, string expected)
    {
        using var t = RecipePageWorld.Create(server);
        t.World.Manager.addRecipes();
        t.World.Manager.addRecipeDetails();
        t.World.Manager.addPrivacy();
        // Pins the starting stack. Expected values are this list cut from the right: "down up down
        // up" followed by three frames takes two steps and leaves "0 1 4", while three repeats
        // before the first frame still take one step and leave "0 1 4 6".
        Assert.Equal("0 1 4 6 9", string.Join(' ', t.Stack));
        var middle = new Avalonia.Point(215, 400);

        foreach (var step in script.Split(' '))
        {
            // A repeat is a second key press with no release between, which is how a held key
            // arrives. The Escape cases come first, so the later "down" and "up" cases are reached
            // only for the mouse button.
            switch (step, source)
            {
                case ("down" or "repeat", BackSource.Escape): t.Window.KeyPress(Key.Escape, RawInputModifiers.None, PhysicalKey.Escape, null); break;
                case ("up", BackSource.Escape): t.Window.KeyRelease(Key.Escape, RawInputModifiers.None, PhysicalKey.Escape, null); break;
                case ("down", _): t.Window.MouseDown(middle, MouseButton.XButton1); break;
                case ("up", _): t.Window.MouseUp(middle, MouseButton.XButton1); break;
                case ("frame", _): t.Frame(); break;
            }
            // Handles queued input before the next step without advancing a frame, so the script
            // alone decides how many frames pass.
            Dispatcher.UIThread.RunJobs();
        }

        Assert.Equal(expected, string.Join(' ', t.Stack));
    }

    [AvaloniaTheory]
    [InlineData("TabHome")]
    [InlineData("TabShopping")]
    [InlineData("TabRecipes")]
    [InlineData("TabFavs")]
    public void Going_home_or_to_a_tab_ends_the_trail_of_linked_recipes(string tab)
    {
        using var t = RecipePageWorld.Create(server);
        var page = t.Open("Roast Chicken");
        t.Tap(page._recipelinks.Single(l => l._recipe == "Gluten-Free Gravy"));
        t.WaitForPage("Gluten-Free Gravy");
        // The trail holds the recipe that was left, not the one now shown.
        Assert.Equal(["Roast Chicken"], page._linkedRecipes);

        t.Tap(t.World.Shell.FindControl<Button>(tab)!);
        for (var i = 0; i < 10; i++) t.Frame();
        Assert.Empty(page._linkedRecipes);
        // Something to step back from, opened not through a tab: the shopping list after an add, say.
        if (tab != "TabShopping") t.World.Manager.addShoppingPage();
        // Taken after the extra panel is added, so the expected result is this list less that
        // panel, or less the shopping page when its tab was tapped.
        var shown = t.Stack;

        t.PressBack();
        for (var i = 0; i < 20; i++) t.Frame();

        // Back steps off the panel on top; it reopens no recipe of the old journey.
        Assert.Equal(shown[..^1], t.Stack);
        // The page object is reused between recipes, so reopening Roast Chicken would have changed
        // this name even if the stack looked right.
        Assert.Equal("Gluten-Free Gravy", page._recipename);
    }

    [AvaloniaFact]
    public void Back_on_a_linked_recipe_reopens_the_recipe_it_was_opened_from()
    {
        using var t = RecipePageWorld.Create(server);
        var page = t.Open("Roast Chicken");
        t.Tap(page._recipelinks.Single(l => l._recipe == "Crushed New Potatoes"));
        t.WaitForPage("Crushed New Potatoes");

        // With a recipe on the trail, back uses up that entry instead of removing a panel: the
        // details panel stays on top and the trail ends empty.
        t.PressBack();
        t.WaitForPage("Roast Chicken");
        Assert.Equal(dishwiseManager.RecipeDetailsPanel, t.Stack[^1]);
        Assert.Empty(page._linkedRecipes);
    }
}

/// <summary>The back key with something over the panels: the top-most thing closes first, and only it.</summary>
[Collection(HeadlessUi.Name)]
public sealed class BackKeyOverlayTests(RecipeServer server)
{
    [AvaloniaTheory]
    [InlineData("share sheet", BackSource.Escape)]
    [InlineData("share sheet", BackSource.MouseBack)]
    [InlineData("survey", BackSource.Escape)]
    [InlineData("survey", BackSource.MouseBack)]
    [InlineData("alert", BackSource.Escape)]
    [InlineData("confirm", BackSource.Escape)]
    [InlineData("confirm", BackSource.MouseBack)]
    [InlineData("menu", BackSource.Escape)]
    public void The_back_key_closes_the_top_most_overlay_and_leaves_the_panels_behind_it(string overlay, BackSource source)
    {
        var links = new HeldDeepLinks();
        using var t = RecipePageWorld.Create(server, beforeStart: w => w.DeepLinks = links);
        var page = t.Open("Shakshuka");
        links.Deliver(page._id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Recorded before the overlay opens, so an unchanged stack afterwards shows that the press
        // went no further than the overlay.
        var stack = t.Stack;
        // Null means no dialog callback has run. Both answer checks at the end fail on null, so
        // closing a dialog without calling back does not pass.
        bool? answer = null;
        // A delegate rather than a value, because the state is read twice: once after opening and
        // again after the back press.
        Func<bool> open;
        switch (overlay)
        {
            case "share sheet":
                t.Tap(page._sharebtn);
                t.RunUntil(() => page.SharePanelShown, "the share sheet");
                open = () => page.SharePanelShown;
                break;
            case "survey":
                t.Tap(t.World.Shell.FindControl<Button>("TabMore")!);
                t.Tap(t.World.Shell.FindControl<Button>("MenuSurvey")!);
                open = () => t.World.Survey.IsShown;
                break;
            case "alert":
                t.World.Dialogs.Alert("Message", "Only crossed out items will be deleted.", "OK", () => answer = true);
                open = () => t.Dialogs.IsShowing;
                break;
            case "confirm":
                t.World.Dialogs.Confirm("Shopping List", "Double the recipe?", "Yes", "No", a => answer = a);
                open = () => t.Dialogs.IsShowing;
                break;
            default:
                t.Tap(t.World.Shell.FindControl<Button>("TabMore")!);
                open = () => t.World.Shell.IsMenuShowing;
                break;
        }
        Dispatcher.UIThread.RunJobs();
        // Without this check, an overlay that never opened would pass as closed.
        Assert.True(open());

        t.PressBack(source);
        for (var i = 0; i < 5; i++) t.Frame();

        Assert.False(open());
        Assert.Equal(stack, t.Stack);
        // Back counts as pressing OK on an alert, which gives true, and as "No" on a confirmation,
        // which gives false.
        if (overlay == "alert") Assert.True(answer);
        if (overlay == "confirm") Assert.False(answer);

        // With nothing over the panels, the next press steps back.
        t.PressBack(source);
        t.Frame();
        Assert.Equal(stack[..^1], t.Stack);
    }
}
