/*
 * Exercises ID and refresh tokens over HTTP: renewal after expiry, the cap on sessions per
 * account, refusal of altered tokens, survival of a restart, and the absence of secrets from the
 * data folder. Each test starts its own IdentityTestServer and takes its tokens from the sign-up
 * or sign-in answer. Server time moves only through server.Clock, so expiry needs no waiting. The
 * tests fed by BothStores take the store as a parameter, while those that look into the data
 * folder use the SQLite default.
 */
using Ovenly.Tests.Storage;
using System.Net;
using System.Text;

namespace Ovenly.Tests.Identity;

/// <summary>ID tokens are signed per install and expire; refresh tokens renew them; nothing secret is stored in clear.</summary>
public class IdentityTokenTests
{
    [Theory, ClassData(typeof(BothStores))]
    public async Task A_refresh_token_renews_an_expired_id_token(StoreKind store)
    {
        await using var server = await IdentityTestServer.StartAsync(store, o => o.IdentityTokenLifetime = TimeSpan.FromHours(1));
        var account = await server.SignUpAsync("cook@example.com");
        var idToken = account.GetProperty("idToken").GetString();
        // The lifetime is one hour: at 59 minutes the token still works, and at exactly 60 it is
        // refused, so the end of the lifetime is exclusive.
        server.Clock.Advance(TimeSpan.FromMinutes(59));
        await server.OkAsync("lookup", new { idToken });
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal("TOKEN_EXPIRED", await server.ErrorAsync("lookup", new { idToken }));

        var (status, renewed) = await server.RefreshAsync("refresh_token", account.GetProperty("refreshToken").GetString());

        Assert.Equal(HttpStatusCode.OK, status);
        // The lifetime comes back as a string of seconds: one hour gives "3600".
        Assert.Equal("3600", renewed.GetProperty("expires_in").GetString());
        Assert.Equal(account.GetProperty("localId").GetString(), renewed.GetProperty("user_id").GetString());
        // Renewal hands back the same refresh token, so a client may go on using the one it has.
        Assert.Equal(account.GetProperty("refreshToken").GetString(), renewed.GetProperty("refresh_token").GetString());
        var lookup = await server.OkAsync("lookup", new { idToken = renewed.GetProperty("id_token").GetString() });
        Assert.Equal("cook@example.com", lookup.GetProperty("users")[0].GetProperty("email").GetString());
    }

    [Theory, ClassData(typeof(BothStores))]
    public async Task An_account_keeps_only_its_newest_sessions_however_often_it_signs_in(StoreKind store)
    {
        await using var server = await IdentityTestServer.StartAsync(store, o => o.IdentitySessionsPerAccount = 3);
        List<string> tokens = [(await server.SignUpAsync("cook@example.com")).GetProperty("refreshToken").GetString()!];
        // The sign-up opens the first session and the loop four more, which makes five tokens for
        // a cap of three. The test clock stands still meanwhile, so the order of the sessions
        // cannot be told from clock times.
        for (var i = 0; i < 4; i++)
            tokens.Add((await server.SignInAsync("cook@example.com", "secret1")).Body.GetProperty("refreshToken").GetString()!);

        var answers = new List<string>();
        // The tokens are tried oldest first. The last three all succeed one after another, which
        // also shows that a refresh does not push out another session.
        foreach (var token in tokens)
        {
            var (status, body) = await server.RefreshAsync("refresh_token", token);
            answers.Add(status == HttpStatusCode.OK ? "ok" : body.GetProperty("error").GetProperty("message").GetString()!);
        }

        Assert.Equal(["INVALID_REFRESH_TOKEN", "INVALID_REFRESH_TOKEN", "ok", "ok", "ok"], answers);
    }

    /// <summary>
    /// Each request is a tuple so that Cross can pair it as one value with a store. A null refresh
    /// token makes RefreshAsync leave the field out of the form altogether, which is a different
    /// case from sending a wrong one.
    /// </summary>
    public static TheoryData<StoreKind, (string GrantType, string? RefreshToken), string> RefreshRefusals => BothStores.Cross<(string, string?), string>(
        (("password", "whatever"), "INVALID_GRANT_TYPE"),
        (("refresh_token", null), "MISSING_REFRESH_TOKEN"),
        (("refresh_token", "not-a-token-we-gave"), "INVALID_REFRESH_TOKEN"));

    [Theory, MemberData(nameof(RefreshRefusals))]
    public async Task Token_refresh_refusals(StoreKind store, (string GrantType, string? RefreshToken) request, string expected)
    {
        var (grantType, refreshToken) = request;
        await using var server = await IdentityTestServer.StartAsync(store);
        var (status, body) = await server.RefreshAsync(grantType, refreshToken);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(expected, body.GetProperty("error").GetProperty("message").GetString());
    }

    public enum Forgery { PayloadChanged, SignatureChanged, NotAToken, OtherInstall, Empty }

    [Theory]
    [InlineData(Forgery.PayloadChanged, "INVALID_ID_TOKEN")]
    [InlineData(Forgery.SignatureChanged, "INVALID_ID_TOKEN")]
    [InlineData(Forgery.NotAToken, "INVALID_ID_TOKEN")]
    [InlineData(Forgery.OtherInstall, "INVALID_ID_TOKEN")]
    [InlineData(Forgery.Empty, "MISSING_ID_TOKEN")]
    public async Task Id_tokens_not_signed_by_this_install_are_refused(Forgery forgery, string expected)
    {
        await using var server = await IdentityTestServer.StartAsync();
        var account = await server.SignUpAsync("cook@example.com");
        // The token is three parts joined by dots: header, payload and signature, each in
        // base64url.
        var parts = account.GetProperty("idToken").GetString()!.Split('.');
        string token;
        switch (forgery)
        {
            case Forgery.PayloadChanged:
                // Same account id, but claiming a later expiry: the signature no longer matches.
                var payload = Encoding.UTF8.GetString(System.Buffers.Text.Base64Url.DecodeFromChars(parts[1]));
                var exp = System.Text.Json.JsonDocument.Parse(payload).RootElement.GetProperty("exp").GetInt64();
                // The replacement needs the payload to hold "exp": and the number without a space
                // between. If nothing matched, the token would stay genuine and the test would
                // fail at the first refusal below.
                payload = payload.Replace($"\"exp\":{exp}", $"\"exp\":{exp + 86400}");
                token = $"{parts[0]}.{System.Buffers.Text.Base64Url.EncodeToString(Encoding.UTF8.GetBytes(payload))}.{parts[2]}";
                break;
            case Forgery.SignatureChanged:
                // The first character is swapped, not the last, because the last base64url
                // character can carry unused bits and a change there might decode to the same
                // bytes. An 'A' becomes 'B' and anything else becomes 'A', so the signature
                // differs in every case.
                token = $"{parts[0]}.{parts[1]}.{(parts[2][0] == 'A' ? 'B' : 'A')}{parts[2][1..]}";
                break;
            case Forgery.NotAToken:
                token = "abc";
                break;
            case Forgery.OtherInstall:
                // The second server gets its own data folder and so its own signing key. The token
                // is well formed and names the same address, but is signed by the other install.
                await using (var other = await IdentityTestServer.StartAsync())
                    token = (await other.SignUpAsync("cook@example.com")).GetProperty("idToken").GetString()!;
                break;
            default:
                token = "";
                break;
        }
        Assert.Equal(expected, await server.ErrorAsync("lookup", new { idToken = token }));
        Assert.Equal(expected, await server.ErrorAsync("delete", new { idToken = token }));
        // The genuine token still finds the account, so the refused delete calls removed nothing.
        await server.OkAsync("lookup", new { idToken = account.GetProperty("idToken").GetString() });
    }

    [Fact]
    public async Task Sessions_survive_a_restart_and_the_signing_key_is_owner_only()
    {
        // A folder passed in by the caller is not deleted when a server is disposed. That lets the
        // second server find the first one's data, and leaves the clean-up to the finally block.
        var dataDir = Path.Combine(Path.GetTempPath(), "ovenly-identity-" + Guid.NewGuid().ToString("N"));
        try
        {
            string idToken, refreshToken;
            await using (var first = await IdentityTestServer.StartAsync(dataDir: dataDir))
            {
                var account = await first.SignUpAsync("cook@example.com");
                idToken = account.GetProperty("idToken").GetString()!;
                refreshToken = account.GetProperty("refreshToken").GetString()!;
            }
            var keyFile = Path.Combine(dataDir, "identity.key");
            // Unix file modes cannot be read on Windows, where the call throws.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
            var key = await File.ReadAllBytesAsync(keyFile, TestContext.Current.CancellationToken);

            // The first server is fully disposed by now, so the two never share the folder at the
            // same time. Its clock starts at the same fixed moment as the first one's, so the old
            // tokens have not expired.
            await using var second = await IdentityTestServer.StartAsync(dataDir: dataDir);
            await second.OkAsync("lookup", new { idToken });
            Assert.Equal(HttpStatusCode.OK, (await second.RefreshAsync("refresh_token", refreshToken)).Status);
            // The restart must load the key file and not write a new one, or the ID tokens already
            // given out would stop verifying.
            Assert.Equal(key, await File.ReadAllBytesAsync(keyFile, TestContext.Current.CancellationToken));
        }
        finally
        {
            IdentityTestServer.DeleteFolder(dataDir);
        }
    }

    [Fact]
    public async Task Passwords_and_tokens_are_not_stored_in_clear()
    {
        await using var server = await IdentityTestServer.StartAsync();
        // A long, unusual password keeps a match in some unrelated file from being chance.
        const string password = "Unmistakable-Password-42";
        var account = await server.SignUpAsync("cook@example.com", password);
        await server.SignInAsync("cook@example.com", password);
        await server.OkAsync("sendOobCode", new { requestType = "VERIFY_EMAIL", idToken = account.GetProperty("idToken").GetString() });

        var secrets = new[] { password, account.GetProperty("idToken").GetString()!, account.GetProperty("refreshToken").GetString()! };
        // The server is still running during the scan, so its files may be open or change
        // underneath.
        foreach (var file in Directory.EnumerateFiles(server.DataDir, "*", SearchOption.AllDirectories))
        {
            // Pictures are still being written through temporary files that vanish as they are renamed.
            byte[] bytes;
            // Only a file that has vanished is skipped. A read error on a file that still exists
            // fails the test, so no file goes unsearched unnoticed.
            try
            {
                bytes = await ReadSharedAsync(file);
            }
            catch (IOException) when (!File.Exists(file))
            {
                continue;
            }
            foreach (var secret in secrets)
            {
                // Each secret is searched for as UTF-8 and then as UTF-16, since text could be
                // stored in either form.
                Assert.True(bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(secret)) < 0, $"{Path.GetFileName(file)} holds a secret in clear");
                Assert.True(bytes.AsSpan().IndexOf(Encoding.Unicode.GetBytes(secret)) < 0, $"{Path.GetFileName(file)} holds a secret in clear");
            }
        }
    }

    private static async Task<byte[]> ReadSharedAsync(string path)
    {
        // The sharing flags let the file be opened while the server holds it for writing, and let
        // the server rename or delete it meanwhile. Without them the open could fail on Windows.
        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var copy = new MemoryStream();
        await file.CopyToAsync(copy, TestContext.Current.CancellationToken);
        return copy.ToArray();
    }
}
