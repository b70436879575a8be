/*
 * Checks the app-wide actions inside a complete headless app that is already past its splash.
 * Prompts are read from the world's Overlay, opened addresses from the recording t.Urls, and open
 * panels from t.Stack, where 0 is the home panel at the bottom. Actions called directly show their
 * prompt at once, while those named through InvokeAction wait for the next step of the loop.
 */
using Avalonia.Headless.XUnit;
using Ovenly.Runtime;
using Ovenly.Shell;

namespace Ovenly.Tests.Shell;

public class AppActionsTests
{
    [AvaloniaTheory]
    [InlineData(0, "rate", true)]
    [InlineData(1, "later", false)]
    [InlineData(2, "never", false)]
    public void The_rate_prompt_has_three_buttons_and_only_logs_its_result(int press, string result, bool opensStore)
    {
        using var t = TestWorld.Create().PastSplash();
        var lines = new List<string>();
        void OnLine(string level, string category, string message) => lines.Add(message);
        // Log.Line outlives this test, so the handler is taken off in the finally block even when
        // an assertion fails; otherwise it would go on collecting lines from later tests.
        Log.Line += OnLine;
        try
        {
            t.World.Actions.RateApp();
            var overlay = t.World.Overlay;
            Assert.Equal("Rate Our App", overlay.CurrentTitle);
            Assert.Equal("Please take a moment to rate ovenly Gluten Free", overlay.CurrentMessage);
            Assert.Equal(["Rate Now", "Later", "No, Thanks"], overlay.CurrentButtons);
            overlay.Press(press);
            Assert.False(overlay.IsShowing);
            Assert.Contains("Rate this app result: " + result, lines);
            Assert.Equal(opensStore, t.Urls.Opened.Any(u => u.Contains("id1475208316", StringComparison.Ordinal)));
        }
        finally { Log.Line -= OnLine; }
    }

    [AvaloniaTheory]
    [InlineData(nameof(AppActions.facebookSM), "https://www.facebook.com/ovenlyglutenfree")]
    [InlineData(nameof(AppActions.instagramSM), "https://www.instagram.com/ovenlyglutenfree")]
    [InlineData(nameof(AppActions.pintrestSM), "https://www.pinterest.com/ovenlyglutenfree")]
    public void Social_actions_open_the_product_pages(string action, string url)
    {
        // The action is passed by its method name, as a button would name it, and the address is
        // opened during the step that follows.
        using var t = TestWorld.Create().PastSplash();
        t.Manager.InvokeAction(action);
        t.Step();
        Assert.Equal([url], t.Urls.Opened);
    }

    [AvaloniaFact]
    public void Named_operations_run_at_the_next_update_and_unknown_names_are_ignored()
    {
        using var t = TestWorld.Create().PastSplash();
        t.Manager.InvokeAction("addTerms");
        // The unknown name neither throws nor disturbs the one queued before it: the stack stays
        // at "0" until the step and then holds just the panel of addTerms, "0 8".
        t.Manager.InvokeAction("dropDatabase");
        Assert.Equal("0", string.Join(' ', t.Stack));
        t.Step();
        Assert.Equal("0 8", string.Join(' ', t.Stack));
        Assert.Contains("addContactUs", t.Manager.ActionNames);
        Assert.DoesNotContain("Contact", t.Manager.ActionNames);
    }

    [AvaloniaFact]
    public void No_internet_shows_the_connection_error()
    {
        using var t = TestWorld.Create().PastSplash();
        t.World.Actions.noInternet();
        Assert.Equal("Connection Error", t.World.Overlay.CurrentTitle);
        Assert.Equal("Oops, we are unable to connect.\nPlease double check your internet connection.", t.World.Overlay.CurrentMessage);
        Assert.Equal(["OK"], t.World.Overlay.CurrentButtons);
    }

    [AvaloniaFact]
    public void Restart_builds_a_new_world_in_the_same_window()
    {
        using var t = TestWorld.Create().PastSplash();
        // Opens a second panel first, so that the new world's stack of [0] proves the old panels
        // are not carried over.
        t.Manager.addFavs();
        var old = t.World;
        var fresh = AppWorld.Restart();
        try
        {
            Assert.NotSame(old, fresh);
            Assert.Same(fresh, AppWorld.Current);
            Assert.Same(fresh.Manager, dishwiseManager.instance);
            Assert.Equal([0], fresh.Manager._activePanels.Select(p => p._whichpanel));
            Assert.Same(fresh.Root, t.Window.Content);
            // The old manager's lifetime token is cancelled by the restart, which tells work still
            // tied to that world to stop.
            Assert.True(old.Manager.Lifetime.IsCancellationRequested);
        }
        finally { fresh.Dispose(); }
    }
}
