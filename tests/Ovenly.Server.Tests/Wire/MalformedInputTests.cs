/*
 * Posts one broken body per table row to a running server, then checks the status, the reply text
 * and the log. Content builds the bytes and content type for a Body value through the Raw
 * overloads, and the test method sends them with the fixture's client. xUnit starts the fixture
 * once before the rows and disposes it after them, so they share one server and one log. Entries
 * pile up there: one that carries an exception fails its own row and the later ones too.
 */
using System.Net;
using System.Text;
using Ovenly.Server;

namespace Ovenly.Tests.Wire;

/// <summary>
/// Malformed bodies on every kind of endpoint are refused cleanly: 400 (413 only for a body over the size
/// limit), never 500, and the log holds at most a line about each, never an exception with its stack trace.
/// </summary>
public sealed class MalformedInputTests(MalformedInputTests.Server fixture) : IClassFixture<MalformedInputTests.Server>
{
    /// <summary>One server for the table, without the per-client limits (the table signs up far more often than they allow).</summary>
    public sealed class Server : IAsyncLifetime
    {
        public RecordingLog Log { get; } = new();
        public RunningServer Running { get; private set; } = null!;
        public HttpClient Http { get; private set; } = null!;
        private string DataDir { get; set; } = "";

        public async ValueTask InitializeAsync()
        {
            DataDir = TestFolders.NewDataDir();
            var dataDir = DataDir;
            Running = await OvenlyServer.StartAsync(o =>
            {
                o.DataDir = dataDir;
                o.AccessKey = TestServer.Key;
                // Zero lifts the limit. Seven rows post to sign-up from one client, and a sign-up
                // over its limit is answered 400 as well (RegisteredClockTests expects that), so
                // with a limit on, a row could pass without its body being looked at.
                o.SignUpsPerClient = 0;
                o.CodeMailsPerClient = 0;
                o.ShortLinksPerClient = 0;
            }, services: s => s.AddLogSink(Log));
            Http = new HttpClient { BaseAddress = Running.BaseAddress };
        }

        public async ValueTask DisposeAsync()
        {
            // The folder is deleted last because the running server keeps its files in it.
            Http.Dispose();
            await Running.DisposeAsync();
            TestFolders.Delete(DataDir);
        }
    }

    /// <summary>
    /// These addresses are relative and resolve against the client's BaseAddress: the public host
    /// name is just the first path segment, so the request goes to the test's own server.
    /// </summary>
    private const string SignUp = "identitytoolkit.googleapis.com/v1/accounts:signUp?key=k";
    private const string SignIn = "identitytoolkit.googleapis.com/v1/accounts:signInWithPassword?key=k";
    private const string Token = "securetoken.googleapis.com/v1/token?key=k";
    private const string ResetForm = "__/auth/action";
    private const string ShortLinks = "v1/shortLinks";
    private const string Details = "ovenly_WIP/api/recipeDetailsKivroPlural_beta.php";
    private const string Categories = "ovenly_WIP/api/getCookingTimes.php";
    private const string AddUser = "ovenly_WIP/api/addUser.php";
    private const string Upload = "ovenly_WIP/api/uploadjpg.php";
    private const string Compare = "ovenly_WIP/api/compare_d_wip.php";

    public enum Body
    {
        /// <summary>
        /// Only the header is broken: the body has its zz delimiters, but the content type names no
        /// boundary.
        /// </summary>
        MultipartWithoutBoundary,
        MultipartCutShort,
        /// <summary>
        /// One body carries the fields of sign-up, the reset form and the token endpoint, with %00
        /// in values such as email, oobCode and refresh_token, so the same bytes serve all three.
        /// </summary>
        FormWithNul,
        /// <summary>
        /// Fields f0=1 to f1499=1 come to 10,889 bytes, far less than the 70,005 of
        /// FormOverTheSizeLimit, so this row tests the number of fields and expects 400, not 413.
        /// </summary>
        FormWith1500Fields,
        FormInUtf7,
        /// <summary>
        /// 0xC3 must be followed by a continuation byte, which 0x28 is not, and 0xFF occurs nowhere
        /// in UTF-8.
        /// </summary>
        JsonWithInvalidUtf8,
        JsonWithLoneSurrogate,
        JsonWithDuplicateKeys,
        FormOverTheSizeLimit,
    }

    [Theory]
    // Identity operations, the token endpoint and the reset form.
    [InlineData(SignUp, Body.MultipartWithoutBoundary, 400)]
    [InlineData(SignUp, Body.MultipartCutShort, 400)]
    [InlineData(SignUp, Body.FormWithNul, 400)]
    [InlineData(SignUp, Body.FormWith1500Fields, 400)]
    [InlineData(SignUp, Body.FormInUtf7, 400)]
    [InlineData(SignUp, Body.JsonWithInvalidUtf8, 400)]
    [InlineData(SignUp, Body.JsonWithLoneSurrogate, 400)]
    [InlineData(SignIn, Body.JsonWithInvalidUtf8, 400)]
    [InlineData(SignIn, Body.JsonWithLoneSurrogate, 400)]
    [InlineData(Token, Body.MultipartWithoutBoundary, 400)]
    [InlineData(Token, Body.MultipartCutShort, 400)]
    [InlineData(Token, Body.FormWithNul, 400)]
    [InlineData(Token, Body.FormWith1500Fields, 400)]
    [InlineData(Token, Body.FormInUtf7, 400)]
    [InlineData(ResetForm, Body.MultipartWithoutBoundary, 400)]
    [InlineData(ResetForm, Body.MultipartCutShort, 400)]
    [InlineData(ResetForm, Body.FormWithNul, 400)]
    [InlineData(ResetForm, Body.FormWith1500Fields, 400)]
    [InlineData(ResetForm, Body.FormInUtf7, 400)]
    // The short-link service.
    [InlineData(ShortLinks, Body.JsonWithDuplicateKeys, 400)]
    [InlineData(ShortLinks, Body.JsonWithLoneSurrogate, 400)]
    [InlineData(ShortLinks, Body.JsonWithInvalidUtf8, 400)]
    // Form scripts: malformed is 400, only a body over the limit is 413.
    [InlineData(Details, Body.MultipartWithoutBoundary, 400)]
    [InlineData(Details, Body.MultipartCutShort, 400)]
    [InlineData(Details, Body.FormWith1500Fields, 400)]
    [InlineData(Details, Body.FormInUtf7, 400)]
    [InlineData(Details, Body.FormOverTheSizeLimit, 413)]
    [InlineData(Categories, Body.FormInUtf7, 400)]
    [InlineData(AddUser, Body.FormInUtf7, 400)]
    [InlineData(AddUser, Body.MultipartWithoutBoundary, 400)]
    [InlineData(Upload, Body.FormInUtf7, 400)]
    [InlineData(Compare, Body.FormInUtf7, 400)]
    public async Task Malformed_bodies_are_refused_cleanly(string path, Body body, int expected)
    {
        using var response = await fixture.Http.PostAsync(path, Content(body), TestContext.Current.CancellationToken);

        Assert.Equal(expected, (int)response.StatusCode);
        Assert.DoesNotContain("   at ", await response.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
        // The search covers the entries since the server started, not just this request's. The
        // newline test catches a trace written into the message text with no exception attached.
        // RecordingLog drops entries below Information, so a trace logged at Debug is not seen.
        var traced = fixture.Log.Entries.Where(e => e.Exception is not null || e.Text.Contains('\n')).ToList();
        Assert.True(traced.Count == 0, "logged with a trace: " + string.Join(" | ", traced.Select(e => e.Category + ": " + e.Text)));
    }

    private static HttpContent Content(Body body) => body switch
    {
        Body.MultipartWithoutBoundary => Raw("multipart/form-data", "--zz\r\nContent-Disposition: form-data; name=\"email\"\r\n\r\na@b.c\r\n--zz--\r\n"),
        Body.MultipartCutShort => Raw("multipart/form-data; boundary=zz", "--zz\r\nContent-Disposition: form-data; name=\"email\"\r\n\r\na@b.c"),
        Body.FormWithNul => Raw("application/x-www-form-urlencoded",
            "email=a%00b%40example.com&password=sec%00ret1&mode=resetPassword&oobCode=%00&newPassword=%00%00%00%00%00%00&grant_type=refresh_token&refresh_token=%00"),
        Body.FormWith1500Fields => Raw("application/x-www-form-urlencoded", string.Join('&', Enumerable.Range(0, 1500).Select(i => $"f{i}=1"))),
        Body.FormInUtf7 => Raw("application/x-www-form-urlencoded; charset=utf-7", "name=+AGEAYgBj-&email=a+AEA-b.c"),
        Body.JsonWithInvalidUtf8 => Raw("application/json", [.. "{\"email\":\""u8, 0xC3, 0x28, .. "\",\"longDynamicLink\":\""u8, 0xFF, .. "\",\"password\":\"secret1\"}"u8]),
        Body.JsonWithLoneSurrogate => Raw("application/json", "{\"email\":\"a\\ud800@example.com\",\"password\":\"secret1\",\"longDynamicLink\":\"\\udc00\"}"),
        Body.JsonWithDuplicateKeys => Raw("application/json", "{\"longDynamicLink\":\"http://a.example/\",\"longDynamicLink\":\"http://b.example/\"}"),
        Body.FormOverTheSizeLimit => Raw("application/x-www-form-urlencoded", "name=" + new string('a', 70_000)),
        _ => throw new ArgumentOutOfRangeException(nameof(body)),
    };

    private static ByteArrayContent Raw(string contentType, string text) => Raw(contentType, Encoding.ASCII.GetBytes(text));

    private static ByteArrayContent Raw(string contentType, byte[] bytes)
    {
        var content = new ByteArrayContent(bytes);
        // Adds the header text without validating it, so a multipart type with no boundary is sent
        // as written.
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        return content;
    }
}
