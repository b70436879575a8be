using System.Net;
using System.Net.Http.Json;
using Npgsql;
using Ovenly.Server.Storage;
using Ovenly.Tests.Identity;
using Ovenly.Tests.Wire;

namespace Ovenly.Tests.Storage;

/// <summary>Two server instances on loopback over one PostgreSQL database act as one server.</summary>
public class SharedDatabaseTests
{
    [Fact]
    public async Task An_account_made_on_one_instance_signs_in_and_keeps_its_session_on_the_other()
    {
        var database = await PrivatePostgres.Current.CreateDatabaseAsync();
        await using var first = await IdentityTestServer.StartOnAsync(database);
        await using var second = await IdentityTestServer.StartOnAsync(database);

        var account = await first.SignUpAsync("cook@example.com");
        var signIn = await second.SignInAsync("cook@example.com", "secret1");
        Assert.Equal(HttpStatusCode.OK, signIn.Status);
        Assert.Equal(account.GetProperty("localId").GetString(), signIn.Body.GetProperty("localId").GetString());

        // A token issued by one instance is good on the other: they sign with the database's shared secret.
        await second.OkAsync("lookup", new { idToken = account.GetProperty("idToken").GetString() });
        Assert.Equal(HttpStatusCode.OK, (await first.RefreshAsync("refresh_token", signIn.Body.GetProperty("refreshToken").GetString())).Status);
        Assert.Equal("EMAIL_EXISTS", await second.ErrorAsync("signUp", new { email = "cook@example.com", password = "secret2", returnSecureToken = true }));
    }

    [Fact]
    public async Task Parallel_wrong_passwords_spread_over_both_instances_are_limited_as_one()
    {
        var database = await PrivatePostgres.Current.CreateDatabaseAsync();
        Action<Ovenly.Server.ServerOptions> limits = o =>
        {
            o.IdentitySignInFailuresPerAddress = 10;
            o.IdentitySignInFailuresPerClient = 1000;
        };
        await using var first = await IdentityTestServer.StartOnAsync(database, limits);
        await using var second = await IdentityTestServer.StartOnAsync(database, limits);
        await first.SignUpAsync("cook@example.com");

        var answers = await Task.WhenAll(Enumerable.Range(0, 200).Select(i =>
            (i % 2 == 0 ? first : second).ErrorAsync("signInWithPassword", new { email = "cook@example.com", password = "guess-" + i })));

        Assert.Equal(10, answers.Count(a => a == "INVALID_PASSWORD"));
        Assert.Equal(190, answers.Count(a => a.StartsWith("TOO_MANY_ATTEMPTS_TRY_LATER", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task Sign_in_limit_rows_of_a_past_window_are_swept_away()
    {
        var database = await PrivatePostgres.Current.CreateDatabaseAsync();
        await using var server = await IdentityTestServer.StartOnAsync(database);
        async Task<long> RowsAsync()
        {
            await using var db = new NpgsqlConnection(DatabaseAddress.Parse(database)!.ConnectionString);
            await db.OpenAsync(TestContext.Current.CancellationToken);
            await using var count = new NpgsqlCommand("SELECT COUNT(*) FROM identity_sign_in_limits", db);
            return (long)(await count.ExecuteScalarAsync(TestContext.Current.CancellationToken))!;
        }
        for (var i = 0; i < 30; i++)
            Assert.Equal("EMAIL_NOT_FOUND", await server.ErrorAsync("signInWithPassword", new { email = $"nobody{i}@example.com", password = "guess" }));
        Assert.Equal(30, await RowsAsync()); // one per address

        server.Clock.Advance(TimeSpan.FromMinutes(16));
        Assert.Equal("EMAIL_NOT_FOUND", await server.ErrorAsync("signInWithPassword", new { email = "late@example.com", password = "guess" }));
        Assert.Equal(1, await RowsAsync()); // only the new address's
    }

    [Fact]
    public async Task A_user_record_and_survey_saved_through_one_instance_are_read_and_verified_through_the_other()
    {
        var database = await PrivatePostgres.Current.CreateDatabaseAsync();
        await using var first = await TestServer.StartAsync(database: database);
        await using var second = await TestServer.StartAsync(database: database);
        (string, string) key = ("key", TestServer.Key), user = ("userid", "uid-shared");

        Assert.Equal("success", await first.PostTextAsync("/addUser.php", key, user, ("username", "Ada"), ("email", "ada@example.org"),
            ("postcode", "EH1 1AA"), ("measuring", "1")));
        Assert.Equal("Ada", (await second.PostJsonAsync("/getUser.php", key, user)).GetProperty("username").GetString());

        var stamp = await second.PostTextAsync("/updateUserVerified.php", key, user);
        Assert.Equal(stamp, (await first.PostJsonAsync("/getUser.php", key, user)).GetProperty("verifieddate").GetString());
        Assert.Equal(stamp, await first.PostTextAsync("/updateUserVerified.php", key, user));

        Assert.Equal("success", await second.PostTextAsync("/editSurvey.php", key, user, ("comment", "Lovely"), ("recipes", "5"),
            ("shoppinglist", "4"), ("easeofuse", "3"), ("layout", "2"), ("price", "1")));
        Assert.Equal(5, (await first.PostJsonAsync("/getSurvey.php", key, user)).GetProperty("recipes").GetInt32());
    }

    [Fact]
    public async Task A_push_message_sent_through_one_instance_reaches_streams_held_by_either()
    {
        var database = await PrivatePostgres.Current.CreateDatabaseAsync();
        await using var first = await Push.PushTestServer.StartOnAsync(database);
        await using var second = await Push.PushTestServer.StartOnAsync(database);
        var far = await first.RegisterAsync();
        var near = await second.RegisterAsync();
        // Registered on one, subscribed through the other: both know every registration.
        (await second.SubscribeAsync(far, "ovenly_gf")).Dispose();
        (await first.SubscribeAsync(near, "ovenly_gf")).Dispose();
        using var farEvents = await second.OpenEventsAsync(far);
        using var nearEvents = await first.OpenEventsAsync(near);

        // Larger than a notification can carry: the message travels through the database, its id through NOTIFY.
        var body = new string('b', 12_000);
        using var sent = await first.SendAsync(new { topic = "ovenly_gf", notification = new { title = "New bakes", body } });
        Assert.Equal(HttpStatusCode.OK, sent.StatusCode);

        Assert.Equal(body, (await farEvents.NextAsync())["notification"]!["body"]!.GetValue<string>());
        Assert.Equal(body, (await nearEvents.NextAsync())["notification"]!["body"]!.GetValue<string>());
        (await second.SendAsync(new { topic = "ovenly_gf", data = new { n = "2" } })).Dispose();
        Assert.Equal("2", (await farEvents.NextAsync())["data"]!["n"]!.GetValue<string>());
        Assert.Equal("2", (await nearEvents.NextAsync())["data"]!["n"]!.GetValue<string>());
    }

    [Fact]
    public async Task Short_links_made_through_both_instances_at_once_stop_at_the_one_limit_and_open_on_either()
    {
        var database = await PrivatePostgres.Current.CreateDatabaseAsync();
        Action<Ovenly.Server.ServerOptions> limits = o => { o.MaxShortLinks = 10; o.ShortLinksPerClient = 0; };
        await using var first = await IdentityTestServer.StartOnAsync(database, limits);
        await using var second = await IdentityTestServer.StartOnAsync(database, limits);
        var ct = TestContext.Current.CancellationToken;

        var made = await Task.WhenAll(Enumerable.Range(0, 40).Select(async i =>
        {
            var server = i % 2 == 0 ? first : second;
            var root = server.BaseAddress.GetLeftPart(UriPartial.Authority);
            using var response = await server.Http.PostAsJsonAsync("v1/shortLinks",
                new { longDynamicLink = root + "/?link=" + root + "/recipes/ovenly_gf?id=" + (i + 1), suffix = new { option = "SHORT" } }, ct);
            return response.StatusCode == HttpStatusCode.OK
                ? (await response.Content.ReadFromJsonAsync<System.Text.Json.Nodes.JsonObject>(ct))!["shortLink"]!.GetValue<string>()
                : response.StatusCode.ToString();
        }));

        var links = made.Where(m => m.Contains("/l/", StringComparison.Ordinal)).ToList();
        Assert.Equal(10, links.Count);
        Assert.Equal(30, made.Count(m => m == nameof(HttpStatusCode.TooManyRequests)));
        foreach (var link in links)
        {
            // Opened through the instance that did not make it.
            var other = link.StartsWith(first.BaseAddress.GetLeftPart(UriPartial.Authority), StringComparison.Ordinal) ? second : first;
            using var page = await other.Http.GetAsync(new Uri(other.BaseAddress, new Uri(link).PathAndQuery), ct);
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        }
    }

    [Fact]
    public async Task The_health_endpoint_answers_503_once_the_database_is_gone_and_the_password_is_never_logged()
    {
        var database = await PrivatePostgres.Current.CreateDatabaseAsync();
        var password = await PrivatePostgres.Current.PasswordAsync();
        var log = new RecordingLog();
        await using var server = await IdentityTestServer.StartOnAsync(database, services: s => s.AddLogSink(log));
        Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync("healthz", TestContext.Current.CancellationToken)).StatusCode);
        await server.SignUpAsync("cook@example.com");

        var name = new Uri(database).AbsolutePath.Trim('/');
        var admin = new NpgsqlConnectionStringBuilder(DatabaseAddress.Parse(database)!.ConnectionString) { Database = "postgres", Pooling = false };
        await using (var db = new NpgsqlConnection(admin.ConnectionString))
        {
            await db.OpenAsync(TestContext.Current.CancellationToken);
            await using var drop = new NpgsqlCommand($"DROP DATABASE \"{name}\" WITH (FORCE)", db);
            await drop.ExecuteNonQueryAsync(TestContext.Current.CancellationToken);
        }

        using var health = await server.Http.GetAsync("healthz", TestContext.Current.CancellationToken);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
        var (status, _) = await server.SignInAsync("cook@example.com", "secret1");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        // The scripts of the catalogue, short links and push answer the same, with a time to wait.
        foreach (var request in new Func<HttpRequestMessage>[]
        {
            () => new(HttpMethod.Get, "ovenly_WIP/api/getCategories.php"),
            () => new(HttpMethod.Post, "ovenly_WIP/api/recipeDetailsKivroPlural_beta.php") { Content = new FormUrlEncodedContent([KeyValuePair.Create("name", "Fish & Chips")]) },
            () => new(HttpMethod.Post, "ovenly_WIP/api/updateIngredientAdded.php") { Content = new FormUrlEncodedContent([KeyValuePair.Create("id", "1")]) },
            () => new(HttpMethod.Get, "l/ABCDEFGH"),
            () => new(HttpMethod.Post, "push/v1/registrations"),
        })
        {
            using var sent = request();
            using var answer = await server.Http.SendAsync(sent, TestContext.Current.CancellationToken);
            Assert.True(answer.StatusCode == HttpStatusCode.ServiceUnavailable, $"{sent.RequestUri}: {answer.StatusCode}");
            Assert.Equal(TimeSpan.FromSeconds(DatabaseOutage.RetryAfterSeconds), answer.Headers.RetryAfter?.Delta);
        }

        Assert.Contains(log.Entries, e => e.Text.Contains("PostgreSQL at ovenly@127.0.0.1:", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Entries, e => (e.Text + e.Exception).Contains(password, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("postgres://app:s%40cret@db.example:6543/ovenly", "app@db.example:6543/ovenly", "s@cret")]
    [InlineData("postgresql://app@db.example/ovenly", "app@db.example:5432/ovenly", null)]
    [InlineData("postgres://db.example:5433/ovenly?sslmode=require", "db.example:5433/ovenly", null)]
    public void A_database_address_becomes_a_connection_whose_description_leaves_the_password_out(string setting, string described, string? password)
    {
        var address = DatabaseAddress.Parse(setting)!;
        Assert.Equal(described, address.Describe());
        Assert.Equal(password, new NpgsqlConnectionStringBuilder(address.ConnectionString).Password);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    public void No_database_address_keeps_every_store_in_sqlite(string? setting) => Assert.Null(DatabaseAddress.Parse(setting));

    [Theory]
    [InlineData("mysql://app:pw@db.example/ovenly")]
    [InlineData("postgres://app:pw@db.example/")]
    [InlineData("db.example:5432")]
    [InlineData("postgres://db.example/ovenly?password=pw")]
    public void A_wrong_database_address_stops_the_start_without_repeating_it(string setting)
    {
        var error = Assert.Throws<InvalidOperationException>(() => DatabaseAddress.Parse(setting));
        Assert.DoesNotContain("pw", error.Message, StringComparison.Ordinal);
    }
}
