using System.Net;
using System.Net.Http.Json;
using System.Text;
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Ovenly.Account;
using Ovenly.Shell;

namespace Ovenly.Tests.Account;

/// <summary>
/// A newcomer's whole account life in the running app against the reference server: sign-up through the login
/// form, the verification mail, the app noticing the confirmed address, a second start, deletion and the
/// restart, and a second account on the same device. Afterwards no secret may be found anywhere it could leak.
/// </summary>
[Collection(HeadlessUi.Name)]
public sealed class AccountJourneyTests
{
    private const string FirstEmail = "ada@example.com";
    private const string FirstPassword = "Fl0ur-and-0ats-Pw";
    private const string SecondEmail = "grace@example.com";
    private const string SecondPassword = "Buckwh3at-Crepes-Pw";

    private static void FillSignUp(AppSession app, string name, string postcode, string email, string password, string confirmation)
    {
        var login = app.World.Login;
        app.Type(AppSession.Find<TextBox>(login, "_su_nameIF"), name);
        app.Type(AppSession.Find<TextBox>(login, "_su_postcodeIF"), postcode);
        app.Type(AppSession.Find<TextBox>(login, "_su_emailIF"), email);
        app.Type(AppSession.Find<TextBox>(login, "_su_passwordIF"), password);
        app.Type(AppSession.Find<TextBox>(login, "_su_confirmpasswordIF"), confirmation);
    }

    private static async Task SignUp(AppSession app, string email, string password)
    {
        FillSignUp(app, "Ada", "", email, password, password);
        app.Tap(AppSession.Find<Button>(app.World.Login, "_signUpBTN"));
        await app.UntilAlert("Welcome.");
    }

    /// <summary>Signs up through the form and confirms the address in the mailbox; returns once the app has let the user in.</summary>
    internal static async Task SignUpVerified(AppSession app, string email, string password)
    {
        await SignUp(app, email, password);
        await app.OpenVerificationLinkAsync(email);
        // Back from the mail app: the app looks again and notices.
        app.World.Focus.Set(false);
        app.World.Focus.Set(true);
        await app.UntilAlert("Welcome!");
        await app.Until(() => !app.World.Preferences.HasKey(firebaseManager.EmailKey), "the verification stamp");
    }

    [AvaloniaFact]
    public async Task Sign_up_verify_restart_delete_and_sign_up_again()
    {
        await using var app = await AppSession.StartAsync();
        app.Open();
        app.PastSplash();
        Assert.Equal(SplashDecision.Login, app.World.Splash.Decision);
        Assert.True(app.World.Login.OverlayShown);

        // Sign-up: the mail is announced and the user is stored, not yet verified.
        await SignUp(app, FirstEmail, FirstPassword);
        Assert.Contains("Welcome.|An email has been sent to.\n" + FirstEmail +
            "\nPlease verify this address to unlock access to ovenly Gluten Free.\n(Note: This email may be redirected to your SPAM folder.", app.Alerts);
        Assert.Equal(1, app.World.Store.GetNumberUsers());
        Assert.False(app.World.Store.CheckVerfiedEmail());
        // The first account on the device: it was made in this run, so no verification screen is pushed yet.
        Assert.True(app.World.Backend.justsignedup);
        Assert.Equal(0, app.World.Preferences.GetInt(firebaseManager.JustSignedUpKey, -1));

        // The user goes to the mail app and back: now the verification panel waits for the address.
        app.World.Focus.Set(false);
        Assert.False(app.World.Backend.justsignedup);
        app.World.Focus.Set(true);
        await app.Until(() => app.World.Login.VerifyShown, "the verification panel");
        Assert.Equal("Waiting for email verification for\n" + FirstEmail, app.World.Login.VerifyText);
        Assert.Equal(app.Config.IdentityUrl + "/dev/mailbox", app.World.Login.MailboxUrl);

        // The link is opened in the browser; the 4-second re-check notices.
        await app.OpenVerificationLinkAsync(FirstEmail);
        app.Advance(4);
        await app.UntilAlert("Welcome!");
        Assert.Contains("Welcome!|Welcome!\nYour email has been verified.\nEnjoy.", app.Alerts);
        await app.Until(() => !app.World.Preferences.HasKey(firebaseManager.EmailKey), "the verification stamp");
        Assert.True(app.World.Store.CheckVerfiedEmail());
        Assert.False(app.World.Login.VerifyShown);
        Assert.False(app.World.Login.OverlayShown);
        Assert.Equal(dishwiseManager.CategoriesPanel, app.World.Manager.Top._whichpanel);
        Assert.Null(app.World.SecureStore.Get(firebaseManager.SecretKey));

        // Quit and start again: the splash goes straight to the categories.
        app.Quit();
        app.Open();
        app.PastSplash();
        Assert.Equal(SplashDecision.Categories, app.World.Splash.Decision);
        Assert.Equal(dishwiseManager.CategoriesPanel, app.World.Manager.Top._whichpanel);
        Assert.False(app.World.Login.OverlayShown);

        // Delete the account from the menu: asked first, then the app restarts to the login overlay, says the
        // account was deleted, and the account is gone at the service.
        var before = app.World;
        app.Tap(AppSession.Find<Button>(app.World.Shell, "TabMore"));
        app.Tap(AppSession.Find<Button>(app.World.Shell, "MenuDeleteAccount"));
        Assert.Equal(login.DeleteConfirmTitle, app.World.Overlay.CurrentTitle);
        Assert.Equal(["Cancel", "Delete"], app.World.Overlay.CurrentButtons);
        app.World.Overlay.Press("Delete");
        await app.Until(() => !ReferenceEquals(app.World, before), "the restart");
        await app.UntilAlert(firebaseManager.DeletedTitle);
        Assert.Same(app.World.Root, app.Window.Content);
        app.PastSplash();
        Assert.Equal(SplashDecision.Login, app.World.Splash.Decision);
        Assert.True(app.World.Login.OverlayShown);
        Assert.Equal(0, app.World.Store.GetNumberUsers());
        using (var other = new HttpClient())
        {
            var signIn = await other.PostAsJsonAsync(app.Config.IdentityUrl + "/identitytoolkit.googleapis.com/v1/accounts:signInWithPassword?key=x",
                new { email = FirstEmail, password = FirstPassword, returnSecureToken = true });
            Assert.Equal(HttpStatusCode.BadRequest, signIn.StatusCode);
        }

        // A later account on the same device is not "just signed up": its verification panel shows at once.
        await SignUp(app, SecondEmail, SecondPassword);
        Assert.False(app.World.Backend.justsignedup);
        await app.Until(() => app.World.Login.VerifyShown, "the verification panel of the second account");
        Assert.Equal("Waiting for email verification for\n" + SecondEmail, app.World.Login.VerifyText);

        // No password, token or access key anywhere: log, data folder, screen, alerts.
        string[] secrets = [FirstPassword, SecondPassword, AppSession.Key, .. app.Tokens];
        Assert.True(app.Tokens.Count >= 2, "the identity service handed out tokens");
        var files = Directory.EnumerateFiles(app.DataDir, "*", SearchOption.AllDirectories)
            .Select(f => (f, Read(f))).ToList();
        var screen = app.ScreenTexts().ToList();
        foreach (var secret in secrets)
        {
            Assert.DoesNotContain(app.LogLines, l => l.Contains(secret, StringComparison.Ordinal));
            Assert.DoesNotContain(files, f => f.Item2.Contains(secret, StringComparison.Ordinal));
            Assert.DoesNotContain(screen, t => t.Contains(secret, StringComparison.Ordinal));
            Assert.DoesNotContain(app.Alerts, a => a.Contains(secret, StringComparison.Ordinal));
        }
        Assert.Contains(files, f => Path.GetFileName(f.f) == "preferences.json");
    }

    [AvaloniaFact]
    public async Task A_user_who_quits_before_verifying_is_brought_back_to_the_verification_panel()
    {
        await using var app = await AppSession.StartAsync();
        app.Open();
        app.PastSplash();
        await SignUp(app, FirstEmail, FirstPassword);
        // The local user record follows the server's user record, which can land just after "Welcome.".
        await app.Until(() => app.World.Store.GetNumberUsers() == 1, "the local user record");
        app.Quit();

        app.Open();
        app.PastSplash();
        Assert.Equal(SplashDecision.Verify, app.World.Splash.Decision);
        await app.Until(() => app.World.Login.VerifyShown, "the verification panel");
        Assert.Equal("Waiting for email verification for\n" + FirstEmail, app.World.Login.VerifyText);
        Assert.False(app.World.Login.OverlayShown);
        Assert.False(app.Alerts.Any(a => a.StartsWith("Session Expired|", StringComparison.Ordinal)),
            "the session was lost on restart:\n" + string.Join("\n", app.LogLines.Where(l => l.Contains("[account]", StringComparison.Ordinal) || l.Contains("identity", StringComparison.OrdinalIgnoreCase)).TakeLast(40)));

        // Confirmed in the mail app; coming back to the app lets the user in at once.
        await app.OpenVerificationLinkAsync(FirstEmail);
        app.World.Focus.Set(false);
        app.World.Focus.Set(true);
        await app.UntilAlert("Welcome!");
        Assert.False(app.World.Login.VerifyShown);
        Assert.Equal(dishwiseManager.CategoriesPanel, app.World.Manager.Top._whichpanel);
    }

    private static string Read(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        // Latin-1 keeps every byte, so a secret written as UTF-8 text anywhere in a binary file is found.
        return Encoding.Latin1.GetString(memory.ToArray());
    }
}
