/*
 * Exercises the account calls of the identity service over HTTP, with a new server for each case.
 * IdentityTestServer does the calling: OkAsync gives the body of an accepted call, ErrorAsync the
 * message of a refused one, and CallAsync the status and body together. Tests fed by BothStores
 * repeat their steps for each kind of store, because the answers must not depend on where accounts
 * are kept. Most start with a sign-up and pass its tokens on to the later calls.
 */
using Ovenly.Tests.Storage;
using System.Net;

namespace Ovenly.Tests.Identity;

/// <summary>Sign-up, sign-in, profile, lookup and deletion as the Identity Toolkit v1 protocol has them.</summary>
public class IdentityAccountTests
{
    [Theory, ClassData(typeof(BothStores))]
    public async Task Sign_up_answers_a_session_and_the_account_is_unverified(StoreKind store)
    {
        await using var server = await IdentityTestServer.StartAsync(store);
        // The address is given in mixed case and expected back in lower case. The password has
        // exactly six characters, the shortest allowed; the refusals below try five.
        var answer = await server.SignUpAsync("Ann.Baker@Example.com", "123456");

        Assert.Equal("ann.baker@example.com", answer.GetProperty("email").GetString());
        Assert.Equal("3600", answer.GetProperty("expiresIn").GetString());
        Assert.Equal(28, answer.GetProperty("localId").GetString()!.Length);
        Assert.False(string.IsNullOrEmpty(answer.GetProperty("refreshToken").GetString()));

        // The token just issued is used for the lookup, which shows both that it works and that it
        // leads to this one account.
        var users = (await server.OkAsync("lookup", new { idToken = answer.GetProperty("idToken").GetString() })).GetProperty("users");
        var user = Assert.Single(users.EnumerateArray());
        Assert.Equal(answer.GetProperty("localId").GetString(), user.GetProperty("localId").GetString());
        Assert.Equal("ann.baker@example.com", user.GetProperty("email").GetString());
        Assert.False(user.GetProperty("emailVerified").GetBoolean());
        Assert.Equal("", user.GetProperty("displayName").GetString());
    }

    /// <summary>
    /// An empty and a null address count as missing, not as malformed. The address with a leading
    /// space is refused, so input is not trimmed first. Each row has a single fault, so the rows
    /// don't fix which code wins when both fields are bad.
    /// </summary>
    [Theory]
    [InlineData("not-an-email", "secret1", "INVALID_EMAIL")]
    [InlineData("ann@", "secret1", "INVALID_EMAIL")]
    [InlineData("@example.com", "secret1", "INVALID_EMAIL")]
    [InlineData("ann@@example.com", "secret1", "INVALID_EMAIL")]
    [InlineData("ann baker@example.com", "secret1", "INVALID_EMAIL")]
    [InlineData(" ann@example.com", "secret1", "INVALID_EMAIL")]
    [InlineData("ann@example..com", "secret1", "INVALID_EMAIL")]
    [InlineData("", "secret1", "MISSING_EMAIL")]
    [InlineData(null, "secret1", "MISSING_EMAIL")]
    [InlineData("ann@example.com", "", "MISSING_PASSWORD")]
    [InlineData("ann@example.com", "12345", "WEAK_PASSWORD : Password should be at least 6 characters")]
    public async Task Sign_up_refuses_bad_input_with_the_hosted_codes(string? email, string password, string expected)
    {
        await using var server = await IdentityTestServer.StartAsync();
        Assert.Equal(expected, await server.ErrorAsync("signUp", new { email, password, returnSecureToken = true }));
    }

    /// <summary>
    /// Pairs each kind of store with both spellings, so every store has to treat addresses that
    /// differ only in case as the same.
    /// </summary>
    public static TheoryData<StoreKind, string> SecondAddresses => BothStores.Cross("cook@example.com", "Cook@Example.COM");

    [Theory, MemberData(nameof(SecondAddresses))]
    public async Task Sign_up_with_an_address_in_use_answers_EMAIL_EXISTS_in_the_hosted_shape(StoreKind store, string second)
    {
        await using var server = await IdentityTestServer.StartAsync(store);
        await server.SignUpAsync("cook@example.com");

        var (status, body) = await server.CallAsync("signUp", new { email = second, password = "another1", returnSecureToken = true });

        Assert.Equal(HttpStatusCode.BadRequest, status);
        // The whole body is compared as text, so the order of the properties and the repeated
        // message matter as well as the code.
        Assert.Equal("""{"error":{"code":400,"message":"EMAIL_EXISTS","errors":[{"message":"EMAIL_EXISTS","domain":"global","reason":"invalid"}]}}""",
            body.GetRawText());
        // The first account keeps its password.
        Assert.Equal(HttpStatusCode.OK, (await server.SignInAsync("cook@example.com", "secret1")).Status);
    }

    /// <summary>
    /// The account exists with the password secret1. A wrong password and an unknown address get
    /// different codes, and passwords are case-sensitive, as SECRET1 shows. "cook@" is refused for
    /// its form and not reported as an unknown address.
    /// </summary>
    [Theory]
    [InlineData("cook@example.com", "wrong-one", "INVALID_PASSWORD")]
    [InlineData("cook@example.com", "SECRET1", "INVALID_PASSWORD")]
    [InlineData("nobody@example.com", "secret1", "EMAIL_NOT_FOUND")]
    [InlineData("cook@", "secret1", "INVALID_EMAIL")]
    [InlineData("", "secret1", "MISSING_EMAIL")]
    [InlineData("cook@example.com", "", "MISSING_PASSWORD")]
    public async Task Sign_in_refusals_carry_the_code_the_app_maps(string email, string password, string expected)
    {
        await using var server = await IdentityTestServer.StartAsync();
        await server.SignUpAsync("cook@example.com");
        Assert.Equal(expected, await server.ErrorAsync("signInWithPassword", new { email, password, returnSecureToken = true }));
    }

    [Theory, ClassData(typeof(BothStores))]
    public async Task Profile_name_set_by_update_is_seen_by_sign_in_and_lookup(StoreKind store)
    {
        await using var server = await IdentityTestServer.StartAsync(store);
        var idToken = (await server.SignUpAsync("cook@example.com")).GetProperty("idToken").GetString();

        var updated = await server.OkAsync("update", new { idToken, displayName = "Ann Baker", returnSecureToken = true });
        Assert.Equal("Ann Baker", updated.GetProperty("displayName").GetString());
        Assert.False(updated.GetProperty("emailVerified").GetBoolean());

        // Signs in anew, with the address in another case, so the name must come from the stored
        // account. The lookup then uses the new token, not the one that made the change.
        var (_, signIn) = await server.SignInAsync("COOK@example.com", "secret1");
        Assert.Equal("Ann Baker", signIn.GetProperty("displayName").GetString());
        Assert.True(signIn.GetProperty("registered").GetBoolean());
        var lookup = await server.OkAsync("lookup", new { idToken = signIn.GetProperty("idToken").GetString() });
        Assert.Equal("Ann Baker", lookup.GetProperty("users")[0].GetProperty("displayName").GetString());
    }

    [Theory, ClassData(typeof(BothStores))]
    public async Task Deleting_an_account_ends_its_sessions_and_frees_the_address(StoreKind store)
    {
        await using var server = await IdentityTestServer.StartAsync(store);
        var account = await server.SignUpAsync("cook@example.com");
        var idToken = account.GetProperty("idToken").GetString();
        // The code has to be requested while the account still exists, since the request needs its
        // token. It is kept to show below that deletion also ends codes not yet used.
        await server.OkAsync("sendOobCode", new { requestType = "VERIFY_EMAIL", idToken });
        var pendingCode = await server.LatestCodeAsync("cook@example.com");

        await server.OkAsync("delete", new { idToken });

        // Everything that gave access before is tried in turn: the ID token, the refresh token,
        // the password and the emailed code. This must come before the address is signed up again,
        // because sign-in would then find an account and no longer answer EMAIL_NOT_FOUND.
        Assert.Equal("USER_NOT_FOUND", await server.ErrorAsync("lookup", new { idToken }));
        Assert.Equal("INVALID_REFRESH_TOKEN", (await server.RefreshAsync("refresh_token", account.GetProperty("refreshToken").GetString())).Body
            .GetProperty("error").GetProperty("message").GetString());
        Assert.Equal("EMAIL_NOT_FOUND", await server.ErrorAsync("signInWithPassword", new { email = "cook@example.com", password = "secret1" }));
        Assert.Equal("INVALID_OOB_CODE", await server.ErrorAsync("update", new { oobCode = pendingCode }));

        var again = await server.SignUpAsync("cook@example.com", "fresh-start");
        // The address is free again but the id is new, so the second account is not the first one
        // brought back.
        Assert.NotEqual(account.GetProperty("localId").GetString(), again.GetProperty("localId").GetString());
    }

    /// <summary>
    /// The server has a key set here, and a wrong key and an empty one are refused alike. The other
    /// tests leave the option alone.
    /// </summary>
    [Theory]
    [InlineData("the-key", HttpStatusCode.OK)]
    [InlineData("another-key", HttpStatusCode.BadRequest)]
    [InlineData("", HttpStatusCode.BadRequest)]
    public async Task A_configured_api_key_is_required(string key, HttpStatusCode expected)
    {
        await using var server = await IdentityTestServer.StartAsync(o => o.IdentityApiKey = "the-key");
        var (status, body) = await server.CallAsync("signUp", new { email = "cook@example.com", password = "secret1" }, key);
        Assert.Equal(expected, status);
        if (expected != HttpStatusCode.OK)
            Assert.Equal("API key not valid. Please pass a valid API key.", body.GetProperty("error").GetProperty("message").GetString());
    }

    /// <summary>
    /// "[1,2]" is valid JSON but not an object, and gets the same answer as text that can't be
    /// parsed. A value of the wrong type, the number 42, is answered with the name of its field.
    /// </summary>
    [Theory]
    [InlineData("not json at all", "INVALID_ARGUMENT : Invalid JSON payload received.")]
    [InlineData("[1,2]", "INVALID_ARGUMENT : Invalid JSON payload received.")]
    [InlineData("""{"email": 42, "password": "secret1"}""", "INVALID_ARGUMENT : Invalid value at 'email'.")]
    public async Task Malformed_bodies_are_refused_not_crashed_on(string body, string expected)
    {
        await using var server = await IdentityTestServer.StartAsync();
        // Posted directly, because the body has to go out exactly as written, even when it isn't
        // JSON.
        using var response = await server.Http.PostAsync("identitytoolkit.googleapis.com/v1/accounts:signUp?key=k",
            new StringContent(body, System.Text.Encoding.UTF8, "application/json"), TestContext.Current.CancellationToken);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(System.Text.Json.JsonSerializer.Serialize(expected), await response.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
    }
}
