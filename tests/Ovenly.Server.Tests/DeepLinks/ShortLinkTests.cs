/*
 * Checks how long links become short ones, what a short link answers to a browser and to the app,
 * and how the website recipe page and its code picture respond. The abstract contract runs once
 * per database through its two subclasses, each with its own server fixture. Most tests build a
 * long link with LongLink, post it with Shorten, read "shortLink" from the answer and then open
 * it. ShortLinkLimitTests starts servers of its own instead, because it needs a small limit on the
 * number of links.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;

namespace Ovenly.Tests.DeepLinks;

/// <summary>The deep-link stand-in: shortening, the short-link page and the website recipe page.</summary>
public sealed class ShortLinkTests(SharedServer shared) : ShortLinkContract<SharedServer>(shared);

/// <summary>The same contract on a server keeping its short links in the shared PostgreSQL database.</summary>
public sealed class ShortLinksOnPostgresTests(SharedPostgresServer shared) : ShortLinkContract<SharedPostgresServer>(shared);

/// <summary>The deep-link stand-in: shortening, the short-link page and the website recipe page.</summary>
public abstract class ShortLinkContract<TServer>(TServer shared) : IClassFixture<TServer> where TServer : class, ISharedServer
{
    private TestServer S => shared.Server;
    /// <summary>
    /// Scheme, host and port without a trailing slash, so paths are added with a leading one. Built
    /// from the running server, since links elsewhere are refused.
    /// </summary>
    private string Root => S.Server.BaseAddress.GetLeftPart(UriPartial.Authority);
    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    /// <summary>
    /// The target is inserted unescaped, which works because its own query has a single parameter:
    /// an "&amp;" inside it would end the link value and start another field. The description must
    /// arrive already percent-encoded for the same reason.
    /// </summary>
    private string LongLink(string target, string description = "Check%20out%20the%20Lemon%20Tart%20that%20I%20made%20from%20the%20ovenly%20Gluten%20Free%20App.") =>
        Root + "/?link=" + target + "&apn=com.ovenly.glutenfree&isi=1475208316&ibi=com.ovenly.glutenfree&st=ovenly%20Gluten%20Free"
        + "&sd=" + description + "&si=" + Root + "/ovenly_WIP/images/recipes/thumbnail/shakshuka.jpg";

    /// <summary>
    /// Returns the raw response so that callers can check refusals as well; the caller disposes it.
    /// A null link is sent as a JSON null.
    /// </summary>
    private Task<HttpResponseMessage> Shorten(string? longLink) =>
        S.Http.PostAsJsonAsync("v1/shortLinks", new { longDynamicLink = longLink, suffix = new { option = "SHORT" } }, Ct);

    /// <summary>
    /// Shortens the same long link twice, then opens the first result and looks for its parts on
    /// the page.
    /// </summary>
    [Fact]
    public async Task A_long_link_to_the_website_gets_a_random_short_link_that_opens_its_page()
    {
        string target = Root + "/recipes/ovenly_gf?id=1";
        using var first = await Shorten(LongLink(target));
        using var second = await Shorten(LongLink(target));
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        string a = (await first.Content.ReadFromJsonAsync<JsonObject>(Ct))!["shortLink"]!.GetValue<string>();
        string b = (await second.Content.ReadFromJsonAsync<JsonObject>(Ct))!["shortLink"]!.GetValue<string>();
        Assert.StartsWith(Root + "/l/", a);
        // Equal input must not give back an existing short link.
        Assert.NotEqual(a, b);

        using var page = await S.Http.GetAsync(new Uri(a), Ct);
        string html = await page.Content.ReadAsStringAsync(Ct);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Contains("<title>ovenly Gluten Free</title>", html);
        Assert.Contains("Check out the Lemon Tart that I made from the ovenly Gluten Free App.", html);
        Assert.Contains("src=\"" + Root + "/ovenly_WIP/images/recipes/thumbnail/shakshuka.jpg\"", html);
        // Here the target is a value inside another link's query, so its own ":", "?" and "=" are
        // escaped. The website link below carries it as it is.
        Assert.Contains("href=\"ovenly://open?link=" + Uri.EscapeDataString(target) + "\">Open in the app</a>", html);
        Assert.Contains("href=\"" + target + "\"", html);
    }

    /// <summary>
    /// The description decodes to a script element. The page has to show it as text, which means
    /// encoding it for HTML after decoding it from the link.
    /// </summary>
    [Fact]
    public async Task Texts_of_the_link_are_escaped_on_its_page()
    {
        using var made = await Shorten(LongLink(Root + "/recipes/ovenly_gf?id=2", "%3Cscript%3Ealert(1)%3C%2Fscript%3E"));
        string shortLink = (await made.Content.ReadFromJsonAsync<JsonObject>(Ct))!["shortLink"]!.GetValue<string>();
        string html = await S.Http.GetStringAsync(new Uri(shortLink), Ct);
        // Only the bare tag is ruled out. The page's own script element has a src attribute, so it
        // does not match.
        Assert.DoesNotContain("<script>", html);
        Assert.Contains("&lt;script&gt;", html);
    }

    /// <summary>
    /// The cases cover no link, text that is not a link, another site, another page of this site,
    /// an id that is not a number, and a link without a target. Attribute values must be constants
    /// while the server's address is known only at run time, so "{root}" is filled in by the test.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not a link")]
    [InlineData("{root}/?link=https://elsewhere.example/recipes/ovenly_gf?id=1&st=x")]
    [InlineData("{root}/?link={root}/other_page?id=1")]
    [InlineData("{root}/?link={root}/recipes/ovenly_gf?id=abc")]
    [InlineData("{root}/?apn=com.ovenly.glutenfree")]
    public async Task Missing_or_foreign_links_are_refused_in_the_error_shape(string? longLink)
    {
        // The null-conditional call keeps a null case null instead of throwing.
        using var response = await Shorten(longLink?.Replace("{root}", Root, StringComparison.Ordinal));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        var error = (await response.Content.ReadFromJsonAsync<JsonObject>(Ct))!["error"]!;
        // The status is repeated as a number inside the error object, and both must agree.
        Assert.Equal(400, error["code"]!.GetValue<int>());
        Assert.StartsWith("INVALID_ARGUMENT", error["message"]!.GetValue<string>());
    }

    /// <summary>
    /// The server must judge and build links by its own address, not by the Host header of the
    /// request.
    /// </summary>
    [Fact]
    public async Task A_forged_host_header_neither_makes_another_site_its_own_nor_names_the_short_link()
    {
        async Task<HttpResponseMessage> ShortenAs(string host, string longLink)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "v1/shortLinks")
            {
                Content = JsonContent.Create(new { longDynamicLink = longLink, suffix = new { option = "SHORT" } }),
            };
            // Changes only the header; the request still goes to the test server through the
            // client's base address.
            request.Headers.Host = host;
            return await S.Http.SendAsync(request, Ct);
        }

        // The long link and the Host header name the same site, so a server comparing just those
        // two would accept it.
        using var foreign = await ShortenAs("bank.example", "http://bank.example/?link=http://bank.example/recipes/ovenly_gf?id=1&st=Your%20account%20is%20locked");
        Assert.Equal(HttpStatusCode.BadRequest, foreign.StatusCode);

        // The opposite case: a link to the real site is accepted under the foreign header, and the
        // short link must still start with Root.
        using var own = await ShortenAs("bank.example", LongLink(Root + "/recipes/ovenly_gf?id=1"));
        Assert.Equal(HttpStatusCode.OK, own.StatusCode);
        Assert.StartsWith(Root + "/l/", (await own.Content.ReadFromJsonAsync<JsonObject>(Ct))!["shortLink"]!.GetValue<string>());
    }

    [Theory]
    [InlineData("st", 201)]
    [InlineData("sd", 1001)]
    [InlineData("si", 1025)]
    [InlineData("apn", 2100)]
    public async Task Links_and_their_texts_past_their_size_limits_are_refused(string field, int length)
    {
        // The rest of the link is valid, so only the length of the added value can cause the
        // refusal.
        var longLink = Root + "/?link=" + Root + "/recipes/ovenly_gf?id=1&" + field + "=" + new string('x', length);
        using var response = await Shorten(longLink);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    /// <summary>
    /// The recipe page and the code picture treat an id that is not a number like an unknown one:
    /// both answer 404, not 400.
    /// </summary>
    [Theory]
    [InlineData("l/unknown1", HttpStatusCode.NotFound)]
    [InlineData("recipes/ovenly_gf?id=999999", HttpStatusCode.NotFound)]
    [InlineData("recipes/ovenly_gf?id=x", HttpStatusCode.NotFound)]
    [InlineData("recipes/ovenly_gf?id=1", HttpStatusCode.OK)]
    [InlineData("recipes/recipe-code.png?id=1", HttpStatusCode.OK)]
    [InlineData("recipes/recipe-code.png?id=999999", HttpStatusCode.NotFound)]
    [InlineData("recipes/recipe-code.png?id=x", HttpStatusCode.NotFound)]
    public async Task Pages_answer_by_what_exists(string path, HttpStatusCode status)
    {
        using var response = await S.Http.GetAsync(path, Ct);
        Assert.Equal(status, response.StatusCode);
    }

    /// <summary>
    /// The address a browser opens as a page answers with JSON when the Accept header asks for it.
    /// </summary>
    [Fact]
    public async Task The_app_asking_for_a_short_link_gets_its_target_and_an_unknown_one_is_not_found()
    {
        string target = Root + "/recipes/ovenly_gf?id=3";
        using var made = await Shorten(LongLink(target));
        string shortLink = (await made.Content.ReadFromJsonAsync<JsonObject>(Ct))!["shortLink"]!.GetValue<string>();

        foreach (var (link, status) in new[] { (shortLink, HttpStatusCode.OK), (Root + "/l/unknown1", HttpStatusCode.NotFound) })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, link);
            request.Headers.Accept.ParseAdd("application/json");
            using var response = await S.Http.SendAsync(request, Ct);
            Assert.Equal(status, response.StatusCode);
            // Checked before the status is considered, so the 404 must be JSON too.
            Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
            var body = await response.Content.ReadFromJsonAsync<JsonObject>(Ct);
            // Indexing a JsonObject by a missing name gives null, so the last assertion passes
            // when "link" is left out.
            if (status == HttpStatusCode.OK)
                Assert.Equal(target, body!["link"]!.GetValue<string>());
            else
                Assert.Null(body!["link"]);
        }
    }

    /// <summary>
    /// The server cannot tell whether an app opened, so the fallback runs in the browser. The test
    /// reads the page and its script as text and runs neither, which makes it sensitive to changes
    /// in spacing or attribute order.
    /// </summary>
    [Fact]
    public async Task The_short_link_page_falls_back_to_the_website_when_no_app_takes_the_app_link()
    {
        string target = Root + "/recipes/ovenly_gf?id=1";
        using var made = await Shorten(LongLink(target));
        string shortLink = (await made.Content.ReadFromJsonAsync<JsonObject>(Ct))!["shortLink"]!.GetValue<string>();

        string html = await S.Http.GetStringAsync(new Uri(shortLink), Ct);

        // The script finds this link by its id, so the id here and the one in app-link.js must
        // change together.
        Assert.Contains("<a id=\"open-app\" class=\"button\" href=\"ovenly://open?link=" + Uri.EscapeDataString(target) + "\">Open in the app</a>", html);
        Assert.Contains("<a id=\"website\" href=\"" + target + "\">See the recipe on the website</a>", html);
        // Still on the page a moment after the app link was followed: no app took it, so the website opens.
        Assert.Contains("<script src=\"/recipes/app-link.js\" defer></script>", html);
        string script = await S.Http.GetStringAsync("recipes/app-link.js", Ct);
        Assert.Contains("getElementById('open-app').addEventListener('click'", script);
        // A hidden document means something else came to the front, and then the page stays where
        // it is.
        Assert.Contains("if (!document.hidden) { window.location.href = website; }", script);
    }

    [Fact]
    public async Task The_website_recipe_page_shows_the_recipes_printable_code()
    {
        string html = await S.Http.GetStringAsync("recipes/ovenly_gf?id=1", Ct);
        // The picture's address is relative to the recipe page, so it resolves to
        // recipes/recipe-code.png, which is fetched below.
        Assert.Contains("<img src=\"recipe-code.png?id=1\" alt=\"Recipe code of Shakshuka\"", html);
        Assert.Contains("@media print", html);

        using var picture = await S.Http.GetAsync("recipes/recipe-code.png?id=1", Ct);
        Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);
        byte[] png = await picture.Content.ReadAsByteArrayAsync(Ct);
        // The first four bytes of the PNG signature, which shows that the content matches its
        // declared type.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
    }
}

/// <summary>The most short links kept, on either store.</summary>
public sealed class ShortLinkLimitTests
{
    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    /// <summary>
    /// Runs once for each store kind supplied by BothStores.
    /// </summary>
    [Theory, ClassData(typeof(Storage.BothStores))]
    public async Task Past_the_most_links_kept_new_ones_are_refused_and_the_old_ones_still_open(Storage.StoreKind store)
    {
        // A server of its own, so the limit of 2 counts only the links made here and does not
        // affect other tests.
        await using var server = await Identity.IdentityTestServer.StartAsync(store, o => o.MaxShortLinks = 2);
        var root = server.BaseAddress.GetLeftPart(UriPartial.Authority);
        async Task<HttpResponseMessage> ShortenOn(int id) => await server.Http.PostAsJsonAsync("v1/shortLinks",
            new { longDynamicLink = root + "/?link=" + root + "/recipes/ovenly_gf?id=" + id, suffix = new { option = "SHORT" } }, Ct);

        // Each request is awaited before the next, so the third is certain to be the one past the
        // limit.
        using var first = await ShortenOn(1);
        using var second = await ShortenOn(2);
        using var third = await ShortenOn(3);

        Assert.Equal(HttpStatusCode.TooManyRequests, third.StatusCode);
        Assert.StartsWith("RESOURCE_EXHAUSTED", (await third.Content.ReadFromJsonAsync<JsonObject>(Ct))!["error"]!["message"]!.GetValue<string>());
        // Reaching the limit must not push out earlier links to make room, so both are opened
        // after the refusal.
        foreach (var made in new[] { first, second })
        {
            var link = (await made.Content.ReadFromJsonAsync<JsonObject>(Ct))!["shortLink"]!.GetValue<string>();
            using var page = await server.Http.GetAsync(new Uri(link), Ct);
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        }
    }
}
