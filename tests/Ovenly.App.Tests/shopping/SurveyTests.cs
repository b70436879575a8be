using Avalonia.Headless.XUnit;
using Ovenly.Shopping;
using Ovenly.Tests.Account;

namespace Ovenly.Tests.Shopping;

[Collection(nameof(AccountCollection))]
public sealed class SurveyTests
{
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
        world.Store.AddUser("user-1", "Ada", "ada@example.com", "AB1", 0, 1, "202501011200");
        var form = new survey(world.Backend);
        world.Backend.Hooks.Survey = form;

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
            Assert.Equal(0, form._ratings[0]._rating);
            world.RunUntil(() => form._ratings[0]._rating == 3, "the stored answers");
            Assert.Equal([3, 0, 0, 5, 0], form._ratings.Select(r => r._rating));
            Assert.Equal("Lovely bread", form.Comment);
            form.PressedStar(1, 1); // not saved
            form.ShowHide(false);
        }
    }
}
