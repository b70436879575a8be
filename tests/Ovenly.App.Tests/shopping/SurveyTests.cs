/*
 * Checks the survey's star rows, its stored answers and how long the form stays on screen. The
 * first theory drives a single rateCell; the next test saves through an account world and reopens
 * the form twice. Another holds answers back to control when they arrive, and the last opens the
 * survey from the shell's menu before changing tab or focus. Star arguments count from 0 while
 * ratings count from 1, so pressing star 2 on an empty row gives 3. Answers are handled as the
 * loop is driven, so checks on them come after RunUntil.
 */
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Ovenly.Runtime;
using Ovenly.Shopping;
using Ovenly.Tests.Account;
using Ovenly.Tests.Backend;
using Reply = Ovenly.Tests.Backend.ScriptedHandler.Reply;

namespace Ovenly.Tests.Shopping;

/// <summary>
/// xunit runs the tests of one collection one after another, so this class does not overlap others
/// in the same collection.
/// </summary>
[Collection(nameof(AccountCollection))]
public sealed class SurveyTests
{
    /// <summary>
    /// An unlit star k gives the rating k + 1 and a lit one gives k. Taps 2, 3, 1 go 3, 4, then 1,
    /// because star 1 is already lit by then; taps 4, 4 go 5, then 4.
    /// </summary>
    [AvaloniaTheory]
    [InlineData(new int[0], 0)]
    [InlineData(new[] { 2 }, 3)]
    [InlineData(new[] { 2, 3 }, 4)]
    [InlineData(new[] { 2, 3, 1 }, 1)]
    [InlineData(new[] { 0, 0 }, 0)]
    [InlineData(new[] { 4, 4 }, 4)]
    [InlineData(new[] { 4, 0 }, 0)]
    public void Stars_light_up_to_the_tapped_star_and_a_lit_star_takes_the_rating_below_it(int[] taps, int rating)
    {
        var row = new rateCell();
        foreach (var tap in taps)
            row.PressedStar(tap);
        Assert.Equal(rating, row._rating);
        Assert.Equal(Enumerable.Range(0, rateCell.Stars).Select(k => k < rating), row._starsON.Select(s => s.IsVisible));
    }

    [AvaloniaFact]
    public async Task Saved_answers_come_back_on_every_opening_never_the_unsaved_stars()
    {
        await using var world = await AccountWorld.StartAsync();
        using (var other = new HttpClient())
        {
            var added = await other.PostAsync(world.Config.BackendUrl + "/addUser.php", new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["key"] = AccountWorld.Key, ["userid"] = "user-1", ["username"] = "Ada", ["email"] = "ada@example.com", ["postcode"] = "AB1", ["measuring"] = "0",
            }));
            Assert.Contains("success", await added.Content.ReadAsStringAsync());
        }
        // The same user id now exists in the backend, through the post above, and in the app's own
        // store.
        world.Store.AddUser("user-1", "Ada", "ada@example.com", "AB1", 0, 1, "202501011200");
        var form = new survey(world.Backend);
        world.Survey = form;

        form.ShowHide(true);
        form.SetComment("Lovely bread");
        form.PressedStar(0, 2);
        form.PressedStar(3, 4);
        form.SaveSurvey();
        world.RunUntil(() => world.Alerts("Thanks").Count == 1, "the thanks");
        Assert.False(form.IsShown);
        Assert.All(form._btns, b => Assert.True(b.interactable));

        for (var opening = 0; opening < 2; opening++)
        {
            form.ShowHide(true);
            // Checked before the loop runs again: opening clears the stars at once, and the stored
            // 3 comes only with the answer. On the second pass the row tapped without saving must
            // be back at 0 too.
            Assert.Equal(0, form._ratings[0]._rating);
            world.RunUntil(() => form._ratings[0]._rating == 3, "the stored answers");
            Assert.Equal([3, 0, 0, 5, 0], form._ratings.Select(r => r._rating));
            Assert.Equal("Lovely bread", form.Comment);
            form.PressedStar(1, 1); // not saved
            form.ShowHide(false);
        }
    }

    /// <summary>
    /// The stored answer is three stars for recipes. Whatever the order in which answers arrive, and whatever the
    /// user tapped before they did, the newest opening shows the stored answer: never the toggled 2.
    /// </summary>
    [AvaloniaTheory]
    [InlineData("reopened before the first answer came")]
    [InlineData("a star tapped before the answer came")]
    public void The_survey_shows_the_stored_rating_of_its_newest_opening(string journey)
    {
        using var world = new BackendWorld();
        var first = Reply.Held("""{"comment":"first","recipes":3}""");
        var second = Reply.Held("""{"comment":"second","recipes":3}""");
        world.Handler.On("/getSurvey.php", first).On("/getSurvey.php", second);
        var form = new survey(world.Db);
        world.Hooks.SurveyForm = form;

        form.ShowHide(true);
        if (journey.StartsWith("reopened", StringComparison.Ordinal))
        {
            form.ShowHide(false);
            form.ShowHide(true);
        }
        else
        {
            // One opening sends one request, so only the first reply is released; the shared
            // reference makes the second release below a no-op.
            second = first;
            form.PressedStar(0, 2);
        }
        first.Release();
        if (!ReferenceEquals(second, first)) second.Release();

        var expected = journey.StartsWith("reopened", StringComparison.Ordinal) ? "second" : "first";
        world.Loop.RunUntil(() => form.Comment == expected, $"the {expected} survey's comment", seconds: 10);
        // Extra steps give a late answer or a pending tap the chance to overwrite the rating
        // before it is checked.
        for (var i = 0; i < 5; i++) world.Loop.Step();

        Assert.Equal(expected, form.Comment);
        // The tap alone already gives 3. If the answer were applied as another press of star 2,
        // that star would be lit and the rating would fall to 2.
        Assert.Equal(3, form._ratings[0]._rating);
        Assert.Equal([true, true, true, false, false], form._ratings[0]._starsON.Select(s => s.IsVisible));
    }

    [AvaloniaTheory]
    [InlineData("TabFavs", false)]
    [InlineData("TabHome", false)]
    [InlineData("focus", true)]
    public void The_survey_goes_with_the_page_it_was_opened_over(string step, bool staysOpen)
    {
        using var t = ShoppingWorld.Create().ReadyForTaps().Open();
        t.Settle();
        t.Tap(t.World.Shell.FindControl<Button>("TabMore")!);
        t.Step(10);
        t.Settle();
        t.Tap(t.World.Shell.FindControl<Button>("MenuSurvey")!);
        t.Step(2);
        t.Settle();
        Assert.True(t.World.Survey.IsShown);

        if (step == "focus")
        {
            // Coming back to the window rebuilds the shopping page under the survey: the survey stays.
            t.World.Focus.Set(false);
            t.World.Focus.Set(true);
        }
        else
        {
            // For the tab cases the step text is also the name of the button to tap.
            t.Tap(t.World.Shell.FindControl<Button>(step)!);
        }
        t.Step(10);
        t.Settle();

        Assert.Equal(staysOpen, t.World.Survey.IsShown);
        Assert.Equal(step == "focus", t.World.Manager.Top._whichpanel == 2);
    }
}
