/*
 * Follows an account from sign-up through the verification panel to confirmation, restart and
 * deletion, and covers the ways a sign-up can fail halfway. Each test starts its own AccountWorld
 * and moves time by hand with Loop.Advance; RunUntil waits for a named event and Settle lets the
 * remaining work finish. Most checks come in pairs: what the user sees in dialogs and panels, and
 * what is left in the store, the preferences and the secure storage. Identity call counts show
 * whether a check was really sent.
 */
using Avalonia;
using Avalonia.Headless;
using Avalonia.Input;
using System.Text;
using System.Text.Json;
using Avalonia.Headless.XUnit;
using Ovenly.Account;
using Ovenly.Testing;

namespace Ovenly.Tests.Account;

/// <summary>Sign-up, the verification panel and its 4-second re-check, verification through the mailbox, restart and deletion.</summary>
[Collection(nameof(AccountCollection))]
public sealed class VerificationTests
{
    private const string Email = "ada@example.com";
    private const string Password = "s3cret-Passw0rd";

    /// <summary>
    /// Returns only after the Welcome. alert and a Settle, so callers start with a registered,
    /// unverified account and nothing pending. It waits for any such alert, and therefore suits the
    /// first sign-up of a world or one after a rebuild.
    /// </summary>
    private static void SignUp(AccountWorld world, string email = Email)
    {
        world.Login.FillSignUp("Ada", "", email, Password, Password);
        world.Login.HandleSignUp();
        world.RunUntil(() => world.Alerts("Welcome.").Count > 0, "the Welcome. alert");
        world.Settle();
    }

    /// <summary>"I have verified it" says so when the address is not confirmed yet; once it is, it moves on without that word.</summary>
    [AvaloniaFact]
    public async Task I_have_verified_it_answers_when_the_address_is_not_confirmed_yet()
    {
        await using var world = await AccountWorld.StartAsync();
        SignUp(world);
        world.Login.ShowVerify(Email);
        world.Settle();
        // The button is found by its exact label; Single throws if the label changes or appears
        // twice.
        var button = Avalonia.LogicalTree.LogicalExtensions.GetLogicalDescendants(world.Login).OfType<Avalonia.Controls.Button>()
            .Single(b => b.Content as string == "I have verified it");

        button.RaiseEvent(new Avalonia.Interactivity.RoutedEventArgs(Avalonia.Controls.Button.ClickEvent));
        world.RunUntil(() => world.Alerts(firebaseManager.NotVerifiedTitle).Count == 1, "the not-verified answer");
        world.Settle();
        Assert.True(world.Login.VerifyShown);

        await world.OpenVerificationLinkAsync(Email);
        button.RaiseEvent(new Avalonia.Interactivity.RoutedEventArgs(Avalonia.Controls.Button.ClickEvent));
        world.RunUntil(() => !world.Login.VerifyShown, "the verification panel to go");
        world.Settle();
        // Still the one answer from the first press: the second press, after the link was opened,
        // must not add another.
        Assert.Single(world.Alerts(firebaseManager.NotVerifiedTitle));
    }

    [AvaloniaFact]
    public async Task The_back_key_on_the_verification_panel_is_taken_and_moves_nothing()
    {
        await using var world = await AccountWorld.StartAsync();
        SignUp(world);
        world.Login.ShowVerify(Email);
        world.Settle();
        Assert.True(world.Login.VerifyShown);
        // A snapshot of the panel names in order, compared after the key press to show that no
        // panel was opened, closed or moved.
        var stack = string.Join(' ', world.World.Manager._activePanels.Select(p => p._whichpanel));

        BackKey.Press(world.Window);
        // The steps and the Settle give a delayed reaction time to happen; comparing straight
        // after the key press could miss it.
        world.Loop.Step();
        world.Loop.Step();
        world.Settle();

        Assert.True(world.Login.VerifyShown);
        Assert.Equal(stack, string.Join(' ', world.World.Manager._activePanels.Select(p => p._whichpanel)));
    }

    [AvaloniaFact]
    public async Task The_verification_panel_asks_again_every_4_seconds_until_the_address_is_confirmed()
    {
        await using var world = await AccountWorld.StartAsync();
        SignUp(world);
        world.Backend.justsignedup = false; // the app lost focus once since the sign-up

        world.Login.ShowVerify(Email);
        world.Settle();
        Assert.True(world.Login.VerifyShown);
        Assert.False(world.Login.BackButtonShown);
        Assert.Equal("Waiting for email verification for\n" + Email, world.Login.VerifyText);
        // The first check goes out as the panel appears, not after the first wait.
        Assert.Equal(1, world.Identity.Calls("reauthenticate"));

        // Just short of the 4 seconds nothing more may be asked; the next 0.1 completes the wait
        // and brings the second check.
        world.Loop.Advance(3.9);
        world.Settle();
        Assert.Equal(1, world.Identity.Calls("reauthenticate"));
        world.Loop.Advance(0.1);
        world.Settle();
        Assert.Equal(2, world.Identity.Calls("reauthenticate"));

        // Another ShowVerify keeps the text, asks nothing at once and restarts the wait.
        world.Loop.Advance(2);
        // Two seconds into the wait, the panel is asked for again with another address. The next
        // check was due in 2 seconds and is now due in 4, so advancing 3.9 must leave the count at
        // 2 and the last 0.1 makes it 3.
        world.Login.ShowVerify("someone-else@example.com");
        // No identity call is in flight when ShowVerify returns, so it started no check of its
        // own.
        Assert.Equal(0, world.Identity.Running);
        Assert.Equal("Waiting for email verification for\n" + Email, world.Login.VerifyText);
        world.Loop.Advance(3.9);
        world.Settle();
        Assert.Equal(2, world.Identity.Calls("reauthenticate"));
        world.Loop.Advance(0.1);
        world.Settle();
        Assert.Equal(3, world.Identity.Calls("reauthenticate"));

        await world.OpenVerificationLinkAsync(Email);
        // One more full wait is needed, as opening the link does not tell the app anything: the
        // fourth check is the one that finds the address confirmed.
        world.Loop.Advance(4);
        world.RunUntil(() => world.Alerts("Welcome!").Count == 1, "the Welcome! alert");
        world.Settle();
        Assert.False(world.Login.VerifyShown);
        Assert.False(world.Login._verifyactive);
        Assert.True(world.Store.CheckVerfiedEmail());

        // Nine seconds would hold two more waits, so a count that stays at 4 proves the re-check
        // has stopped.
        world.Loop.Advance(9);
        world.Settle();
        Assert.Equal(4, world.Identity.Calls("reauthenticate"));
    }

    [AvaloniaFact]
    public async Task Coming_back_to_the_app_while_the_panel_shows_reloads_at_once()
    {
        await using var world = await AccountWorld.StartAsync();
        SignUp(world);
        // The first sign-up on a device leaves this flag true, so it is cleared before the panel
        // is shown.
        world.Backend.justsignedup = false;
        world.Login.ShowVerify(Email);
        world.Settle();
        var reloads = world.Identity.Calls("reload");

        world.Login.OnApplicationFocus(false);
        // Losing the focus asks for nothing; only the return does.
        Assert.Equal(reloads, world.Identity.Calls("reload"));
        world.Login.OnApplicationFocus(true);
        // The counter goes up when the call is made, before its answer, so this holds without
        // moving the loop and proves that the reload does not wait for the 4 seconds.
        Assert.Equal(reloads + 1, world.Identity.Calls("reload"));
    }

    [AvaloniaFact]
    public async Task Journey_sign_up_verify_through_the_mailbox_restart_and_delete_keeps_secrets_out_of_files_and_logs()
    {
        await using var world = await AccountWorld.StartAsync();
        SignUp(world);

        Assert.Equal("An email has been sent to.\n" + Email +
            "\nPlease verify this address to unlock access to ovenly Gluten Free.\n(Note: This email may be redirected to your SPAM folder.",
            world.Alerts("Welcome.").Single());
        Assert.True(world.Backend.justsignedup, "the first account on the device");
        // The flag is true in memory while 0 is already stored. The fallback of -1 makes sure the
        // 0 was written and is not just a missing key.
        Assert.Equal(0, world.Preferences.GetInt(firebaseManager.JustSignedUpKey, -1));
        Assert.Equal(1, world.Store.GetNumberUsers());
        Assert.False(world.Store.CheckVerfiedEmail());
        // While the address is unconfirmed, the password is kept in the secure storage and the
        // address in the preferences file. Both have to be gone after the verification below.
        Assert.Equal(Password, world.Secure.Get(firebaseManager.SecretKey));
        Assert.Contains(Email, File.ReadAllText(world.Preferences.FilePath));
        Assert.Equal(world.Config.IdentityUrl + "/dev/mailbox", world.Login.MailboxUrl);
        world.Login.OpenMailbox();
        Assert.Equal([world.Login.MailboxUrl], world.OpenedUrls);

        // The user follows the link in the mailbox and comes back to the app.
        await world.OpenVerificationLinkAsync(Email);
        world.Backend.OnApplicationFocus(true);
        world.RunUntil(() => world.Alerts("Welcome!").Count == 1, "the Welcome! alert");
        // The alert alone is not the end of the verification, so the test also waits for the
        // credentials to be removed. Searching the files earlier could still find them in place.
        world.RunUntil(() => !world.Preferences.HasKey(firebaseManager.EmailKey) && world.Secure.Get(firebaseManager.SecretKey) is null,
            "the stored credentials to go with the stamp");
        world.Settle();
        Assert.True(world.Store.CheckVerfiedEmail());

        // The session stays after the password is gone; its refresh token is taken from it here to
        // serve as one of the secrets to search for.
        var session = JsonDocument.Parse(world.Secure.Get(IdentityToolkitClient.SessionKey)!).RootElement;
        var refreshToken = session.GetProperty("refreshToken").GetString()!;
        string[] secrets = [Password, refreshToken, AccountWorld.Key];
        foreach (var file in Directory.GetFiles(world.DataDir, "*", SearchOption.AllDirectories))
        {
            // Each file is decoded as UTF-8 whatever its format, so text inside a binary file is
            // searched as well. The failure message names the file but not the secret.
            var text = Encoding.UTF8.GetString(File.ReadAllBytes(file));
            foreach (var secret in secrets)
                Assert.False(text.Contains(secret, StringComparison.Ordinal), $"{Path.GetFileName(file)} holds a secret");
        }
        foreach (var line in world.LogLines)
            foreach (var secret in secrets)
                Assert.DoesNotContain(secret, line);

        // Restart: the user is still signed in and verified.
        world.Build();
        // Build was called without a new sign-in, so this user can only come from the session that
        // was kept.
        Assert.Equal(Email, world.Identity.CurrentUser?.Email);
        Assert.True(world.Store.CheckVerfiedEmail());
        Assert.Single(world.Alerts("Welcome!"));

        // Delete: the stored credentials are gone, the live session proves the sign-in; the app restarts.
        world.Login.DeleteAccounts();
        // Deletion waits for an answer to its question; without this nothing would be removed and
        // the wait below would not end well.
        world.Dialogs.Answer(true);
        world.RunUntil(() => world.Restarts == 1, "the restart after the deletion");
        Assert.Null(world.Identity.CurrentUser);
        Assert.Equal(0, world.Store.GetNumberUsers());
        // The session has to go with the account, or the next start would try to restore a deleted
        // user.
        Assert.Null(world.Secure.Get(IdentityToolkitClient.SessionKey));
        Assert.Empty(world.Alerts("Session Expired"));

        // A later account on the same device is not "just signed up": its verification screen shows at once.
        world.Build();
        SignUp(world, "bob@example.com");
        // The same flag was true after the first sign-up in this test, so it belongs to the device
        // and not to the account.
        Assert.False(world.Backend.justsignedup);
    }

    [AvaloniaFact]
    public async Task An_expired_sign_in_without_a_local_user_names_the_address_UNKNOWN_and_shows_the_sign_in_panel()
    {
        await using var world = await AccountWorld.StartAsync();
        // Nobody has signed up in this world, so there is neither a signed-in user nor a stored
        // address to name. The alert is there as soon as the call returns.
        world.Account.CheckVerifiedEmail();
        Assert.Equal(["Please Sign in again using your email\nUNKNOWN"], world.Alerts("Session Expired"));
        Assert.True(world.Login.SignInShown);
    }

    [AvaloniaFact]
    public async Task A_check_asked_for_before_the_identity_client_is_ready_waits_for_it_instead_of_calling_the_sign_in_expired()
    {
        await using var world = await AccountWorld.StartAsync();
        SignUp(world);

        // A restart whose verification-state answer comes back before the identity client has been checked.
        var early = new firebaseManager(world.Loop, world.Identity, world.Dialogs, world.Preferences, world.Secure, world.Backend, world.Store,
            world.Login);
        // This second controller has not been started, so it cannot yet tell whether somebody is
        // signed in. The request has to be remembered: answering now would send a signed-in user
        // back to the sign-in panel.
        early.CheckVerifiedEmail();
        Assert.Empty(world.Alerts("Session Expired"));

        // Start makes the client ready and lets the waiting check run. It finds the user from the
        // sign-up, so there is still no expiry alert.
        early.Start();
        world.Settle();
        Assert.True(early.firebaseInitialized);
        Assert.Empty(world.Alerts("Session Expired"));
        // The extra controller uses the same loop, identity client and stores as the world's own,
        // so it is taken down before the world is.
        early.Destroy();
    }

    [AvaloniaTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Deleting_an_unverified_account_from_the_verification_panel_asks_first_and_leaves_no_password_or_address(bool delete)
    {
        await using var world = await AccountWorld.StartAsync();
        SignUp(world);
        world.Backend.justsignedup = false; // the app lost focus once since the sign-up
        world.Login.ShowVerify(Email);
        world.Settle();
        Assert.True(world.Login.VerifyShown);

        // Uses a real pointer press instead of calling the handler, so the button also has to be
        // visible and reachable on the panel.
        TapDelete(world);

        var asked = Assert.Single(world.Dialogs.All, d => d.Kind == "confirm");
        Assert.Equal((login.DeleteConfirmTitle, login.DeleteConfirmMessage), (asked.Title, asked.Message));
        // The question alone must not delete anything; the user is still there until the answer is
        // given.
        Assert.Equal(1, world.Store.GetNumberUsers());
        world.Dialogs.Answer(delete);
        world.Settle();
        // After a No all of it stays: the user, the password, the address, and no restart. The
        // password and address are still needed for the re-checks.
        if (!delete)
        {
            Assert.Equal(0, world.Restarts);
            Assert.Equal(1, world.Store.GetNumberUsers());
            Assert.Equal(Password, world.Secure.Get(firebaseManager.SecretKey));
            Assert.Equal(Email, world.Preferences.GetString(firebaseManager.EmailKey));
            Assert.Empty(world.Alerts(firebaseManager.DeletedTitle));
            return;
        }
        world.RunUntil(() => world.Restarts == 1, "the restart after the deletion");
        Assert.Equal(0, world.Store.GetNumberUsers());
        Assert.Equal([firebaseManager.DeletedMessage], world.Alerts(firebaseManager.DeletedTitle));
        Assert.Null(world.Secure.Get(firebaseManager.SecretKey));
        Assert.False(world.Preferences.HasKey(firebaseManager.EmailKey));
        // The file is read as well as the key, so the removal must have reached the disk and not
        // only the preferences in memory.
        Assert.DoesNotContain(Email, File.ReadAllText(world.Preferences.FilePath));
    }

    [AvaloniaFact]
    public async Task A_sign_up_the_service_refuses_leaves_no_password_or_address_behind()
    {
        await using var world = await AccountWorld.StartAsync();
        // The address is taken under another password, so the form passes its own checks and the
        // service is the one to refuse.
        await world.CreateAccountElsewhereAsync(Email, "an0ther-Passw0rd");

        world.Login.FillSignUp("Ada", "", Email, Password, Password);
        world.Login.HandleSignUp();
        world.RunUntil(() => world.Alerts(firebaseManager.SignInErrorTitle).Count > 0, "the sign-up error");
        world.Settle();

        Assert.Equal(["This email address is already in use."], world.Alerts(firebaseManager.SignInErrorTitle));
        Assert.Equal(0, world.Store.GetNumberUsers());
        // The refusal has to clear whatever the attempt stored, since no account exists here that
        // the password and address could belong to.
        Assert.Null(world.Secure.Get(firebaseManager.SecretKey));
        Assert.False(world.Preferences.HasKey(firebaseManager.EmailKey));
    }

    [AvaloniaFact]
    public async Task A_sign_up_the_backend_cannot_register_removes_the_account_again_with_its_password_and_address()
    {
        await using var world = await AccountWorld.StartAsync();

        // The backend refuses a postcode longer than it keeps; the identity account was made by then.
        world.Login.FillSignUp("Ada", new string('9', 40), Email, Password, Password);
        world.Login.HandleSignUp();
        // The restart is the last step of the undo, so waiting for it means the account, password
        // and address can be checked straight after.
        world.RunUntil(() => world.Restarts == 1, "the restart after the account was removed again");

        // The whole list is compared, so a Welcome. alert before or after the error would fail the
        // test.
        Assert.Equal(["Database Error"], world.Dialogs.All.Select(d => d.Title));
        Assert.Equal(0, world.Store.GetNumberUsers());
        Assert.Null(world.Identity.CurrentUser);
        Assert.Null(world.Secure.Get(firebaseManager.SecretKey));
        Assert.False(world.Preferences.HasKey(firebaseManager.EmailKey));
    }

    [AvaloniaFact]
    public async Task A_profile_update_that_arrives_after_the_account_was_removed_again_shows_nothing_more()
    {
        await using var world = await AccountWorld.StartAsync();
        // Continuations run asynchronously so that SetResult only releases the update; otherwise
        // the rest of it could run inside that call, in the middle of the test.
        var hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Set before the sign-up, because an update looks for the hold when it starts and one
        // already sent would not stop.
        world.Identity.HoldProfileUpdates = hold;

        world.Login.FillSignUp("Ada", new string('9', 40), Email, Password, Password);
        world.Login.HandleSignUp();
        world.RunUntil(() => world.Restarts == 1, "the restart after the account was removed again");
        // Only now may the update go out, after the account it belongs to has been removed and the
        // app has restarted.
        hold.SetResult();
        world.Settle();

        // Shows that an update really was asked for and held; without it, the unchanged dialog
        // list would prove nothing.
        Assert.Equal(1, world.Identity.Calls("profile"));
        Assert.Equal(["Database Error"], world.Dialogs.All.Select(d => d.Title));
    }

    /// <summary>
    /// Clicks the middle of the delete button through the window, so the press goes through hit
    /// testing and a button covered by something else would not receive it.
    /// </summary>
    private static void TapDelete(AccountWorld world)
    {
        // Layout comes first, because the bounds used for the centre are only right once the panel
        // has been arranged.
        world.Window.UpdateLayout();
        var button = world.Login._deleteBTN;
        // The point is converted from the button's coordinates to the window's. The result is null
        // when the button is not part of that window, and the test then stops with a clear
        // message.
        var centre = button.TranslatePoint(new Point(button.Bounds.Width / 2, button.Bounds.Height / 2), world.Window)
            ?? throw new InvalidOperationException("The delete button is not on screen.");
        world.Window.MouseDown(centre, MouseButton.Left);
        world.Window.MouseUp(centre, MouseButton.Left);
        world.Loop.Step(0);
    }
}
