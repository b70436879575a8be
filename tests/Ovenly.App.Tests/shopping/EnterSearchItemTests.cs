/*
 * Exercises the ingredient search box against a scripted network and recorded dialogs. A test
 * opens the box, sets its text, calls `makeSearchListCombos` and steps the world's loop until the
 * `Search` task completes; then it reads the request that was sent, the alerts or the state of the
 * box. `Field` takes single values out of the form-encoded request body, and `StepUntil` bounds
 * the waiting. The focus test instead puts the box in a real headless window, since it looks at
 * styled borders.
 */
using Avalonia.Headless.XUnit;
using Ovenly.Shopping;
using Ovenly.Tests.Backend;
using Reply = Ovenly.Tests.Backend.ScriptedHandler.Reply;

namespace Ovenly.Tests.Shopping;

/// <summary>The ingredient search box: what it sends, what it refuses, and how it looks while a search runs.</summary>
public sealed class EnterSearchItemTests
{
    private const string Found = """{"recipes":[{"id":1,"name":"Scones","combolist":"x,egg"}]}""";

    /// <summary>
    /// Focused, the search box rings itself, icon and all, in the app's terracotta; the field inside draws no
    /// border of its own that would cut in beside the icon.
    /// </summary>
    [AvaloniaFact]
    public void Focus_rings_the_whole_search_box_in_the_apps_colour()
    {
        using var world = new BackendWorld();
        var box = new entersearchitem(world.Db, world.Dialogs);
        var window = new Avalonia.Controls.Window { Width = 430, Height = 932, Content = box };
        window.Show();
        var outline = Avalonia.Controls.NameScopeExtensions.Find<Avalonia.Controls.Border>(box, "_searchBox")!;
        // Read before the box is opened and focused, so the later comparison proves that focus
        // changed the colour.
        var idle = ((Avalonia.Media.ISolidColorBrush)outline.BorderBrush!).Color;

        box.Open();
        box._enteritemINPUT.Focus();
        // Focus styling is applied through the dispatcher, so its queue is run before the brush is
        // read.
        Avalonia.Threading.Dispatcher.UIThread.RunJobs();
        window.UpdateLayout();

        Assert.NotEqual(idle, ((Avalonia.Media.ISolidColorBrush)outline.BorderBrush!).Color);
        Assert.Equal(Avalonia.Media.Color.Parse("#C8553D"), ((Avalonia.Media.ISolidColorBrush)outline.BorderBrush!).Color);
        var inner = Avalonia.VisualTree.VisualExtensions.GetVisualDescendants(box._enteritemINPUT).OfType<Avalonia.Controls.Border>().First(b => b.Name == "PART_BorderElement");
        // `PART_BorderElement` is the border inside the text box's own template; a zero thickness
        // leaves the outer box to draw the ring.
        Assert.Equal(default, inner.BorderThickness);
        Assert.True(Avalonia.Application.Current!.TryGetResource("SystemAccentColor", Avalonia.Styling.ThemeVariant.Light, out var accent));
        Assert.Equal(Avalonia.Media.Color.Parse("#C8553D"), accent);
        window.Close();
    }

    /// <summary>
    /// Only the ends are trimmed: the double space in "EGG  butter,flour" is sent as typed, while
    /// the tab and line break around "Lemon" go.
    /// </summary>
    [AvaloniaTheory]
    [InlineData("  Eggs, Milk  ", "eggs, milk")]
    [InlineData("EGG  butter,flour", "egg  butter,flour")]
    [InlineData("\tLemon\n", "lemon")]
    public void The_input_is_sent_in_lower_case_without_outer_white_space(string typed, string sent)
    {
        using var world = new BackendWorld();
        world.Handler.On("/searchNameIngredient.php", Reply.Body(Found));
        var box = new entersearchitem(world.Db, world.Dialogs);
        box.Open();
        box.Text = typed;

        box.makeSearchListCombos();
        StepUntil(world, () => box.Search.IsCompleted);

        // `Single` also fails on a second request, so one press must send exactly one.
        var request = Assert.Single(world.Handler.Requests);
        Assert.Equal(sent, Field(request.Body, "ingredients"));
        Assert.Equal("POST", Field(request.Body, "REQUEST_METHOD"));
    }

    /// <summary>
    /// `ClearPlaceholder` makes the difference from the refused case below: the box is just as
    /// empty, but the search goes out.
    /// </summary>
    [AvaloniaFact]
    public void After_clearing_the_placeholder_an_untouched_input_sends_an_empty_ingredients_field()
    {
        using var world = new BackendWorld();
        var box = new entersearchitem(world.Db, world.Dialogs);
        box.Open();
        box.ClearPlaceholder();

        box.makeSearchListCombos();
        StepUntil(world, () => box.Search.IsCompleted);

        // `Field` gives null for a missing field, so comparing with "" proves that the field was
        // sent with no value.
        Assert.Equal("", Field(Assert.Single(world.Handler.Requests).Body, "ingredients"));
        Assert.DoesNotContain(world.Dialogs.Alerts, a => a.Title == "Search Error");
    }

    [AvaloniaFact]
    public void An_empty_input_is_refused_and_leaves_the_box_open_and_pressable()
    {
        using var world = new BackendWorld();
        var box = new entersearchitem(world.Db, world.Dialogs);
        box.Open();

        box.makeSearchListCombos();
        world.Loop.Step();

        // The whole alert is compared, and `Single` rules out a second one.
        Assert.Equal(("Search Error", "Nothing to search for.", "OK"), Assert.Single(world.Dialogs.Alerts));
        Assert.Empty(world.Handler.Requests);
        // A refusal must leave the box as it was before the press, so that the cook can type
        // something and search again.
        Assert.True(box.open);
        Assert.True(box._hideme.IsVisible);
        Assert.True(box._searchBTN.IsEnabled);
        Assert.Equal("Search", box._searchTXT.Text);
    }

    [AvaloniaFact]
    public void While_a_search_runs_the_button_is_blocked_and_the_answer_closes_the_box_and_titles_the_results()
    {
        using var world = new BackendWorld();
        // The answer is held back until `Release`, which keeps the search running long enough to
        // inspect the box in between.
        var held = Reply.Held(Found);
        world.Handler.On("/searchNameIngredient.php", held);
        var titles = new List<string>();
        var box = new entersearchitem(world.Db, world.Dialogs) { PageTitle = titles.Add };
        Assert.False(box.open);
        Assert.False(box._hideme.IsVisible);

        box.Open();
        box.Text = "egg";
        // Opening a box that is already open must not wipe the text typed so far.
        box.Open();
        Assert.Equal("egg", box.Text);
        // Both flags are set to the opposite of what the search must leave, so the checks below
        // cannot pass on old values.
        world.Db.clearRecipeCells = false;
        world.Db.foundSearchIngredient = true;

        box.makeSearchListCombos();
        // No frame has run since the call, so these changes must happen inside
        // `makeSearchListCombos` itself and not when the answer comes.
        Assert.True(world.Db.clearRecipeCells);
        Assert.False(world.Db.foundSearchIngredient);
        Assert.False(box._searchBTN.IsEnabled);
        Assert.Equal("Searching...", box._searchTXT.Text);
        Assert.True(box.open);

        held.Release();
        StepUntil(world, () => box.Search.IsCompleted);

        Assert.Equal(["SEARCH RESULTS"], titles);
        Assert.False(box.open);
        Assert.False(box._hideme.IsVisible);
        Assert.True(box._searchBTN.IsEnabled);
        Assert.Equal("Search", box._searchTXT.Text);
        // Closing also drops the typed text, so "egg" does not return with the next opening.
        Assert.Equal("", box.Text);
    }

    /// <summary>
    /// An empty body and a body that is not JSON must both end like an answered search: box closed,
    /// button enabled and label reset.
    /// </summary>
    [AvaloniaTheory]
    [InlineData("")]
    [InlineData("<html>not json</html>")]
    public void A_failed_search_never_leaves_the_box_on_searching(string answer)
    {
        using var world = new BackendWorld();
        world.Handler.On("/searchNameIngredient.php", Reply.Body(answer));
        var box = new entersearchitem(world.Db, world.Dialogs);
        box.Open();
        box.Text = "kale";

        box.makeSearchListCombos();
        StepUntil(world, () => box.Search.IsCompleted);

        Assert.False(box.open);
        Assert.True(box._searchBTN.IsEnabled);
        Assert.Equal("Search", box._searchTXT.Text);
    }

    /// <summary>
    /// Returns the first decoded value for `name`, "" when the field is there but empty, and null
    /// when it is missing or there is no body. Each pair is cut at its first "=", so a value may
    /// contain more of them. "+" becomes a space before unescaping, so an encoded plus (%2B)
    /// survives; "egg++butter%2Cflour" reads as "egg  butter,flour".
    /// </summary>
    private static string? Field(string? body, string name) =>
        (body ?? "").Split('&')
            .Select(pair => pair.Split('=', 2))
            .Where(kv => Uri.UnescapeDataString(kv[0]) == name)
            .Select(kv => Uri.UnescapeDataString(kv[1].Replace('+', ' ')))
            .FirstOrDefault();

    /// <summary>Steps frames until <paramref name="done"/>; with nothing queued it waits for the scripted network (10 s at most).</summary>
    private static void StepUntil(BackendWorld world, Func<bool> done) => world.Loop.RunUntil(done, "the search", seconds: 10);
}
