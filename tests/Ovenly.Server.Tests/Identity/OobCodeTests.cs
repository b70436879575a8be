/*
 * Follows verification and password reset codes from the mail in the mailbox to their use, through
 * the JSON calls as well as through the pages behind the mailed links. A test signs up, requests a
 * code with sendOobCode, reads it back with MailsAsync or LatestCodeAsync, and then applies it.
 * The code has to be read before it is spent, because the mailbox then replaces the link with a
 * placeholder. Expiry is reached by moving server.Clock, and the tests run against the store given
 * as a parameter.
 */
using Ovenly.Tests.Storage;
using System.Net;

namespace Ovenly.Tests.Identity;

/// <summary>Verification and reset codes: mailed to the mailbox, applied once, refused when expired or of the other kind.</summary>
public class OobCodeTests
{
    [Theory, ClassData(typeof(BothStores))]
    public async Task The_verification_link_from_the_mailbox_verifies_once(StoreKind store)
    {
        await using var server = await IdentityTestServer.StartAsync(store);
        var idToken = await server.SignUpAndMailVerificationAsync("cook@example.com");

        var mail = Assert.Single(await server.MailsAsync("cook@example.com"));
        Assert.Equal("VERIFY_EMAIL", mail.GetProperty("kind").GetString());
        Assert.Equal("Verify your email for ovenly Gluten Free", mail.GetProperty("subject").GetString());
        var link = mail.GetProperty("link").GetString()!;
        // The link is absolute and built on the address the server really listens on, so the test
        // can fetch it as it stands.
        Assert.StartsWith(new Uri(server.BaseAddress, "__/auth/action?mode=verifyEmail&oobCode=").ToString(), link);
        Assert.Contains(link, mail.GetProperty("text").GetString());

        // Opening the link is enough to apply a verification code; no form has to be submitted,
        // unlike with a reset link.
        using (var first = await server.Http.GetAsync(link, TestContext.Current.CancellationToken))
        {
            Assert.Equal(HttpStatusCode.OK, first.StatusCode);
            Assert.Contains("Your email has been verified", await first.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
        }
        // The ID token dates from before the verification, yet lookup reports the new state, so
        // the flag comes from the stored account and not from the token.
        var user = (await server.OkAsync("lookup", new { idToken })).GetProperty("users")[0];
        Assert.True(user.GetProperty("emailVerified").GetBoolean());

        using (var second = await server.Http.GetAsync(link, TestContext.Current.CancellationToken))
        {
            Assert.Equal(HttpStatusCode.BadRequest, second.StatusCode);
            Assert.Contains("Try verifying your email again", await second.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
        }
        // The page and the update call share the single use: a code spent by opening the link is
        // refused here too.
        Assert.Equal("INVALID_OOB_CODE", await server.ErrorAsync("update", new { oobCode = System.Web.HttpUtility.ParseQueryString(new Uri(link).Query)["oobCode"] }));

        // The mailbox no longer shows the spent link, in the list or in the mail's text.
        var spent = Assert.Single(await server.MailsAsync("cook@example.com"));
        // The mail itself stays in the list and only its link is replaced. The placeholder is not
        // a URI, so LatestCodeAsync would throw from here on.
        Assert.Equal("(link used or expired)", spent.GetProperty("link").GetString());
        Assert.DoesNotContain("oobCode", spent.GetProperty("text").GetString());
        Assert.DoesNotContain("oobCode", await server.Http.GetStringAsync("dev/mailbox", TestContext.Current.CancellationToken));
    }

    public enum CodeCase { Fresh, UsedTwice, Expired, Unknown, ResetCodeInstead, Missing }

    /// <summary>
    /// A null expectation marks the one case that must succeed; the others name the error message
    /// that update has to answer.
    /// </summary>
    public static TheoryData<StoreKind, CodeCase, string?> CodeCases => BothStores.Cross<CodeCase, string?>(
        (CodeCase.Fresh, null),
        (CodeCase.UsedTwice, "INVALID_OOB_CODE"),
        (CodeCase.Expired, "EXPIRED_OOB_CODE"),
        (CodeCase.Unknown, "INVALID_OOB_CODE"),
        (CodeCase.ResetCodeInstead, "INVALID_OOB_CODE"),
        (CodeCase.Missing, "MISSING_OOB_CODE"));

    [Theory, MemberData(nameof(CodeCases))]
    public async Task Applying_a_verification_code_through_update(StoreKind store, CodeCase codeCase, string? expected)
    {
        await using var server = await IdentityTestServer.StartAsync(store, o =>
        {
            o.IdentityVerifyCodeLifetime = TimeSpan.FromHours(24);
            // The ID token must outlast the 24 hours by which the Expired case moves the clock.
            // Otherwise the lookup after the refusal would fail with an expired token.
            o.IdentityTokenLifetime = TimeSpan.FromDays(2);
        });
        var idToken = await server.SignUpAndMailVerificationAsync("cook@example.com");
        var code = await server.LatestCodeAsync("cook@example.com");
        switch (codeCase)
        {
            case CodeCase.UsedTwice:
                await server.OkAsync("update", new { oobCode = code });
                break;
            case CodeCase.Expired:
                // Moving by exactly the lifetime is enough, as a code is already expired at its
                // last instant.
                server.Clock.Advance(TimeSpan.FromHours(24));
                break;
            case CodeCase.Unknown:
                // Changes only the first character and makes sure that it differs: a code starting
                // with "Q" gets an "A", and one already starting with "A" gets a "B". Length and
                // the remaining characters stay as they were.
                code = "A" + code[1..] == code ? "B" + code[1..] : "A" + code[1..];
                break;
            case CodeCase.ResetCodeInstead:
                // The account now has two mails. The reset mail is the newer one, so
                // LatestCodeAsync returns its code and not the verification code.
                await server.OkAsync("sendOobCode", new { requestType = "PASSWORD_RESET", email = "cook@example.com" });
                code = await server.LatestCodeAsync("cook@example.com");
                break;
            case CodeCase.Missing:
                code = "";
                break;
        }

        if (expected is null)
        {
            var answer = await server.OkAsync("update", new { oobCode = code });
            Assert.Equal("cook@example.com", answer.GetProperty("email").GetString());
            Assert.True(answer.GetProperty("emailVerified").GetBoolean());
        }
        else
        {
            Assert.Equal(expected, await server.ErrorAsync("update", new { oobCode = code }));
            var verified = (await server.OkAsync("lookup", new { idToken })).GetProperty("users")[0].GetProperty("emailVerified").GetBoolean();
            // Only UsedTwice leaves the address verified, because its first use in the switch
            // succeeded. In the other refused cases the call must not have changed the account.
            Assert.Equal(codeCase == CodeCase.UsedTwice, verified);
        }
        if (codeCase == CodeCase.ResetCodeInstead) // the refused reset code was not used up by the wrong call
            await server.OkAsync("resetPassword", new { oobCode = code, newPassword = "brand-new" });
    }

    [Theory, ClassData(typeof(BothStores))]
    public async Task A_reset_sets_the_new_password_once_and_ends_the_old_sessions(StoreKind store)
    {
        await using var server = await IdentityTestServer.StartAsync(store);
        var account = await server.SignUpAsync("cook@example.com");
        // A reset for an address without an account is refused with an error of its own.
        Assert.Equal("EMAIL_NOT_FOUND", await server.ErrorAsync("sendOobCode", new { requestType = "PASSWORD_RESET", email = "nobody@example.com" }));
        // The address is found whatever its case, and the answer gives it in lower case as it was
        // signed up.
        var sent = await server.OkAsync("sendOobCode", new { requestType = "PASSWORD_RESET", email = "Cook@example.com" });
        Assert.Equal("cook@example.com", sent.GetProperty("email").GetString());
        var mail = (await server.MailsAsync("cook@example.com"))[^1];
        Assert.Equal("Reset your password for ovenly Gluten Free", mail.GetProperty("subject").GetString());
        var code = await server.LatestCodeAsync("cook@example.com");

        // Without a new password the call only checks the code and tells which address it belongs
        // to. The code stays usable for the calls below.
        var check = await server.OkAsync("resetPassword", new { oobCode = code });
        Assert.Equal("cook@example.com", check.GetProperty("email").GetString());
        // A password that is too short is refused before the code is spent, so the same code works
        // on the next line.
        Assert.Equal("WEAK_PASSWORD : Password should be at least 6 characters", await server.ErrorAsync("resetPassword", new { oobCode = code, newPassword = "short" }));
        var reset = await server.OkAsync("resetPassword", new { oobCode = code, newPassword = "brand-new" });
        Assert.Equal("PASSWORD_RESET", reset.GetProperty("requestType").GetString());

        Assert.Equal("INVALID_OOB_CODE", await server.ErrorAsync("resetPassword", new { oobCode = code, newPassword = "another-one" }));
        Assert.Equal("INVALID_PASSWORD", await server.ErrorAsync("signInWithPassword", new { email = "cook@example.com", password = "secret1" }));
        Assert.Equal(HttpStatusCode.OK, (await server.SignInAsync("cook@example.com", "brand-new")).Status);
        // The clock has not moved in this test, so TOKEN_EXPIRED comes from the password reset and
        // not from the token's lifetime. The refresh token below is ended the same way.
        Assert.Equal("TOKEN_EXPIRED", await server.ErrorAsync("lookup", new { idToken = account.GetProperty("idToken").GetString() }));
        var (_, refresh) = await server.RefreshAsync("refresh_token", account.GetProperty("refreshToken").GetString());
        Assert.Equal("TOKEN_EXPIRED", refresh.GetProperty("error").GetProperty("message").GetString());
    }

    /// <summary>
    /// The two ways of changing the password while reset codes are outstanding: by spending the
    /// newer code, or by a signed-in update that uses no code.
    /// </summary>
    public enum PasswordChange { NewerResetCode, ProfileUpdate }

    public static TheoryData<StoreKind, PasswordChange> PasswordChanges =>
        BothStores.Cross(PasswordChange.NewerResetCode, PasswordChange.ProfileUpdate);

    [Theory, MemberData(nameof(PasswordChanges))]
    public async Task Changing_the_password_ends_every_reset_code_still_outstanding(StoreKind store, PasswordChange change)
    {
        await using var server = await IdentityTestServer.StartAsync(store);
        var account = await server.SignUpAsync("cook@example.com");
        // Two reset codes are requested in a row, and each is read at once because LatestCodeAsync
        // sees only the newest mail.
        await server.OkAsync("sendOobCode", new { requestType = "PASSWORD_RESET", email = "cook@example.com" });
        var older = await server.LatestCodeAsync("cook@example.com");
        await server.OkAsync("sendOobCode", new { requestType = "PASSWORD_RESET", email = "cook@example.com" });
        var newer = await server.LatestCodeAsync("cook@example.com");

        // Both branches set the same password, so the checks that follow hold for either. In the
        // second branch neither code has been used when they run.
        if (change == PasswordChange.NewerResetCode)
            await server.OkAsync("resetPassword", new { oobCode = newer, newPassword = "brand-new" });
        else
            await server.OkAsync("update", new { idToken = account.GetProperty("idToken").GetString(), password = "brand-new" });

        // The older code is refused both for setting a password and, on the next line, for the
        // mere check without one.
        Assert.Equal("INVALID_OOB_CODE", await server.ErrorAsync("resetPassword", new { oobCode = older, newPassword = "the-attackers" }));
        Assert.Equal("INVALID_OOB_CODE", await server.ErrorAsync("resetPassword", new { oobCode = older }));
        // Both mails lose their link, including the newer one, which in the ProfileUpdate case was
        // never applied.
        Assert.All(await server.MailsAsync("cook@example.com"), m => Assert.Equal("(link used or expired)", m.GetProperty("link").GetString()));
        Assert.Equal(HttpStatusCode.OK, (await server.SignInAsync("cook@example.com", "brand-new")).Status);
    }

    [Theory, ClassData(typeof(BothStores))]
    public async Task An_expired_reset_code_is_refused(StoreKind store)
    {
        await using var server = await IdentityTestServer.StartAsync(store, o => o.IdentityResetCodeLifetime = TimeSpan.FromHours(1));
        await server.SignUpAsync("cook@example.com");
        await server.OkAsync("sendOobCode", new { requestType = "PASSWORD_RESET", email = "cook@example.com" });
        var code = await server.LatestCodeAsync("cook@example.com");
        // At 59 minutes of a one-hour lifetime the check still passes. One more minute reaches the
        // limit exactly, and the check in between has not extended it.
        server.Clock.Advance(TimeSpan.FromMinutes(59));
        await server.OkAsync("resetPassword", new { oobCode = code });
        server.Clock.Advance(TimeSpan.FromMinutes(1));

        Assert.Equal("EXPIRED_OOB_CODE", await server.ErrorAsync("resetPassword", new { oobCode = code, newPassword = "brand-new" }));
        // The refused reset left the old password in force.
        Assert.Equal(HttpStatusCode.OK, (await server.SignInAsync("cook@example.com", "secret1")).Status);
    }

    [Theory, ClassData(typeof(BothStores))]
    public async Task The_reset_link_opens_a_form_whose_submission_changes_the_password(StoreKind store)
    {
        await using var server = await IdentityTestServer.StartAsync(store);
        await server.SignUpAsync("cook@example.com");
        await server.OkAsync("sendOobCode", new { requestType = "PASSWORD_RESET", email = "cook@example.com" });
        var link = (await server.MailsAsync("cook@example.com"))[^1].GetProperty("link").GetString()!;
        var ct = TestContext.Current.CancellationToken;

        // Fetching a reset link only shows the form. The code must survive this request, since it
        // is read from the mailbox and submitted below.
        using (var page = await server.Http.GetAsync(link, ct))
        {
            var html = await page.Content.ReadAsStringAsync(ct);
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
            Assert.Contains("cook@example.com", html);
            Assert.Contains("name=\"newPassword\"", html);
        }
        var code = await server.LatestCodeAsync("cook@example.com");
        // Builds the body that the form would post: the mode and code travel as fields beside the
        // new password, not in the query.
        FormUrlEncodedContent Form(string password) => new(new Dictionary<string, string>
        {
            ["mode"] = "resetPassword", ["oobCode"] = code, ["newPassword"] = password,
        });

        // Three characters are too few. The refusal must not spend the code, because the next post
        // sends the same one.
        using (var tooShort = await server.Http.PostAsync("__/auth/action", Form("abc"), ct))
            Assert.Equal(HttpStatusCode.BadRequest, tooShort.StatusCode);
        using (var done = await server.Http.PostAsync("__/auth/action", Form("from-the-form"), ct))
        {
            Assert.Equal(HttpStatusCode.OK, done.StatusCode);
            Assert.Contains("Password changed", await done.Content.ReadAsStringAsync(ct));
        }
        // The code was spent by the previous post. The sign-in below proves that the password from
        // that post still stands.
        using (var again = await server.Http.PostAsync("__/auth/action", Form("third-time"), ct))
            Assert.Equal(HttpStatusCode.BadRequest, again.StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await server.SignInAsync("cook@example.com", "from-the-form")).Status);
    }

    [Theory, ClassData(typeof(BothStores))]
    public async Task The_mailbox_page_lists_every_mail_with_its_link(StoreKind store)
    {
        await using var server = await IdentityTestServer.StartAsync(store);
        await server.SignUpAndMailVerificationAsync("cook@example.com");
        await server.SignUpAndMailVerificationAsync("baker@example.com");
        var html = await server.Http.GetStringAsync("dev/mailbox", TestContext.Current.CancellationToken);

        foreach (var to in new[] { "cook@example.com", "baker@example.com" })
        {
            var link = (await server.MailsAsync(to))[^1].GetProperty("link").GetString()!;
            // In the page the link sits in an HTML attribute, so the & between its query
            // parameters is expected as &amp;.
            Assert.Contains($"href=\"{link.Replace("&", "&amp;")}\"", html);
        }
        // The mailbox filter ignores the case of the address. One mail is expected because only
        // the verification request sends one, not the sign-up.
        Assert.Single(await server.MailsAsync("Baker@Example.com"));
    }
}
