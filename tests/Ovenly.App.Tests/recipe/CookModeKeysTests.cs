/*
 * Opens a recipe through the chapter list, enters cook mode and steers it with key presses sent to
 * the window. The tests read the window's focused element to see where Tab leads, and StepIndex
 * and IngredientsShown to see what Space did. Steps count from zero.
 */
using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Avalonia.VisualTree;

namespace Ovenly.Tests.Recipe;

/// <summary>Cook mode with the keyboard: Tab stays on cook mode's own controls, and a focused button takes its Space.</summary>
[Collection(nameof(RecipeCollection))]
public sealed class CookModeKeysTests(RecipeServer server)
{
    /// <summary>
    /// Sends a full press and release, then runs a frame and a layout pass, so callers can check
    /// focus and step straight after it returns.
    /// </summary>
    private static void Press(RecipePageWorld t, Key key, PhysicalKey physical)
    {
        t.Window.KeyPress(key, RawInputModifiers.None, physical, null);
        t.Window.KeyRelease(key, RawInputModifiers.None, physical, null);
        t.Frame();
        t.Window.UpdateLayout();
    }

    [AvaloniaFact]
    public void Tab_goes_round_cook_modes_own_buttons_and_never_to_the_recipe_page_under_it()
    {
        using var t = RecipePageWorld.Create(server);
        t.OpenThroughCells("Breakfast & Brunch", "Buckwheat Pancakes");
        var kitchen = t.World.Kitchen;
        t.Tap(kitchen.CookModeButton);
        var cook = kitchen.CookMode!;
        Assert.True(cook.IsVisible);
        // The second step has a timer and a step before it.
        Press(t, Key.Right, PhysicalKey.ArrowRight);
        Assert.Equal(1, cook.StepIndex);

        var stops = new List<Control>();
        for (int i = 0; i < 12; i++)
        {
            Press(t, Key.Tab, PhysicalKey.Tab);
            // A press that leaves no control focused adds nothing to the list; the names required
            // below still have to turn up.
            if (t.Window.FocusManager!.GetFocusedElement() is Control focused) stops.Add(focused);
        }

        // Focus on the recipe page underneath would be a control that is no visual descendant of
        // cook mode.
        Assert.All(stops, s => Assert.True(cook.IsVisualAncestorOf(s), $"{s.GetType().Name} {s.Name} lies outside cook mode"));
        var named = stops.Select(s => s.Name).ToHashSet();
        // The first argument is the required subset, so further stops are allowed. The timer
        // buttons are matched by instance below instead of by name.
        Assert.Superset(new HashSet<string?> { "_closeBtn", "_ingredientsBtn", "_prevBtn", "_nextBtn" }, named);
        Assert.Contains(stops, s => cook.TimerButtons.Contains(s));
    }

    [AvaloniaFact]
    public void Space_on_a_focused_button_presses_it_and_elsewhere_moves_to_the_next_step()
    {
        using var t = RecipePageWorld.Create(server);
        t.OpenThroughCells("Breakfast & Brunch", "Buckwheat Pancakes");
        var kitchen = t.World.Kitchen;
        t.Tap(kitchen.CookModeButton);
        var cook = kitchen.CookMode!;

        Press(t, Key.Space, PhysicalKey.Space);
        Assert.Equal(1, cook.StepIndex);

        // Tabs until the ingredients button has the focus, at most 12 times; the assertion after
        // it reports a button that was never reached.
        for (int i = 0; i < 12 && t.Window.FocusManager!.GetFocusedElement() is not Control { Name: "_ingredientsBtn" }; i++)
            Press(t, Key.Tab, PhysicalKey.Tab);
        Assert.Equal("_ingredientsBtn", (t.Window.FocusManager!.GetFocusedElement() as Control)?.Name);
        Press(t, Key.Space, PhysicalKey.Space);

        Assert.True(cook.IngredientsShown);
        // The step is still 1: the Space that pressed the button did not also move on to the next
        // step.
        Assert.Equal(1, cook.StepIndex);

        // The sheet holds the keyboard while it shows; its button closes it and the keyboard goes back.
        for (int i = 0; i < 3; i++) Press(t, Key.Tab, PhysicalKey.Tab);
        // Three Tabs later the focus is on the sheet's close button, not on a control behind the
        // sheet.
        Assert.Equal("_sheetCloseBtn", (t.Window.FocusManager!.GetFocusedElement() as Control)?.Name);
        Press(t, Key.Space, PhysicalKey.Space);
        Assert.False(cook.IngredientsShown);
        // Focus is back on the button that opened the sheet, and closing it with Space has not
        // moved the step either.
        Assert.Equal("_ingredientsBtn", (t.Window.FocusManager!.GetFocusedElement() as Control)?.Name);
        Assert.Equal(1, cook.StepIndex);

        // A button clicked with the mouse keeps the focus, but Space still turns the page.
        t.Tap(cook.FindControl<Button>("_nextBtn")!);
        Assert.Equal(2, cook.StepIndex);
        t.Tap(cook.FindControl<Button>("_prevBtn")!);
        Assert.Equal(1, cook.StepIndex);
        // The previous button was clicked last. Had Space pressed it again, the step would go from
        // 1 to 0; instead it goes to 2.
        Press(t, Key.Space, PhysicalKey.Space);
        Assert.Equal(2, cook.StepIndex);
    }
}
