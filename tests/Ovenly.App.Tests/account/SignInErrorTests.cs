/*
 * Drives failed sign-ups and sign-ins from the form to the alert, then tests the two steps beneath
 * on their own. The first theory goes through the whole AccountWorld with a real refusal for each
 * row. The second hands ready-made results to LogTaskCompletion, for outcomes such as two errors
 * at once or a cancellation. The third checks how IdentityError turns a service message into a
 * kind, and needs no world.
 */
using Avalonia.Headless.XUnit;
using Ovenly.Account;

namespace Ovenly.Tests.Account;

/// <summary>Every refusal of the identity service reaches the user as one "SIGN IN ERROR" alert, and the login buttons work again.</summary>
[Collection(nameof(AccountCollection))]
public sealed class SignInErrorTests
{
    /// <summary>
    /// The first value is more than a label: the test chooses the state of the service and the
    /// address to type from it, so a new row needs a matching case there.
    /// </summary>
    public static TheoryData<string, string, string> Refusals => new()
    {
        { "address already used", "sign-up", "This email address is already in use." },
        { "wrong password", "sign-in", "The password is invalid." },
        { "malformed address", "sign-up", "The email address is badly formatted." },
        { "no such user", "sign-in", "User not found." },
        { "service down", "sign-in", "We are having trouble connecting at the moment." },
    };

    [AvaloniaTheory]
    [MemberData(nameof(Refusals))]
    public async Task A_refusal_shows_its_alert_and_gives_the_buttons_back(string refusal, string form, string message)
    {
        await using var world = await AccountWorld.StartAsync(identityDown: refusal == "service down");
        // The existing account can only be made while the service is up, so the "service down" row
        // goes without it.
        if (refusal != "service down")
            await world.CreateAccountElsewhereAsync("taken@example.com", "right-password");
        // Each address is one the form itself accepts, since it is not empty, so the refusal has
        // to come from the identity call. The default covers "no such user" and "service down".
        var email = refusal switch
        {
            "address already used" or "wrong password" => "taken@example.com",
            "malformed address" => "not an address",
            _ => "nobody@example.com",
        };
        if (form == "sign-up")
        {
            world.Login.FillSignUp("Ada", "", email, "secret1", "secret1");
            world.Login.HandleSignUp();
            Assert.False(world.Login._signUpBTNs[0].interactable);
        }
        else
        {
            world.Login.SignIn();
            world.Login.FillSignIn(email, "wrong-password");
            world.Login.HandleSignIn();
            Assert.False(world.Login._signInBTNs[0].interactable);
        }

        world.RunUntil(() => world.Dialogs.All.Count > 0, "the alert");
        // Running on after the first alert gives a second one the chance to appear, which the
        // comparison of the whole list would then catch.
        world.Settle();

        Assert.Equal([$"alert|SIGN IN ERROR|{message}|Ok"], world.Dialogs.All.Select(d => d.ToString()));
        // Both forms are checked whichever one was used, because a refusal has to give back the
        // buttons of the other form too.
        Assert.True(world.Login._signInBTNs[0].interactable, "sign-in button");
        Assert.True(world.Login._signInBTNs[1].interactable, "forgot-password button");
        Assert.True(world.Login._signUpBTNs[0].interactable, "sign-up button");
        Assert.Equal(0, world.Store.GetNumberUsers());
    }

    public static TheoryData<string, IdentityResult, string[]> Completions => new()
    {
        { "two errors", IdentityResult.Failure(new IdentityError(IdentityErrorKind.WrongPassword, "INVALID_PASSWORD"), new IdentityError(IdentityErrorKind.MissingEmail, "MISSING_EMAIL")),
            ["The password is invalid.", "An empty email is not allowed."] },
        { "a failure without errors", IdentityResult.Failure(), ["We are having trouble connecting at the moment."] },
        { "an unknown code", IdentityResult.Failure("INVALID_LOGIN_CREDENTIALS"), ["We are having trouble connecting at the moment."] },
        { "cancelled", IdentityResult.Cancelled, [] },
    };

    [AvaloniaTheory]
    [MemberData(nameof(Completions))]
    public async Task Completion_handling_shows_one_alert_per_error_and_nothing_when_cancelled(string why, IdentityResult result, string[] messages)
    {
        await using var world = await AccountWorld.StartAsync();
        // Switched off by hand, as it would be during a request, so that the last check can see
        // whether the completion switched it on again.
        world.Login._signInBTNs[0].interactable = false;

        var ok = world.Account.LogTaskCompletion(result, "Sign-in");

        Assert.False(ok);
        Assert.Equal(messages, world.Alerts("SIGN IN ERROR"));
        // The comparison with zero binds first: the button must be on exactly when there was an
        // alert. A cancelled result also returns false, but leaves the button off.
        Assert.True(world.Login._signInBTNs[0].interactable == messages.Length > 0, why);
    }

    /// <summary>
    /// The code has to match as a whole, not as a prefix: "INVALID_EMAIL" has its own kind while
    /// "INVALID_EMAIL_ADDRESS" is Other. Text after " : " is ignored, and an empty or null message
    /// is Other.
    /// </summary>
    [Theory]
    [InlineData("EMAIL_EXISTS", IdentityErrorKind.EmailAlreadyInUse)]
    [InlineData("WEAK_PASSWORD : Password should be at least 6 characters", IdentityErrorKind.Other)]
    [InlineData("INVALID_PASSWORD : detail after the code", IdentityErrorKind.WrongPassword)]
    [InlineData("EMAIL_NOT_FOUND", IdentityErrorKind.UserNotFound)]
    [InlineData("INVALID_EMAIL", IdentityErrorKind.InvalidEmail)]
    [InlineData("MISSING_EMAIL", IdentityErrorKind.MissingEmail)]
    [InlineData("INVALID_EMAIL_ADDRESS", IdentityErrorKind.Other)]
    [InlineData("", IdentityErrorKind.Other)]
    [InlineData(null, IdentityErrorKind.Other)]
    public void Error_kind_is_read_from_the_code_before_the_detail(string? message, IdentityErrorKind kind) =>
        Assert.Equal(kind, IdentityError.FromMessage(message).Kind);
}
