/*
 * Runs a server on a clock the test moves by hand and checks that rate limits and stored times
 * follow it. One test sends three requests around a jump past the window and compares their
 * statuses. The other jumps first, then compares the stamp in a topic reply and the one
 * ShortLinkStamp reads straight from the server's database. Each run starts its own server, so no
 * counts carry over.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Ovenly.Tests.Identity;

namespace Ovenly.Tests.Wire;

/// <summary>
/// Every feature reads the one clock registered with the server, never the system's own: a test that moves the
/// clock sees the rate-limit windows pass and the stamps the server keeps follow it.
/// </summary>
public class RegisteredClockTests
{
    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    [Theory]
    [InlineData("signUp", HttpStatusCode.BadRequest)]
    [InlineData("shortLink", HttpStatusCode.TooManyRequests)]
    public async Task A_rate_limit_window_ends_when_the_registered_clock_passes_it(string kind, HttpStatusCode refusal)
    {
        await using var server = await IdentityTestServer.StartAsync(o =>
        {
            // With a limit of one, the second request inside the window is already refused.
            o.SignUpsPerClient = 1;
            o.SignUpWindow = TimeSpan.FromMinutes(10);
            o.ShortLinksPerClient = 1;
            o.ShortLinkWindow = TimeSpan.FromMinutes(10);
        });
        var root = server.BaseAddress.GetLeftPart(UriPartial.Authority);
        // The number makes each email and link different, so a refused second sign-up can't be put
        // down to an email already in use.
        async Task<HttpStatusCode> SendAsync(int n)
        {
            using var response = kind == "signUp"
                ? await server.Http.PostAsJsonAsync("identitytoolkit.googleapis.com/v1/accounts:signUp?key=k",
                    new { email = $"cook{n}@example.com", password = "secret1", returnSecureToken = true }, Ct)
                : await server.Http.PostAsJsonAsync("v1/shortLinks",
                    new { longDynamicLink = root + "/?link=" + root + "/recipes/ovenly_gf?id=" + n }, Ct);
            return response.StatusCode;
        }

        var first = await SendAsync(1);
        var withinTheWindow = await SendAsync(2);
        // Eleven minutes pass the ten-minute window at once, while hardly any real time goes by: a
        // limiter on the system clock would still refuse the third request.
        server.Clock.Advance(TimeSpan.FromMinutes(11));
        var afterIt = await SendAsync(3);

        Assert.Equal([HttpStatusCode.OK, refusal, HttpStatusCode.OK], [first, withinTheWindow, afterIt]);
    }

    [Fact]
    public async Task Short_links_and_topic_subscriptions_are_stamped_with_the_registered_clock()
    {
        await using var server = await IdentityTestServer.StartAsync();
        server.Clock.Advance(TimeSpan.FromDays(40));
        // Read after the jump and compared exactly below, so the clock must not move again before
        // the requests are done.
        var now = server.Clock.GetUtcNow();
        var root = server.BaseAddress.GetLeftPart(UriPartial.Authority);

        using (var shortened = await server.Http.PostAsJsonAsync("v1/shortLinks", new { longDynamicLink = root + "/?link=" + root + "/recipes/ovenly_gf?id=1" }, Ct))
            Assert.Equal(HttpStatusCode.OK, shortened.StatusCode);
        using var registered = await server.Http.PostAsync("push/v1/registrations", null, Ct);
        var token = (await registered.Content.ReadFromJsonAsync<JsonObject>(Ct))!["token"]!.GetValue<string>();
        using var subscribed = await server.Http.PostAsync($"push/v1/registrations/{token}/topics/news", null, Ct);
        var subscription = await subscribed.Content.ReadFromJsonAsync<JsonObject>(Ct);

        Assert.Equal(now.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture), subscription!["create_time"]!.GetValue<string>());
        // Compares instants, so the stored text may use another offset but must keep the clock's
        // full precision.
        Assert.Equal(now, DateTimeOffset.Parse(ShortLinkStamp(server.DataDir), CultureInfo.InvariantCulture));
    }

    private static string ShortLinkStamp(string dataDir)
    {
        // Opens the file read-only while the server is still running; without pooling, disposing
        // the connection really closes it and leaves no handle on the file.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataDir, Ovenly.Server.DeepLinks.ShortLinkStore.FileName),
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        connection.Open();
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT created FROM shortlinks;";
        // Takes the first column of the first row, which is enough because the test makes a single
        // link.
        return (string)select.ExecuteScalar()!;
    }
}
