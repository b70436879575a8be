using System.Net;
using System.Text.RegularExpressions;

namespace Ovenly.Tests.Users;

/// <summary>The user-record contract on a server keeping its records in SQLite in its data folder.</summary>
public sealed class UserRecordsContractTests(SharedServer shared) : UserRecordsContract<SharedServer>(shared);

/// <summary>The same contract on a server keeping its records in the shared PostgreSQL database.</summary>
public sealed class UserRecordsOnPostgresTests(SharedPostgresServer shared) : UserRecordsContract<SharedPostgresServer>(shared);

/// <summary>
/// The user-record scripts on a real server: the key check, the record, the stamps and the survey. The tests
/// share one server; each works on a user id of its own.
/// </summary>
public abstract partial class UserRecordsContract<TServer>(TServer shared) : IClassFixture<TServer> where TServer : class, ISharedServer
{
    private readonly string User = "uid-" + Guid.NewGuid().ToString("N")[..24];

    private (string, string)[] Register(string key = TestServer.Key) =>
        [("key", key), ("userid", User), ("username", "Ada O'Neill"), ("email", "ada@example.org"), ("postcode", "EH1 1AA"), ("measuring", "1")];

    [GeneratedRegex("^[0-9]{12}$")]
    private static partial Regex StampPattern();

    public static TheoryData<string, string[]> Scripts => new()
    {
        { "/addUser.php", ["username", "Eve", "email", "eve@example.org", "postcode", "X", "measuring", "0"] },
        { "/getUser.php", [] },
        { "/deleteUser.php", [] },
        { "/getCurrentDate.php", [] },
        { "/updateUserVerified.php", [] },
        { "/getSurvey.php", [] },
        { "/editSurvey.php", ["comment", "hacked", "recipes", "1", "shoppinglist", "1", "easeofuse", "1", "layout", "1", "price", "1"] },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public async Task A_wrong_or_missing_key_is_refused_and_changes_nothing(string script, string[] extra)
    {
        var s = shared.Server;
        Assert.Equal("success", await s.PostTextAsync("/addUser.php", Register()));
        var before = await s.PostTextAsync("/getUser.php", ("key", TestServer.Key), ("userid", User));

        var rest = Enumerable.Range(0, extra.Length / 2).Select(i => (extra[2 * i], extra[2 * i + 1])).ToList();
        foreach (var key in new[] { TestServer.Key[..^1] + "X", TestServer.Key + " ", "", null })
        {
            (string, string)[] fields = [.. key is null ? [] : new[] { ("key", key) }, ("userid", User), .. rest];
            using var response = await s.PostAsync(script, fields);
            Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
            Assert.Equal("", await response.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
        }

        Assert.Equal(before, await s.PostTextAsync("/getUser.php", ("key", TestServer.Key), ("userid", User)));
        Assert.Equal(0, (await s.PostJsonAsync("/getSurvey.php", ("key", TestServer.Key), ("userid", User))).GetProperty("recipes").GetInt32());
    }

    [Fact]
    public async Task A_registered_user_reads_back_unverified_then_verified_with_one_lasting_stamp()
    {
        var s = shared.Server;
        Assert.Equal("success", await s.PostTextAsync("/addUser.php", Register()));

        var user = await s.PostJsonAsync("/getUser.php", ("key", TestServer.Key), ("userid", User));
        Assert.Equal(["username", "postcode", "measuring", "verified", "verifieddate"], TestServer.Fields(user));
        Assert.Equal("Ada O'Neill", user.GetProperty("username").GetString());
        Assert.Equal("EH1 1AA", user.GetProperty("postcode").GetString());
        Assert.Equal(1, user.GetProperty("measuring").GetInt32());
        Assert.Equal(0, user.GetProperty("verified").GetInt32());
        Assert.Equal("000000000000", user.GetProperty("verifieddate").GetString());

        var check = (await s.PostTextAsync("/getCurrentDate.php", ("key", TestServer.Key), ("userid", User))).Split(':');
        Assert.Equal(2, check.Length);
        Assert.Equal("000000000000", check[0]);
        Assert.Matches(StampPattern(), check[1]);

        var stamp = await s.PostTextAsync("/updateUserVerified.php", ("key", TestServer.Key), ("userid", User));
        Assert.Matches(StampPattern(), stamp);
        Assert.NotEqual("000000000000", stamp);
        Assert.Equal(stamp, await s.PostTextAsync("/updateUserVerified.php", ("key", TestServer.Key), ("userid", User)));

        check = (await s.PostTextAsync("/getCurrentDate.php", ("key", TestServer.Key), ("userid", User))).Split(':');
        Assert.Equal(stamp, check[0]);
        user = await s.PostJsonAsync("/getUser.php", ("key", TestServer.Key), ("userid", User));
        Assert.Equal(1, user.GetProperty("verified").GetInt32());
        Assert.Equal(stamp, user.GetProperty("verifieddate").GetString());

        // Registering again (same identity id) keeps the verification.
        Assert.Equal("success", await s.PostTextAsync("/addUser.php", Register()));
        Assert.Equal(stamp, (await s.PostJsonAsync("/getUser.php", ("key", TestServer.Key), ("userid", User))).GetProperty("verifieddate").GetString());
    }

    [Theory]
    [InlineData("/getUser.php")]
    [InlineData("/getCurrentDate.php")]
    [InlineData("/updateUserVerified.php")]
    [InlineData("/getSurvey.php")]
    public async Task An_unknown_user_gets_an_empty_answer(string script)
    {
        var s = shared.Server;
        Assert.Equal("", await s.PostTextAsync(script, ("key", TestServer.Key), ("userid", "nobody")));
        if (script == "/getCurrentDate.php")
            Assert.Equal("", await s.PostTextAsync(script, ("key", TestServer.Key), ("userid", "")));
    }

    [Theory]
    [InlineData("measuring", "many")]
    [InlineData("measuring", "-1")]
    [InlineData("userid", "")]
    [InlineData("email", null)]
    public async Task Registration_with_a_missing_or_malformed_field_is_refused(string field, string? value)
    {
        var s = shared.Server;
        var fields = Register().Where(f => f.Item1 != field).ToList();
        if (value is not null) fields.Add((field, value));
        using var response = await s.PostAsync("/addUser.php", [.. fields]);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.DoesNotContain("success", await response.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
    }

    [Theory]
    [InlineData("3", "0", "success", 3, 0)]
    [InlineData("6", "0", null, 0, 0)]   // ratings are 0 to 5
    [InlineData("x", "1", null, 0, 0)]
    public async Task Survey_answers_are_saved_and_read_back(string recipes, string price, string? answer, int readRecipes, int readPrice)
    {
        var s = shared.Server;
        Assert.Equal("success", await s.PostTextAsync("/addUser.php", Register()));
        using var response = await s.PostAsync("/editSurvey.php", ("key", TestServer.Key), ("userid", User), ("comment", "Lovely & easy"),
            ("recipes", recipes), ("shoppinglist", "4"), ("easeofuse", "5"), ("layout", "2"), ("price", price));
        var body = await response.Content.ReadAsStringAsync(TestContext.Current.CancellationToken);
        if (answer is null) Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        else Assert.Equal(answer, body);

        var survey = await s.PostJsonAsync("/getSurvey.php", ("key", TestServer.Key), ("userid", User));
        Assert.Equal(["userid", "comment", "recipes", "shoppinglist", "easeofuse", "layout", "price"], TestServer.Fields(survey));
        Assert.Equal(readRecipes, survey.GetProperty("recipes").GetInt32());
        Assert.Equal(readPrice, survey.GetProperty("price").GetInt32());
        Assert.Equal(answer is null ? "" : "Lovely & easy", survey.GetProperty("comment").GetString());
    }

    [Fact]
    public async Task Deleting_a_user_removes_the_record_and_the_survey()
    {
        var s = shared.Server;
        Assert.Equal("success", await s.PostTextAsync("/addUser.php", Register()));
        Assert.Equal("success", await s.PostTextAsync("/editSurvey.php", ("key", TestServer.Key), ("userid", User), ("comment", "c"),
            ("recipes", "1"), ("shoppinglist", "1"), ("easeofuse", "1"), ("layout", "1"), ("price", "1")));
        Assert.Equal("success", await s.PostTextAsync("/deleteUser.php", ("key", TestServer.Key), ("userid", User)));
        Assert.Equal("", await s.PostTextAsync("/getUser.php", ("key", TestServer.Key), ("userid", User)));
        Assert.Equal("", await s.PostTextAsync("/getSurvey.php", ("key", TestServer.Key), ("userid", User)));
        Assert.Equal("failure", await s.PostTextAsync("/deleteUser.php", ("key", TestServer.Key), ("userid", User)));
        // A survey for a user the server does not know is not stored.
        Assert.Equal("failure", await s.PostTextAsync("/editSurvey.php", ("key", TestServer.Key), ("userid", User), ("comment", "c"),
            ("recipes", "1"), ("shoppinglist", "1"), ("easeofuse", "1"), ("layout", "1"), ("price", "1")));
    }

    [Fact]
    public void The_configured_default_key_is_51_printable_characters()
    {
        var settings = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "appsettings.json")));
        var key = settings.RootElement.GetProperty("Ovenly").GetProperty("AccessKey").GetString()!;
        Assert.True(Ovenly.Server.Users.AccessKey.IsWellFormed(key));
    }
}
