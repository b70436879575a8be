/*
 * Fills the login forms of a freshly started AccountWorld, calls their handlers directly and
 * compares the dialogs that were recorded. The refusal tests never move the loop between the
 * handler and the checks, so a refusal has to be complete when the handler returns. The count of
 * identity calls then proves that the form stopped the request itself. One sign-up goes through to
 * the store, to pin down what the checks let pass.
 */
using Avalonia.Headless.XUnit;

namespace Ovenly.Tests.Account;

/// <summary>The sign-up and sign-in forms refuse incomplete input with their alerts and send nothing.</summary>
[Collection(nameof(AccountCollection))]
public sealed class FormValidationTests
{
    [AvaloniaTheory]
    [InlineData("", "a@b.c", "secret1", "secret1", "Input Error|Please enter your name")]
    [InlineData("Ada", "", "secret1", "secret1", "Email Error|Email can't be empty")]
    [InlineData("Ada", "a@b.c", "12345", "12345", "Password Error|Password needs to be at least 6 characters")]
    [InlineData("Ada", "a@b.c", "secret1", "secret2", "Password Error|Passwords need to match")]
    [InlineData("Ada", "a@b.c", "secret1", "Secret1", "Password Error|Passwords need to match")]
    public async Task Sign_up_refusals(string name, string email, string password, string confirmation, string alert)
    {
        await using var world = await AccountWorld.StartAsync();
        world.Login.FillSignUp(name, "", email, password, confirmation);
        world.Login.HandleSignUp();
        // The data holds title and message only: "Input Error|Please enter your name" is expected
        // as "alert|Input Error|Please enter your name|Ok". Comparing the whole list also rules
        // out a second dialog.
        Assert.Equal([$"alert|{alert}|Ok"], world.Dialogs.All.Select(d => d.ToString()));
        Assert.True(world.Login._signUpBTNs[0].interactable);
        Assert.Equal(0, world.Identity.Calls("signUp"));
    }

    [AvaloniaFact]
    public async Task A_name_of_spaces_and_a_6_character_password_pass_and_an_empty_postcode_is_sent_as_enter_postcode()
    {
        await using var world = await AccountWorld.StartAsync();
        world.Login.FillSignUp("   ", "", "spaces@example.com", "123456", "123456", measuring: 1);
        world.Login.HandleSignUp();
        // The button is off while the request is under way, which tells an accepted form from a
        // refused one before any answer arrives.
        Assert.False(world.Login._signUpBTNs[0].interactable);
        world.RunUntil(() => world.Alerts("Welcome.").Count == 1, "the Welcome. alert");
        world.Store.GetNumberUsers();
        var user = Assert.Single(world.Store.dw_users);
        // The three spaces are stored as typed, so the empty-name check must not trim.
        Assert.Equal(("   ", "enter postcode", 1), (user.username, user.postcode, user.measuring));
    }

    [AvaloniaTheory]
    [InlineData("", "secret1", "Email Error|Email can't be empty")]
    [InlineData("a@b.c", "12345", "Password Error|Password needs to be at least 6 characters")]
    public async Task Sign_in_refusals(string email, string password, string alert)
    {
        await using var world = await AccountWorld.StartAsync();
        world.Login.FillSignIn(email, password);
        world.Login.HandleSignIn();
        Assert.Equal([$"alert|{alert}|Ok"], world.Dialogs.All.Select(d => d.ToString()));
        Assert.Equal(0, world.Identity.Calls("signIn"));
    }

    [AvaloniaFact]
    public async Task Forgot_password_reads_the_sign_in_address_not_the_sign_up_one()
    {
        await using var world = await AccountWorld.StartAsync();
        world.Login.FillSignUp("Ada", "", "ada@example.com", "secret1", "secret1");
        // The sign-in address is still empty here, so the alert appears although the sign-up form
        // holds a valid one.
        world.Login.ForgotPassword();
        Assert.Equal(["Please enter the email address you signed up with."], world.Alerts("Input Error"));
    }
}
