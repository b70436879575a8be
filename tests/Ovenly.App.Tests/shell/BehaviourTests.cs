/*
 * Covers the small behaviours attached to controls: the sync spinner, flashing button texts, tab
 * colours, cell heights, drag routing, the tap-to-edit notes field and the overlay that a tap
 * hides. Timed behaviours run on a MainLoop that the test advances by hand, so no test waits for a
 * real clock. Drag decisions are tested twice, by calling ScrollRectEx directly and by sending
 * mouse events through a DragRouter in the window that ListWindow builds. Tests that need panels
 * or tabs use a full app world instead.
 */
using System.Numerics;
using Avalonia;
using Avalonia.Controls;
using Avalonia.Controls.Primitives;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Avalonia.Layout;
using Avalonia.LogicalTree;
using Avalonia.Media;
using Avalonia.Threading;
using Ovenly.Runtime;
using Ovenly.Shell;
using Vector = Avalonia.Vector;

namespace Ovenly.Tests.Shell;

public class BehaviourTests
{
    /// <summary>
    /// The turn depends on elapsed time, not on the number of frames: one frame at 60 a second
    /// gives 125 / 60 = 2.0833 degrees and one at 30 gives twice that, while a full second gives
    /// 125 at either rate. The angle counts downwards, hence the minus signs.
    /// </summary>
    [AvaloniaTheory]
    [InlineData(60, 1, -2.0833)]
    [InlineData(30, 1, -4.1667)]
    [InlineData(60, 60, -125)]
    [InlineData(30, 30, -125)]
    public void The_sync_indicator_turns_125_degrees_a_second_at_any_frame_rate(int fps, int frames, double degrees)
    {
        var loop = new MainLoop();
        using var spinner = new sync(new Border(), loop);
        for (var i = 0; i < frames; i++) loop.Step(1.0 / fps);
        Assert.Equal(degrees, spinner.Angle, 3);
    }

    /// <summary>
    /// Each colour channel gains 0.5 and is not clipped here: blue goes from 0.8 to 1.3. Clipping
    /// happens when the value becomes a brush colour.
    /// </summary>
    [Fact]
    public void A_pressed_button_text_is_its_colour_raised_by_half_with_full_alpha() =>
        Assert.Equal(new Vector4(0.7f, 0.8f, 1.3f, 1f), buttontext.Pressed(new Vector4(0.2f, 0.3f, 0.8f, 0.5f)), new Vector4Comparer());

    /// <summary>
    /// Sums of floats such as 0.3 + 0.5 may miss the written value by a rounding error, so vectors
    /// closer than 0.00001 count as equal. The constant hash keeps such near-equal vectors from
    /// getting different hashes.
    /// </summary>
    private sealed class Vector4Comparer : IEqualityComparer<Vector4>
    {
        public bool Equals(Vector4 a, Vector4 b) => Vector4.Distance(a, b) < 1e-5f;
        public int GetHashCode(Vector4 v) => 0;
    }

    [AvaloniaTheory]
    [InlineData("addAboutUs", "0 10")]
    [InlineData("", "0")]
    public void A_button_text_flashes_then_runs_its_operation_a_tenth_of_a_second_later(string action, string stack)
    {
        using var t = TestWorld.Create().PastSplash();
        // As fractions of 255 these channels are about 0.2, 0.3 and 0.8, so blue passes 1 when
        // raised by half.
        var text = new TextBlock { Text = "About", Foreground = new SolidColorBrush(Color.FromRgb(51, 76, 204)) };
        var button = new Button { Content = text };
        buttontext.SetAction(button, action);
        t.World.Shell.Panels.Children.Add(button);
        Dispatcher.UIThread.RunJobs();
        var bt = buttontext.For(button)!;

        bt.clicked();
        var pressed = ((ISolidColorBrush)text.Foreground!).Color;
        Assert.Equal((204, 255, 255), (pressed.G, pressed.B, pressed.A));   // 0.3+0.5, 0.8+0.5 clipped to 1, alpha 1
        // At 0.05 seconds the tenth has not passed and nothing may have opened; the next advance
        // brings the total to 0.15, which restores the colour. The operation's panel is looked for
        // after one more step. With an empty action the text still flashes, but the stack stays at
        // "0".
        t.World.Loop.Advance(0.05);
        Assert.Equal("0", string.Join(' ', t.Stack));
        t.World.Loop.Advance(0.1);
        Assert.Equal(Color.FromRgb(51, 76, 204), ((ISolidColorBrush)text.Foreground!).Color);
        t.Step();
        Assert.Equal(stack, string.Join(' ', t.Stack));
    }

    [AvaloniaFact]
    public void Only_the_tab_of_the_page_shown_has_its_words_in_the_selected_colour_however_the_tabs_were_pressed()
    {
        using var t = Ovenly.Tests.Shopping.ShoppingWorld.Create().ReadyForTaps();
        t.Settle();
        string[] tabs = ["TabHome", "TabShopping", "TabFavs"];
        Color Resource(string key) => ((ISolidColorBrush)t.World.Shell.FindResource(key)!).Color;
        Color Words(string tab) =>
            ((ISolidColorBrush)t.World.Shell.FindControl<Button>(tab)!.GetLogicalDescendants().OfType<TextBlock>().First().Foreground!).Color;

        // Home is pressed after other tabs and Shopping twice, so a tab must both lose the
        // selected colour and gain it back. All three tabs are checked after each press, which
        // catches one that keeps its colour when another is chosen.
        foreach (var pressed in new[] { "TabShopping", "TabFavs", "TabHome", "TabShopping" })
        {
            t.Tap(t.World.Shell.FindControl<Button>(pressed)!);
            t.Step(10);
            t.Settle();
            foreach (var tab in tabs)
                Assert.True(Words(tab) == Resource(tab == pressed ? "OvTerracotta" : "OvMuted"),
                    $"after pressing {pressed}, the words of {tab} are {Words(tab)}");
        }
    }

    /// <summary>
    /// The height is the larger of the text height plus 10 and minY. A text of 60 gives 70, which
    /// beats a minimum of 40 but not one of 120; a negative minimum has no effect.
    /// </summary>
    [AvaloniaTheory]
    [InlineData(-1f, 60, 70)]
    [InlineData(120f, 60, 120)]
    [InlineData(40f, 60, 70)]
    public void A_cell_takes_its_text_height_plus_ten_but_not_less_than_its_minimum(float minY, double textHeight, double cellHeight)
    {
        var text = new Border { Height = textHeight, Width = 100 };
        var cell = new Border();
        new resizeCellHeight(cell, text) { minY = minY }.ResizeInput();
        Assert.Equal(cellHeight, cell.Height);
    }

    /// <summary>
    /// The start of a drag decides who gets it: it is handed on when it runs mainly along a
    /// direction the view cannot scroll. A view that scrolls both ways keeps the drag, and so does
    /// one dragged at an exact diagonal.
    /// </summary>
    [AvaloniaTheory]
    [InlineData(false, true, 10, 2, true)]     // vertical list, sideways start: the view around it moves
    [InlineData(false, true, 2, 10, false)]    // vertical list, upward start: the list scrolls
    [InlineData(false, true, 5, 5, false)]     // exactly diagonal: the view itself
    [InlineData(true, false, 2, 10, true)]     // horizontal strip, upward start: handed on
    [InlineData(true, false, 10, 2, false)]
    [InlineData(true, true, 10, 2, false)]
    public void A_drag_across_the_views_directions_goes_to_the_enclosing_views(bool horizontal, bool vertical, double dx, double dy, bool routed)
    {
        var outer = new ScrollViewer { HorizontalScrollBarVisibility = ScrollBarVisibility.Auto };
        var inner = new ScrollViewer
        {
            HorizontalScrollBarVisibility = horizontal ? ScrollBarVisibility.Auto : ScrollBarVisibility.Disabled,
            VerticalScrollBarVisibility = vertical ? ScrollBarVisibility.Auto : ScrollBarVisibility.Disabled,
        };
        outer.Content = new Border { Child = inner };
        var window = new Window { Content = outer };
        window.Show();
        var outerSeen = new RecordingHandler();
        // Puts a recorder in place of the outer view's own handler, so the test sees exactly which
        // events are handed on.
        DragRouter.SetHandler(outer, outerSeen);
        var view = new ScrollRectEx(inner);

        view.OnInitializePotentialDrag(new DragEventData(default, default));
        view.OnBeginDrag(new DragEventData(default, new Vector(dx, dy)));
        Assert.Equal(routed, view.routeToParent);
        // Later movement does not change the decision.
        view.OnDrag(new DragEventData(default, new Vector(dy * 3, dx * 3)));
        Assert.Equal(routed, view.routeToParent);
        view.OnEndDrag(new DragEventData(default, default));
        // The end of a drag clears the decision, so the next drag is judged afresh.
        Assert.False(view.routeToParent);

        // The potential event reaches the outer view in both cases, because it comes before the
        // direction is known. The other three follow only when the drag is routed.
        Assert.Equal(routed ? ["potential", "begin", "drag", "end"] : ["potential"], outerSeen.Events);
    }

    private sealed class RecordingHandler : IDragHandler
    {
        public List<string> Events { get; } = [];
        public void OnInitializePotentialDrag(DragEventData e) => Events.Add("potential");
        public void OnBeginDrag(DragEventData e) => Events.Add("begin");
        public void OnDrag(DragEventData e) => Events.Add("drag");
        public void OnEndDrag(DragEventData e) => Events.Add("end");
    }

    /// <summary>
    /// Builds a list taller than its window: the button fills 0 to 80, the notes field 80 to 160,
    /// and thirty more rows bring the content to 2560 against a height of 500. The tests' mouse
    /// positions rely on these numbers.
    /// </summary>
    private static (Window Window, ScrollViewer List, Button Button, TextBox Notes) ListWindow()
    {
        var items = new StackPanel();
        var button = new Button { Content = "Lemon drizzle", Height = 80, HorizontalAlignment = HorizontalAlignment.Stretch };
        var notes = new TextBox { Height = 80, Text = "Less sugar next time" };
        clickInputField.SetEnabled(notes, true);
        items.Children.Add(button);
        items.Children.Add(notes);
        for (var i = 0; i < 30; i++) items.Children.Add(new Border { Height = 80, Background = Brushes.Bisque });
        var list = new ScrollViewer { Content = items, HorizontalScrollBarVisibility = ScrollBarVisibility.Disabled };
        var root = new Grid { Children = { list } };
        // The default handler is shared by the whole process, so it is set only if nothing has set
        // it yet.
        DragRouter.DefaultScrollHandler ??= sv => new ScrollRectEx(sv);
        _ = new DragRouter(root);
        var window = new Window { Width = 300, Height = 500, Content = root };
        window.Show();
        Dispatcher.UIThread.RunJobs();
        return (window, list, button, notes);
    }

    [AvaloniaFact]
    public void A_mouse_drag_scrolls_a_list_like_a_finger_and_the_button_under_it_does_not_click()
    {
        var (window, list, button, _) = ListWindow();
        var clicks = 0;
        button.Click += (_, _) => clicks++;
        // The pointer travels from 40 to -160, which is 200 upwards and ends outside the window,
        // so the list must move by the full 200 and the button's click must not fire.
        window.MouseDown(new Point(100, 40), MouseButton.Left);
        window.MouseMove(new Point(100, 30));
        window.MouseMove(new Point(100, -20));
        window.MouseMove(new Point(100, -160));
        window.MouseUp(new Point(100, -160), MouseButton.Left);
        Dispatcher.UIThread.RunJobs();
        Assert.Equal(200, list.Offset.Y, 1);
        Assert.Equal(0, clicks);

        // A press and release without movement is no drag, so the offset stays at 200.
        window.MouseDown(new Point(100, 40 - 0), MouseButton.Left);
        window.MouseUp(new Point(100, 40), MouseButton.Left);
        Assert.Equal(200, list.Offset.Y, 1);
    }

    [AvaloniaFact]
    public void A_drag_on_the_notes_field_scrolls_the_page_and_only_a_plain_tap_opens_it()
    {
        var (window, list, _, notes) = ListWindow();
        var field = (clickInputField)DragRouter.GetHandler(notes)!;
        Assert.False(field.IsInteractive);
        Assert.True(notes.IsReadOnly);

        // The press lands on the notes field at 120, and the 60 units of travel go to the list
        // while the field stays read-only.
        window.MouseDown(new Point(100, 120), MouseButton.Left);
        window.MouseMove(new Point(100, 100));
        window.MouseMove(new Point(100, 60));
        window.MouseUp(new Point(100, 60), MouseButton.Left);
        Assert.Equal(60, list.Offset.Y, 1);
        Assert.False(field.IsInteractive);
        Assert.False(field.dragging);

        // With the list scrolled by 60, the field now lies between 20 and 100, so a tap at 60 hits
        // its middle.
        window.MouseDown(new Point(100, 60), MouseButton.Left);
        window.MouseUp(new Point(100, 60), MouseButton.Left);
        Assert.True(field.IsInteractive);
        Assert.False(notes.IsReadOnly);

        // Gives the field a loop of the test's own, so the delayed switch-off can be timed: the
        // field is still open after 0.4 seconds and closed after 0.6.
        var loop = new MainLoop();
        LoopScope.SetLoop(field._self, loop);
        field.turnOffInteractable();
        loop.Advance(0.4);
        Assert.True(field.IsInteractive);
        loop.Advance(0.2);
        Assert.False(field.IsInteractive);
    }

    [AvaloniaFact]
    public void A_tap_anywhere_hides_the_turn_off_overlay_for_good()
    {
        var loop = new MainLoop();
        var input = new FrameInput(loop);
        var overlay = new Border();
        using var behaviour = new turnOff(overlay, loop, input);
        // Time alone must not hide the overlay; a press does, at the loop's next step.
        loop.Advance(1);
        Assert.True(overlay.IsVisible);
        input.PrimaryPressed();
        loop.Step();
        Assert.False(overlay.IsVisible);
        // Shown again by hand, the overlay survives a second press, which proves that the
        // behaviour acts once and then stops listening.
        overlay.IsVisible = true;
        input.PrimaryPressed();
        loop.Step();
        Assert.True(overlay.IsVisible);
    }
}
