/*
 * Drives the login form by typing and tapping in a headless window, each case with a server and
 * data folder of its own. A test starts the session, opens the app, passes the splash, fills the
 * sign-up or sign-in fields and presses a button or Enter. The session answers one-button alerts
 * by itself and notes them, so the tests compare its whole alert list, which also catches an alert
 * too many. Refusals from the service have to be awaited, while the form's own checks have
 * answered by the time the tap returns.
 */
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Input;
using Avalonia.Threading;
using Avalonia.Headless.XUnit;
using Avalonia.LogicalTree;

namespace Ovenly.Tests.Account;

/// <summary>
/// The login form of the running app: every refusal of the identity service (one case per kind) reaches the
/// user as its "SIGN IN ERROR" alert with the buttons usable again, and the form's own checks refuse bad input
/// before anything is sent.
/// </summary>
[Collection(HeadlessUi.Name)]
public sealed class LoginFormTests
{
    private const string Taken = "taken@example.com";

    public static TheoryData<string, string, string, string> Refusals => new()
    {
        // kind, form, address, message
        { "address already used", "sign-up", Taken, "This email address is already in use." },
        { "wrong password", "sign-in", Taken, "The password is invalid." },
        { "malformed address", "sign-up", "not an address", "The email address is badly formatted." },
        { "no such user", "sign-in", "nobody@example.com", "User not found." },
        { "service down", "sign-in", Taken, "We are having trouble connecting at the moment." },
    };

    [AvaloniaTheory]
    [MemberData(nameof(Refusals))]
    public async Task A_refusal_of_the_service_shows_its_alert_and_gives_the_buttons_back(string kind, string form, string email, string message)
    {
        // Only the identity address points at a closed port in the "service down" case; the
        // reference server still starts.
        await using var app = await AppSession.StartAsync(identityDown: kind == "service down");
        // Registering goes through that same identity address, so it would fail here when the port
        // is closed. In the other cases it makes the address both taken for sign-up and known for
        // sign-in, with a password the form is not given.
        if (kind != "service down")
            await app.CreateAccountElsewhereAsync(Taken, "the-right-password");
        app.Open();
        app.PastSplash();
        var login = app.World.Login;

        Button pressed;
        if (form == "sign-up")
        {
            Fill(app, "_su_nameIF", "Ada");
            Fill(app, "_su_emailIF", email);
            Fill(app, "_su_passwordIF", "secret1");
            Fill(app, "_su_confirmpasswordIF", "secret1");
            pressed = AppSession.Find<Button>(login, "_signUpBTN");
        }
        else
        {
            // The sign-up fields come first; this button switches to the sign-in ones, which have
            // to show before they are typed into.
            app.Tap(ButtonSaying(login, "I already have an account"));
            Assert.True(login.SignInShown);
            Fill(app, "_si_emailIF", email);
            Fill(app, "_si_passwordIF", "a-wrong-password");
            pressed = AppSession.Find<Button>(login, "_signInBTN");
        }
        app.Tap(pressed);
        // Checked before anything is awaited, while the request is still under way: the pressed
        // button must already be locked.
        Assert.False(pressed.IsEnabled);

        await app.UntilAlert("SIGN IN ERROR");
        // The alert and the unlocking are awaited separately, so the test does not rely on both
        // landing in the same frame.
        await app.Until(() => pressed.IsEnabled, "the button to come back");

        Assert.Equal([$"SIGN IN ERROR|{message}"], app.Alerts);
        foreach (var name in new[] { "_signInBTN", "_forgotBTN", "_signUpBTN" })
            Assert.True(AppSession.Find<Button>(login, name).IsEnabled, name);
        Assert.True(login.OverlayShown);
        Assert.Equal(0, app.World.Store.GetNumberUsers());
    }

    /// <summary>
    /// The password cases sit at the edges: "12345" is one character short of the minimum of 6, and
    /// "secret1" differs from "Secret1" only in case.
    /// </summary>
    [AvaloniaTheory]
    // sign-up: name, e-mail, password, confirmation
    [InlineData("sign-up", "", "a@b.c", "secret1", "secret1", "Input Error|Please enter your name")]
    [InlineData("sign-up", "Ada", "", "secret1", "secret1", "Email Error|Email can't be empty")]
    [InlineData("sign-up", "Ada", "a@b.c", "12345", "12345", "Password Error|Password needs to be at least 6 characters")]
    [InlineData("sign-up", "Ada", "a@b.c", "secret1", "Secret1", "Password Error|Passwords need to match")]
    // sign-in: e-mail, password
    [InlineData("sign-in", "", "", "secret1", "", "Email Error|Email can't be empty")]
    [InlineData("sign-in", "", "a@b.c", "12345", "", "Password Error|Password needs to be at least 6 characters")]
    // forgot password: the sign-in address, even with the sign-up one filled in
    [InlineData("forgot", "", "", "", "", "Input Error|Please enter the email address you signed up with.")]
    public async Task The_form_refuses_bad_input_before_anything_is_sent(string form, string name, string email, string password, string confirmation, string alert)
    {
        await using var app = await AppSession.StartAsync();
        app.Open();
        app.PastSplash();
        var login = app.World.Login;
        Button pressed;
        if (form == "sign-up")
        {
            Fill(app, "_su_nameIF", name);
            Fill(app, "_su_emailIF", email);
            Fill(app, "_su_passwordIF", password);
            Fill(app, "_su_confirmpasswordIF", confirmation);
            pressed = AppSession.Find<Button>(login, "_signUpBTN");
        }
        else
        {
            // Filled before switching forms, so the "forgot" case fails if the button takes the
            // sign-up address in place of the empty sign-in one.
            Fill(app, "_su_emailIF", "signed-up@example.com");
            app.Tap(ButtonSaying(login, "I already have an account"));
            Fill(app, "_si_emailIF", email);
            Fill(app, "_si_passwordIF", password);
            pressed = AppSession.Find<Button>(login, form == "forgot" ? "_forgotBTN" : "_signInBTN");
        }

        app.Tap(pressed);

        // No waiting is needed: the tap runs the queued UI work and notes the alert before it
        // returns.
        Assert.Equal([alert], app.Alerts);
        Assert.True(pressed.IsEnabled);
        Assert.Empty(app.Tokens);
        Assert.False(app.World.Preferences.HasKey("_ovlemail"));
    }

    [AvaloniaTheory]
    [InlineData("sign-in", "The password is invalid.")]
    [InlineData("sign-up", "This email address is already in use.")]
    public async Task Enter_in_the_last_field_sends_the_form_once(string form, string message)
    {
        await using var app = await AppSession.StartAsync();
        await app.CreateAccountElsewhereAsync(Taken, "the-right-password");
        app.Open();
        app.PastSplash();
        var login = app.World.Login;

        // Remembers which field was typed into last, so the focus check below works for both
        // forms.
        string last;
        if (form == "sign-up")
        {
            Fill(app, "_su_nameIF", "Ada");
            Fill(app, "_su_emailIF", Taken);
            Fill(app, "_su_passwordIF", "secret1");
            Fill(app, last = "_su_confirmpasswordIF", "secret1");
        }
        else
        {
            app.Tap(ButtonSaying(login, "I already have an account"));
            Fill(app, "_si_emailIF", Taken);
            Fill(app, last = "_si_passwordIF", "a-wrong-password");
        }
        // Key presses go to the focused control, so Enter tests this field only while it holds the
        // focus.
        Assert.True(AppSession.Find<TextBox>(login, last).IsFocused);
        // A second Enter while the first is still being answered sends nothing more.
        for (var press = 0; press < 2; press++)
        {
            app.Window.KeyPress(Key.Enter, RawInputModifiers.None, PhysicalKey.Enter, null);
            app.Window.KeyRelease(Key.Enter, RawInputModifiers.None, PhysicalKey.Enter, null);
            Dispatcher.UIThread.RunJobs();
        }

        await app.UntilAlert("SIGN IN ERROR");
        // Moves the app on after the first alert, giving a second one the chance to appear before
        // the list is compared.
        app.Advance(1);
        Assert.Equal([$"SIGN IN ERROR|{message}"], app.Alerts);
    }

    private static void Fill(AppSession app, string field, string text)
    {
        // Empty text leaves the field untouched, which in a freshly opened app means it stays
        // empty.
        if (text.Length > 0)
            app.Type(AppSession.Find<TextBox>(app.World.Login, field), text);
    }

    /// <summary>
    /// Matches the exact caption and throws unless exactly one button has it; buttons whose content
    /// is not a string never match.
    /// </summary>
    private static Button ButtonSaying(Control screen, string text) =>
        screen.GetLogicalDescendants().OfType<Button>().Single(b => b.Content as string == text);
}
