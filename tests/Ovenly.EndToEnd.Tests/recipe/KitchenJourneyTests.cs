/*
 * Exercises servings, cook mode and step timers through clicks, keys and taps on the headless
 * window. A test creates a RecipePageWorld over the shared RecipeServer, opens a recipe, sends
 * input through the helpers at the top and reads the result from the page, the shopping table, the
 * dialogs or recording fakes. The helpers run a frame after their input, so the app has handled it
 * before the next assertion. Time moves only through a stepped clock in the timer tests, and there
 * the clock has to advance together with the app's loop.
 */
using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Ovenly.Platform;
using Ovenly.Recipe;
using Ovenly.Shell;
using Ovenly.Shopping;
using Ovenly.Store;
using Ovenly.Tests.Shell;

namespace Ovenly.Tests.Recipe;

/// <summary>Cook mode, step timers and servings, taken the way a cook takes them: taps, keys, the back key.</summary>
[Collection(HeadlessUi.Name)]
public sealed class KitchenJourneyTests(RecipeServer server)
{
    private const string Cheesecake = "Baked Vanilla Cheesecake";

    /// <summary>
    /// The page's lines in display order, with "# " before a heading and "• " before an ingredient;
    /// the comparison is exact, so wording, unit and order all count.
    /// </summary>
    private static readonly string[] CheesecakeForTwelve =
    [
        "# For the base", "• 200 g gluten-free oats, blitzed", "• 75 g butter, melted",
        "# For the filling", "• 1 kg cream cheese", "• 200 g caster sugar", "• 4 eggs", "• 200 ml double cream",
        "• 2 tsp vanilla extract", "• 1 lemon, zested",
    ];

    /// <summary>
    /// Half of the list above as the page words it: 37.5 g of butter reads 38 g, 1 kg turns into
    /// 500 g, and half a lemon is written as a fraction.
    /// </summary>
    private static readonly string[] CheesecakeForSix =
    [
        "# For the base", "• 100 g gluten-free oats, blitzed", "• 38 g butter, melted",
        "# For the filling", "• 500 g cream cheese", "• 100 g caster sugar", "• 2 eggs", "• 100 ml double cream",
        "• 1 tsp vanilla extract", "• 1/2 lemon, zested",
    ];

    // ---- Input the way a person gives it --------------------------------------------------------------------

    private static void Click(RecipePageWorld t, Control control)
    {
        // The mouse events carry window coordinates, so the control has to be scrolled into view
        // and laid out before its centre is translated; otherwise the click could land where the
        // control used to be.
        control.BringIntoView();
        t.Window.UpdateLayout();
        t.Frame();
        var at = control.TranslatePoint(new Point(control.Bounds.Width / 2, control.Bounds.Height / 2), t.Window)!.Value;
        t.Window.MouseDown(at, MouseButton.Left);
        t.Window.MouseUp(at, MouseButton.Left);
        t.Frame();
    }

    /// <summary>
    /// Taps at a point given in the control's own coordinates. It does not scroll, so the caller
    /// must have the spot in view already.
    /// </summary>
    private static void TapAt(RecipePageWorld t, Control control, Point inside)
    {
        var at = control.TranslatePoint(inside, t.Window)!.Value;
        t.Window.MouseDown(at, MouseButton.Left);
        t.Window.MouseUp(at, MouseButton.Left);
        t.Frame();
    }

    private static void Press(RecipePageWorld t, Key key, PhysicalKey physical)
    {
        t.Window.KeyPress(key, RawInputModifiers.None, physical, null);
        t.Window.KeyRelease(key, RawInputModifiers.None, physical, null);
        t.Frame();
    }

    /// <summary>Taps the words of a duration in the recipe page's method text.</summary>
    private static void TapDuration(RecipePageWorld t, TimedText.Placed placed)
    {
        var method = t.Page._method;
        // One past the start lies on the second character of the duration, so the tap falls inside
        // the words rather than on their leading edge.
        var rect = method.TextLayout.HitTestTextPosition(placed.Start + 1);
        // Only the area around the words, with a margin of 40, is brought into view; asking for
        // the whole method text would not ensure that this line is visible.
        method.BringIntoView(rect.Inflate(40));
        t.Window.UpdateLayout();
        t.Frame();
        TapAt(t, method, rect.Center);
    }

    /// <summary>
    /// Reads the table anew at each call and keys one recipe's rows by ingredient name. Two rows of
    /// one name for the same recipe would make ToDictionary throw.
    /// </summary>
    private static Dictionary<string, float> ListRows(RecipePageWorld t, int recipeid) =>
        t.World.Store.dynamicDB.Select<dwLocalDatabase.dw_shopping>("Select * from dw_shopping")
            .Where(r => r.recipeid == recipeid).ToDictionary(r => r.name, r => r.value);

    private static string[] ListTexts() => dwPanelShopping.instance!._ingredients.Select(r => r.UnstruckText).ToArray();

    // ---- Servings ---------------------------------------------------------------------------------------------

    [AvaloniaFact]
    public void Scaling_12_to_6_halves_the_page_and_the_list_and_a_second_add_asks_to_double_the_scaled_amounts()
    {
        // Follows one scaled recipe from page to shopping list and back, then adds it again,
        // checking the stored amounts and the list's wording separately because the two round
        // differently.
        using var t = RecipePageWorld.Create(server);
        var page = t.Open(Cheesecake);
        var kitchen = t.World.Kitchen;

        // Nothing chosen: the page reads exactly as the recipe gives it.
        Assert.Equal(CheesecakeForTwelve, t.IngredientTexts());
        Assert.Equal("Serves 12", page._serves.Text);
        Assert.True(kitchen.Stepper.IsVisible);
        Assert.False(kitchen.Stepper.Reset.IsVisible);

        // Each click takes one serving off, so six bring 12 down to 6.
        for (var i = 0; i < 6; i++) Click(t, kitchen.Stepper.Fewer);
        Assert.Equal("Serves 6", page._serves.Text);
        Assert.Equal(CheesecakeForSix, t.IngredientTexts());
        Assert.True(kitchen.Stepper.Reset.IsVisible);

        Click(t, page._shoppingbtn);
        Assert.Equal("Added " + Cheesecake, t.Dialogs.CurrentTitle);
        t.RunUntil(() => t.Stack[^1] == dishwiseManager.ShoppingPanel, "the shopping list");
        t.Dialogs.Press("OK");
        var rows = ListRows(t, 83);
        // The table stores the scaled amounts: 75 g of butter becomes 38, already rounded, while
        // the lemon stays at 0.5. Only the displayed list turns that half into a whole one.
        Assert.Equal((500f, 2f, 0.5f, 38f, 1f), (rows["cream cheese"], rows["egg"], rows["lemon"], rows["butter"], rows["vanilla extract"]));
        // The list writes its own way: whole amounts rounded up, kilograms from 1000 g.
        Assert.Contains("500 g cream cheese", ListTexts());
        Assert.Contains("1 lemon", ListTexts());

        // Back on the page, still for six: a second add asks to double, and doubles the scaled amounts.
        t.World.Manager.back();
        t.RunUntil(() => t.Stack[^1] == 6, "the page again");
        // The chosen servings must survive the trip to the list and back, or the second add would
        // use the amounts for twelve.
        Assert.Equal(CheesecakeForSix, t.IngredientTexts());
        Click(t, page._shoppingbtn);
        Assert.Equal(("Shopping List", "This has already been added to your shopping list, did you want to double the recipe?"),
            (t.Dialogs.CurrentTitle, t.Dialogs.CurrentMessage));
        t.Dialogs.Press("Yes");
        t.RunUntil(() => t.Stack[^1] == dishwiseManager.ShoppingPanel, "the shopping list");
        rows = ListRows(t, 83);
        // Doubling works on what was stored: butter becomes 76, twice the rounded 38, and not the
        // 75 g of the full recipe.
        Assert.Equal((1000f, 4f, 1f, 76f), (rows["cream cheese"], rows["egg"], rows["lemon"], rows["butter"]));
        Assert.Contains("1 kg cream cheese", ListTexts());
    }

    [AvaloniaFact]
    public void Back_to_the_recipes_own_servings_the_page_reads_as_given_and_a_new_recipe_starts_unscaled()
    {
        // Checks that scaling leaves no trace, neither after a reset nor when a different recipe
        // is opened while the first is still scaled.
        using var t = RecipePageWorld.Create(server);
        var page = t.Open(Cheesecake);
        var kitchen = t.World.Kitchen;
        Click(t, kitchen.Stepper.More);
        Assert.Equal("Serves 13", page._serves.Text);
        // Thirteen twelfths of 1000 g is 1083.3 g, which the page writes as 1.08 kg.
        Assert.Contains("• 1.08 kg cream cheese", t.IngredientTexts());
        Click(t, kitchen.Stepper.Reset);
        // The whole list is compared again, so a rounding left over from the scaled amounts would
        // show up here.
        Assert.Equal(CheesecakeForTwelve, t.IngredientTexts());
        Assert.Equal("Serves 12", page._serves.Text);

        // "Makes 12" scales by the number it names; each recipe opens as written.
        Click(t, kitchen.Stepper.Fewer);
        // Opened while the cheesecake stands at 11, so "Makes 12" proves that the wanted number
        // was not carried over.
        t.Open("Flapjacks");
        Assert.Equal("Makes 12", page._serves.Text);
        Click(t, kitchen.Stepper.Fewer);
        Assert.Equal("Makes 11", page._serves.Text);
        Assert.Equal(11, kitchen.Servings.Wanted);
    }

    // ---- Cook mode --------------------------------------------------------------------------------------------

    [AvaloniaFact]
    public void The_cook_mode_button_stays_green_with_white_words_under_the_pointer_and_pressed()
    {
        // Compares the button's colours in three pointer states, in the order a real press goes
        // through them: at rest, hovered, held down.
        var t = RecipePageWorld.Create(server);
        try
        {
            t.Open("Shakshuka");
            var button = t.World.Kitchen.CookModeButton;
            button.BringIntoView();
            t.Window.UpdateLayout();
            t.Frame();
            var at = button.TranslatePoint(new Point(button.Bounds.Width / 2, button.Bounds.Height / 2), t.Window)!.Value;
            // The colours are read from the template's presenter because the toolkit's hover and
            // pressed styles set them there; the button's own Background would not show such a
            // change.
            var face = Avalonia.VisualTree.VisualExtensions.GetVisualDescendants(button).OfType<Avalonia.Controls.Presenters.ContentPresenter>().First(p => p.Name == "PART_ContentPresenter");

            AssertDarkFace("at rest");
            t.Window.MouseMove(at);
            t.Frame();
            Assert.True(button.IsPointerOver);
            AssertDarkFace("under the pointer");
            // The button is held down while the colours are checked and released only afterwards,
            // since the pressed look ends with the release.
            t.Window.MouseDown(at, MouseButton.Left);
            t.Frame();
            AssertDarkFace("pressed");
            t.Window.MouseUp(at, MouseButton.Left);
            t.Frame();

            void AssertDarkFace(string when)
            {
                var colour = Assert.IsAssignableFrom<Avalonia.Media.ISolidColorBrush>(face.Background).Color;
                // White words need a dark face: the toolkit's own hover grey (luminance ~0.9) would hide them.
                var luminance = (0.2126 * colour.R + 0.7152 * colour.G + 0.0722 * colour.B) / 255;
                // The weights add up to 1, so luminance runs from 0 for black to 1 for white. A
                // mid grey of 128, 128, 128 gives about 0.50 and would fail.
                Assert.True(luminance < 0.4, $"{when}: the face is {colour} (luminance {luminance:F2})");
                Assert.Equal(Avalonia.Media.Colors.White, Assert.IsAssignableFrom<Avalonia.Media.ISolidColorBrush>(face.Foreground).Color);
            }
        }
        finally
        {
            t.Dispose();
        }
    }

    [AvaloniaFact]
    public void Cook_mode_steps_by_keys_and_taps_shows_the_ingredients_and_keeps_the_screen_on_until_left()
    {
        // Goes through each way of leaving cook mode and checks after it that the screen hold was
        // given back. The recorded calls are counted at the end, after the app itself has been
        // disposed.
        var bus = new RecordingScreenSaver();
        // The app's ScreenSaverInhibit is used as it is; only the bus beneath it is replaced, so
        // the calls it would send can be read back.
        var t = RecipePageWorld.Create(server, options: o => o with { ScreenAwake = loop => new ScreenSaverInhibit(loop, bus) });
        try
        {
            var page = t.Open("Shakshuka");
            var kitchen = t.World.Kitchen;
            Click(t, kitchen.CookModeButton);
            var cook = kitchen.CookMode!;
            Assert.True(kitchen.IsCookModeOpen);
            Assert.Equal(4, cook.Steps.Count);
            Assert.Equal(0, cook.StepIndex);
            Assert.Equal(["Inhibit(Ovenly, Following a recipe in cook mode)"], bus.Calls);

            // Arrow keys and space move through the steps; never past either end.
            Press(t, Key.Right, PhysicalKey.ArrowRight);
            Press(t, Key.Space, PhysicalKey.Space);
            Press(t, Key.Left, PhysicalKey.ArrowLeft);
            // Right and space lead from 0 to 2, and left comes back to 1.
            Assert.Equal(1, cook.StepIndex);
            Press(t, Key.Left, PhysicalKey.ArrowLeft);
            Press(t, Key.Left, PhysicalKey.ArrowLeft);
            // The first of the two presses reaches 0 and the second has nowhere to go, so the
            // index stays there.
            Assert.Equal(0, cook.StepIndex);

            // A tap on the step goes on; a tap on its left third goes back.
            var area = cook.StepLabel;
            TapAt(t, area, new Point(area.Bounds.Width * 0.8, 10));
            Assert.Equal(1, cook.StepIndex);
            Assert.StartsWith("Stir in the garlic", cook.CurrentStep);
            // Goes back to 0 and on to 1 again. Had the left tap been ignored the index would end
            // at 2, and taken as a forward tap it would end at 3.
            TapAt(t, area, new Point(area.Bounds.Width * 0.1, 10));
            TapAt(t, area, new Point(area.Bounds.Width * 0.8, 10));
            Assert.Equal(1, cook.StepIndex);

            // The ingredients a tap away, this step's first; the back key closes them before it leaves.
            Click(t, t.World.Kitchen.CookMode!.FindControl<Button>("_ingredientsBtn")!);
            Assert.True(cook.IngredientsShown);
            var sheet = cook.IngredientSheetTexts.ToArray();
            Assert.Equal("# IN THIS STEP", sheet[0]);
            // Cuts out the lines between the two headings. If the second heading were missing,
            // IndexOf would give -1 and the slice would throw instead of passing quietly.
            var inStep = sheet[1..Array.IndexOf(sheet, "# ALL INGREDIENTS")];
            Assert.Contains("• 3 garlic cloves, crushed", inStep);
            Assert.Contains("• 2 tins chopped tomatoes", inStep);
            Assert.DoesNotContain(inStep, s => s.Contains("eggs", StringComparison.Ordinal));
            // Counts the lines after the heading: with the heading at index 4 of 16 lines, 16 - 4
            // - 1 leaves 11.
            Assert.Equal(11, sheet.Length - Array.IndexOf(sheet, "# ALL INGREDIENTS") - 1);
            Press(t, Key.Escape, PhysicalKey.Escape);
            Assert.False(cook.IngredientsShown);
            Assert.True(kitchen.IsCookModeOpen);

            // The back key leaves cook mode, one step per press: the page stays.
            Press(t, Key.Escape, PhysicalKey.Escape);
            t.Frame();
            Assert.False(kitchen.IsCookModeOpen);
            Assert.Equal(6, t.Stack[^1]);
            Assert.Equal("UnInhibit(1)", bus.Calls[^1]);
            Assert.Empty(bus.Held);

            // The mouse's back button, and the close button, leave it the same way.
            Click(t, kitchen.CookModeButton);
            // The point is translated while cook mode is open, because the press has to land on
            // its view for the mouse's back button to act there.
            var at = cook.TranslatePoint(new Point(200, 400), t.Window)!.Value;
            t.Window.MouseDown(at, MouseButton.XButton1);
            t.Window.MouseUp(at, MouseButton.XButton1);
            t.Frame();
            Assert.False(kitchen.IsCookModeOpen);
            Click(t, kitchen.CookModeButton);
            Click(t, cook.FindControl<Button>("_closeBtn")!);
            Assert.False(kitchen.IsCookModeOpen);
            Assert.Equal(6, t.Stack[^1]);
            Assert.Empty(bus.Held);

            // "Done" on the last step leaves too.
            Click(t, kitchen.CookModeButton);
            for (var i = 0; i < 3; i++) Press(t, Key.Down, PhysicalKey.ArrowDown);
            // Steps count from 0, so 3 is the last of the four and the next button now finishes
            // instead of moving on.
            Assert.Equal(3, cook.StepIndex);
            Click(t, cook.FindControl<Button>("_nextBtn")!);
            Assert.False(kitchen.IsCookModeOpen);

            // Quitting with cook mode open hands the screen back.
            Click(t, kitchen.CookModeButton);
            t.Frame();
            // Cook mode is deliberately left open here: one hold is outstanding, and only
            // disposing the app can release it.
            Assert.Single(bus.Held);
        }
        finally
        {
            t.Dispose();
        }
        // Has to come after the disposal in the finally block, which is why this test does not use
        // a using declaration.
        Assert.Empty(bus.Held);
        // Cook mode was opened five times, left by Escape, the mouse, the close button, Done and
        // quitting. An ordinal "Inhibit" prefix does not match "UnInhibit", so the two counts stay
        // apart.
        Assert.Equal(5, bus.Calls.Count(c => c.StartsWith("Inhibit", StringComparison.Ordinal)));
        Assert.Equal(5, bus.Calls.Count(c => c.StartsWith("UnInhibit", StringComparison.Ordinal)));
    }

    // ---- Timers -----------------------------------------------------------------------------------------------

    [AvaloniaFact]
    public void Timers_from_the_method_run_on_the_tab_bar_after_leaving_the_page_alert_at_the_end_and_survive_a_restart()
    {
        // Two app worlds in turn share one data folder and one clock, which is how the test plays
        // a restart. What the second world knows of the timers can only have come from the folder.
        var dir = TestWorld.NewDataDir();
        var clock = new SteppedClock();
        var notes = new RecordingNotifications();
        Func<AppWorldOptions, AppWorldOptions> options = o => o with { Clock = clock, Notifications = notes, ScreenAwake = _ => new NoScreenAwake() };
        // A frame's step of the clock, rounded up to whole ticks, so 60 of them are never short of a second
        // (a clock re-derived from the loop's time could land a tick before a timer's end and miss it).
        var frame = TimeSpan.FromTicks((long)Math.Ceiling(TimeSpan.TicksPerSecond * Ovenly.Runtime.MainLoop.FrameSeconds));
        // Lets the given time pass in the app: one step less than the number of seconds, then 60
        // short frames for the last second. Pass(t, 1800) makes 1799 long steps and 60 short ones,
        // which keeps hours of waiting quick.
        void Pass(RecipePageWorld w, double seconds)
        {
            // One-second frames, the last second at the app's frame rate; the clock moves with the loop.
            for (var s = 1; s < seconds; s++)
            {
                // The clock moves before the loop steps, so code run in that step already sees the
                // new time.
                clock.Now = clock.Now.AddSeconds(1.0);
                w.World.Loop.Step(1.0);
            }
            for (var f = 0; f < 60; f++)
            {
                // With a frame of 1/60 s, rounding up gives 166,667 ticks, and 60 of them
                // overshoot a second by 20 ticks, so a timer due at the end is reached.
                clock.Now = clock.Now.Add(frame);
                w.World.Loop.Step();
            }
            w.Frame();
        }

        using (var t = RecipePageWorld.Create(server, dataDir: dir, options: options))
        {
            var page = t.Open(Cheesecake);
            var kitchen = t.World.Kitchen;
            // A duration is kept as a start and length within the method text, so cutting those
            // ranges out shows exactly which words can be tapped.
            Assert.Equal(["1 hour", "4 hours"], kitchen.MethodDurations.Select(d => page._method.Text!.Substring(d.Start, d.Length)));
            Assert.False(kitchen.TabBarTimers.IsVisible);

            // A tap on "1 hour" in the method starts a timer; the tab bar shows it.
            TapDuration(t, kitchen.MethodDurations[0]);
            var hour = Assert.Single(kitchen.Timers.Running);
            Assert.Equal((Cheesecake, "1 hr", 3600d), (hour.Recipe, hour.Label, hour.Seconds));
            Assert.True(kitchen.TabBarTimers.IsVisible);

            // The second from cook mode's button for the last step; both run at once.
            Click(t, kitchen.CookModeButton);
            Press(t, Key.Right, PhysicalKey.ArrowRight);
            Press(t, Key.Right, PhysicalKey.ArrowRight);
            // This step mentions both durations and offers a button for each, in text order, so
            // the last one is the four-hour timer.
            Assert.Equal(["Start 1 hr timer", "Start 4 hrs timer"], kitchen.CookMode!.TimerButtons.Select(b => (string)b.Content!));
            Click(t, kitchen.CookMode.TimerButtons.Last());
            Assert.Equal(2, kitchen.Timers.Running.Count);
            // Escape only leaves cook mode; it takes the separate back call below to leave the
            // recipe page.
            Press(t, Key.Escape, PhysicalKey.Escape);

            // Leaving the page leaves the timers running on the tab bar.
            t.World.Manager.back();
            t.Frame();
            Assert.NotEqual(6, t.Stack[^1]);
            Pass(t, 30 * 60);
            // Half an hour has gone from both: 1 hour leaves 30:00 and 4 hours leave 3:30:00.
            Assert.Equal(["30:00", "3:30:00"], kitchen.TabBarTimers.Chips.Select(c => ((StackPanel)c.Content!).Children.OfType<TextBlock>().First().Text));
            Pass(t, 30 * 60);
            Assert.Equal((KitchenTimers.DoneTitle, $"{Cheesecake}: the 1 hr timer has finished."), (t.Dialogs.CurrentTitle, t.Dialogs.CurrentMessage));
            // The window has not been put in the background yet, so the alert in the app is all
            // that appears.
            Assert.Empty(notes.Shown);
            t.Dialogs.Press("OK");
            Assert.Single(kitchen.Timers.Running);
        }

        // An hour with the app closed, then a new start: the four-hour timer has two hours left.
        clock.Advance(60 * 60);
        using (var t = RecipePageWorld.Create(server, dataDir: dir, options: options))
        {
            var kitchen = t.World.Kitchen;
            var left = Assert.Single(kitchen.Timers.Running);
            // Of the four hours, one passed with the app running and one while it was closed. Two
            // are left, so the closed hour counts as well.
            Assert.Equal("2:00:00", left.Clock(kitchen.Timers.Now));
            Assert.True(kitchen.TabBarTimers.IsVisible);

            // It ends while the window is in the background: an alert, and a desktop notification.
            t.World.Focus.Set(false);
            Pass(t, 2 * 60 * 60);
            Assert.Equal(KitchenTimers.DoneTitle, t.Dialogs.CurrentTitle);
            // The fake joins title and message with a bar; comparing the whole list also shows
            // that the notification came only once.
            Assert.Equal([$"Time's up|{Cheesecake}: the 4 hrs timer has finished."], notes.Shown);
            Assert.Empty(kitchen.Timers.Running);
            Assert.False(kitchen.TabBarTimers.IsVisible);
        }
        // Runs after both worlds are disposed. A file still in use must not fail a test whose
        // checks have passed, so an IOException is swallowed.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [AvaloniaFact]
    public void A_running_timer_is_stopped_from_its_chip_after_a_confirm()
    {
        // Nothing moves this clock, so however many frames the clicks take, the question still
        // says 10:00 left.
        using var t = RecipePageWorld.Create(server, options: o => o with { Clock = new SteppedClock() });
        t.Open("Shakshuka");
        var kitchen = t.World.Kitchen;
        TapDuration(t, kitchen.MethodDurations[0]);
        var chip = Assert.Single(kitchen.TabBarTimers.Chips);
        Click(t, chip);
        Assert.Equal(("Stop timer?", "Shakshuka: 10 min, 10:00 left."), (t.Dialogs.CurrentTitle, t.Dialogs.CurrentMessage));
        t.Dialogs.Press("Keep");
        t.Frame();
        // Answering "Keep" must change nothing; the same chip is then clicked again to take the
        // other answer.
        Assert.Single(kitchen.Timers.Running);
        Click(t, chip);
        t.Dialogs.Press("Stop");
        t.Frame();
        Assert.Empty(kitchen.Timers.Running);
        Assert.False(kitchen.TabBarTimers.IsVisible);
    }
}
