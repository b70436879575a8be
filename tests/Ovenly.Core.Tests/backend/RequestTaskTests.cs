/*
 * Exercises the timing of backend requests on the frame loop. world.Start launches a task and
 * returns before its answer is handled; world.Loop.Step runs a frame, and the handling then shows
 * in the recorded hook calls. Replies made with Reply.Held stay pending until Release, which lets
 * a test act between sending and answering. A second, small class checks the client's static
 * instance.
 */
using Ovenly.Backend;
using Ovenly.Runtime;
using static Ovenly.Tests.Backend.ScriptedHandler;

namespace Ovenly.Tests.Backend;

/// <summary>How request tasks run on the loop: sent inside the caller, handled on a later frame in arrival order, dropped with their owner.</summary>
public sealed class RequestTaskTests
{
    /// <summary>
    /// Builds an answer such as {"recipes":[{"id":1,"name":"A"}]} for (1, "A"). Names are inserted
    /// unescaped, so they must not contain quotes or backslashes.
    /// </summary>
    private static string List(params (int Id, string Name)[] recipes) =>
        "{\"recipes\":[" + string.Join(",", recipes.Select(r => $"{{\"id\":{r.Id},\"name\":\"{r.Name}\"}}")) + "]}";

    [Fact]
    public void A_request_is_sent_at_once_but_its_answer_waits_for_the_next_frame()
    {
        using var world = new BackendWorld();
        world.Handler.On("/getRecipesCatListOrder.php", Reply.Body(List((1, "A"))));

        world.Start((db, ct) => db.getRecipes(1, "/getRecipesCatListOrder.php", ct));

        Assert.Single(world.Handler.Requests);
        Assert.Empty(world.Hooks.Calls);
        world.Loop.Step();
        Assert.Contains("addRecipes", world.Hooks.Calls);
    }

    [Fact]
    public void Answers_are_handled_in_the_order_they_arrive_not_the_order_they_were_asked()
    {
        using var world = new BackendWorld();
        var first = Reply.Held(List((1, "First")));
        var second = Reply.Held(List((2, "Second")));
        // Replies are dequeued in request order, so the first request waits on first and the
        // second on second.
        world.Handler.On("/getRecipesCatListOrder.php", first).On("/getRecipesCatListOrder.php", second);
        world.Start((db, ct) => db.getRecipes(1, "/getRecipesCatListOrder.php", ct));
        world.Start((db, ct) => db.getRecipes(2, "/getRecipesCatListOrder.php", ct));
        world.Loop.Step();
        Assert.Empty(world.Hooks.Calls);

        // Released in reverse before a single step, so that one frame has both answers to handle
        // and their order is decided by arrival.
        second.Release();
        first.Release();
        world.Loop.Step();

        // Splitting "setupCell 2 Second ..." on spaces puts the name at index 2, which works only
        // for one-word names.
        var cells = world.Hooks.Calls.Where(c => c.StartsWith("setupCell", StringComparison.Ordinal)).Select(c => c.Split(' ')[2]);
        Assert.Equal(["Second", "First"], cells);
    }

    [Fact]
    public void An_answer_for_an_owner_that_went_away_touches_nothing()
    {
        using var world = new BackendWorld();
        var panel = new TaskOwner(world.Loop);
        var answer = Reply.Held(List((1, "A")));
        world.Handler.On("/getRecipesCatListOrder.php", answer);
        world.Start((db, ct) => db.getRecipes(1, "/getRecipesCatListOrder.php", ct), panel);

        // The owner goes while the request is still pending, so the answer arrives with nobody to
        // receive it.
        panel.Destroy();
        answer.Release();
        world.Loop.Step();
        // A second frame would expose handling that was merely delayed.
        world.Loop.Step();

        Assert.Empty(world.Hooks.Calls);
        Assert.Empty(world.Dialogs.Alerts);
    }

    [Fact]
    public void Buttons_are_unpressable_while_a_user_request_runs_and_pressable_after_any_outcome()
    {
        using var world = new BackendWorld();
        var buttons = new[] { new Button(), new Button() };
        // An empty user answer ends in an alert, so the buttons must become pressable again on a
        // failing path too.
        var answer = Reply.Held("");
        world.Handler.On("/getUser.php", answer);

        world.Start((db, ct) => db.GetUser("u1", "a@b.c", buttons, ct));
        Assert.All(buttons, b => Assert.False(b.interactable));

        answer.Release();
        world.Loop.Step();
        Assert.All(buttons, b => Assert.True(b.interactable));
        Assert.Single(world.Dialogs.Alerts);
    }

    [Fact]
    public void Regaining_focus_runs_one_verification_check_and_losing_it_ends_justsignedup()
    {
        using var world = new BackendWorld();
        world.Db.justsignedup = true;

        world.Db.OnApplicationFocus(true);
        // No step is needed, since the request is sent inside OnApplicationFocus.
        Assert.Equal("/getCurrentDate.php", Assert.Single(world.Handler.Requests).Path);
        Assert.True(world.Db.justsignedup);

        world.Db.OnApplicationFocus(false);
        Assert.False(world.Db.justsignedup);
        // Still the one request from gaining focus: losing it sends nothing.
        Assert.Single(world.Handler.Requests);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void An_answer_with_a_byte_order_mark_reads_and_an_oversized_one_is_a_transport_error(bool oversized, bool handled)
    {
        using var world = new BackendWorld();
        var body = "\uFEFF" + List((1, "A"));
        // Padding with MaxAnswerBytes spaces on top of the list exceeds the limit, while trailing
        // spaces keep the JSON valid, so size alone causes the rejection.
        if (oversized)
            body += new string(' ', dwDatabseManager.MaxAnswerBytes);
        world.Handler.On("/getRecipesCatListOrder.php", Reply.Body(body));

        world.Run((db, ct) => db.getRecipes(1, "/getRecipesCatListOrder.php", ct));

        Assert.Equal(handled, world.Hooks.Calls.Contains("addRecipes"));
        Assert.Empty(world.Dialogs.Alerts);
    }

    private sealed class Button : IInteractable
    {
        /// <summary>
        /// Starts pressable, so finding it false during the request proves that the client changed
        /// it.
        /// </summary>
        public bool interactable { get; set; } = true;
    }
}

/// <summary>The backend client is reachable through its fixed field once made.</summary>
[Collection(PublishedInstances.Name)]
public sealed class BackendInstanceTests
{
    [Fact]
    public void The_client_publishes_itself_as_instance()
    {
        using var world = new BackendWorld();
        // Compares references, so a separate client with equal state would fail.
        Assert.Same(world.Db, dwDatabseManager.instance);
    }
}
