using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Ovenly.Tests.Identity;

namespace Ovenly.Tests.Wire;

/// <summary>
/// What makes the server keep or send something for any caller (an account, a mail, a short link) is limited
/// per client; past the limit the caller gets the refusal it understands and nothing is kept or sent.
/// </summary>
public class ClientRateLimitTests
{
    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    public enum Request { SignUp, ResetMail, VerificationMail, ShortLink }

    [Theory]
    [InlineData(Request.SignUp, 400, "TOO_MANY_ATTEMPTS_TRY_LATER")]
    [InlineData(Request.ResetMail, 400, "TOO_MANY_ATTEMPTS_TRY_LATER")]
    [InlineData(Request.VerificationMail, 400, "TOO_MANY_ATTEMPTS_TRY_LATER")]
    [InlineData(Request.ShortLink, 429, "RESOURCE_EXHAUSTED")]
    public async Task Past_its_limit_a_client_is_refused_and_nothing_more_is_kept(Request kind, int status, string code)
    {
        await using var server = await IdentityTestServer.StartAsync(o =>
        {
            o.SignUpsPerClient = kind == Request.SignUp ? 3 : 0;
            o.CodeMailsPerClient = 3;
            o.ShortLinksPerClient = 3;
        });
        var idToken = kind == Request.VerificationMail ? (await server.SignUpAsync("cook@example.com")).GetProperty("idToken").GetString() : null;
        if (kind == Request.ResetMail)
            await server.SignUpAsync("cook@example.com");
        var root = server.BaseAddress.GetLeftPart(UriPartial.Authority);
        Task<HttpResponseMessage> Send(int n) => kind switch
        {
            Request.SignUp => Identity("signUp", new { email = $"cook{n}@example.com", password = "secret1", returnSecureToken = true }),
            Request.ResetMail => Identity("sendOobCode", new { requestType = "PASSWORD_RESET", email = "cook@example.com" }),
            Request.VerificationMail => Identity("sendOobCode", new { requestType = "VERIFY_EMAIL", idToken }),
            _ => server.Http.PostAsJsonAsync("v1/shortLinks", new { longDynamicLink = root + "/?link=" + root + "/recipes/ovenly_gf?id=" + n }, Ct),
        };
        Task<HttpResponseMessage> Identity(string op, object body) =>
            server.Http.PostAsJsonAsync($"identitytoolkit.googleapis.com/v1/accounts:{op}?key=k", body, Ct);

        for (var n = 0; n < 3; n++)
        {
            using var allowed = await Send(n);
            Assert.Equal(HttpStatusCode.OK, allowed.StatusCode);
        }
        using var refused = await Send(3);

        Assert.Equal(status, (int)refused.StatusCode);
        var error = JsonDocument.Parse(await refused.Content.ReadAsStringAsync(Ct)).RootElement.GetProperty("error");
        Assert.StartsWith(code, error.GetProperty("message").GetString());
        if (kind == Request.SignUp)
            Assert.Equal("EMAIL_NOT_FOUND", await server.ErrorAsync("signInWithPassword", new { email = "cook3@example.com", password = "secret1" }));
        if (kind is Request.ResetMail or Request.VerificationMail)
            Assert.Equal(3, (await server.MailsAsync("cook@example.com")).Length);
        // Everything else goes on: the limits are on what is kept or sent, not on the client.
        Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync("ovenly_WIP/api/getCategories.php", Ct)).StatusCode);
    }
}
