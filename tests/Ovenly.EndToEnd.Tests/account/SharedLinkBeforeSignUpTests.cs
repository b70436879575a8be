using Avalonia.Headless.XUnit;
using Ovenly.Shell;

namespace Ovenly.Tests.Account;

/// <summary>
/// A newcomer follows a shared recipe link to the app: nobody is signed in yet, so the recipe waits behind the
/// sign-up, and opens once the new account is confirmed instead of being lost under the chapters.
/// </summary>
[Collection(HeadlessUi.Name)]
public sealed class SharedLinkBeforeSignUpTests
{
    [AvaloniaFact]
    public async Task A_recipe_link_received_at_the_sign_up_screen_opens_once_the_account_is_confirmed()
    {
        await using var app = await AppSession.StartAsync();
        app.Open();
        app.PastSplash();
        Assert.Equal(SplashDecision.Login, app.World.Splash.Decision);

        app.World.ReceiveLink("https://ovenly.example/ovenly_gf?id=7");
        app.Advance(1);
        Assert.NotEqual(dishwiseManager.RecipeDetailsPanel, app.World.Manager.Top._whichpanel);
        Assert.Equal("7", app.World.Account.dynamicLinkRecipeName);

        await AccountJourneyTests.SignUpVerified(app, "newcomer@example.com", "Sh4red-L1nk-Pw");

        await app.Until(() => app.World.Manager.Top._whichpanel == dishwiseManager.RecipeDetailsPanel
            && app.World.RecipePage._recipename == "Smoked Haddock Kedgeree", "the shared recipe's page");
        Assert.Equal("", app.World.Account.dynamicLinkRecipeName);
    }
}
