using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Ovenly.Tests.Account;

namespace Ovenly.Tests.Shopping;

/// <summary>The feedback survey of the running app: opened from the menu, answered, saved to the backend, and shown again with those answers.</summary>
[Collection(HeadlessUi.Name)]
public sealed class SurveyJourneyTests
{
    [AvaloniaFact]
    public async Task Answers_sent_from_the_menus_survey_come_back_when_it_is_opened_again()
    {
        await using var app = await AppSession.StartAsync();
        app.Open();
        app.PastSplash();
        await AccountJourneyTests.SignUpVerified(app, "survey@example.com", "Rice-fl0ur-Pw");
        var survey = app.World.Survey;
        Assert.False(survey.IsShown);

        app.World.Shell.ShowMenu(true);
        app.Pump();
        app.Tap(AppSession.Find<Button>(app.World.Shell, "MenuSurvey"));
        Assert.True(survey.IsShown);
        Assert.False(app.World.Shell.IsMenuShowing);

        app.Tap(survey._ratings[0]._rateBTNs[3]); // recipes: 4 stars
        app.Tap(survey._ratings[4]._rateBTNs[1]); // price: 2 stars
        Assert.Equal(4, survey._ratings[0]._rating);
        app.Type(AppSession.Find<TextBox>(survey, "_commentIF"), "More bread, please");
        Assert.Equal("More bread, please", survey.Comment);
        app.Tap(AppSession.Find<Button>(survey, "_saveBTN"));
        await app.UntilAlert("Thanks");
        Assert.False(survey.IsShown);

        // Opening again clears the form and fills it with what the backend kept.
        survey.ShowHide(true);
        await app.Until(() => survey.Comment == "More bread, please", "the stored answers");
        Assert.Equal([4, 0, 0, 0, 2], survey._ratings.Select(r => r._rating));
    }
}
