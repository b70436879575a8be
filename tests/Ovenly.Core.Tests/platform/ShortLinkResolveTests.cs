/*
 * Gives the short-link service an HttpClient whose scripted handler answers /l/Ab3x and records
 * the requests made. The tests compare the service's own verdict on a link, the number of requests
 * and the resolved target, so a link that is turned down must also cause no traffic.
 */
using System.Net;
using Ovenly.Runtime;
using Ovenly.Config;
using Ovenly.Platform;
using Ovenly.Tests.Backend;
using Reply = Ovenly.Tests.Backend.ScriptedHandler.Reply;

namespace Ovenly.Tests.Platform;

/// <summary>
/// A short link handed to the app (a second launch, the scheme handler) is resolved by asking the deep-link
/// service for its target; only the configured service is ever asked, whatever address the link names.
/// </summary>
public sealed class ShortLinkResolveTests
{
    private static readonly OvenlyConfig Config = new() { DeepLinkBase = "https://links.ovenly.example" };

    /// <summary>
    /// Scheme and host match whatever their case, but the whole host must match: a longer name that
    /// merely begins with it fails, and so does one where it stands before an @, since that part is
    /// user info and the real host follows. Plain http, an empty code, another path and a short
    /// link wrapped in an app link are refused too.
    /// </summary>
    [Theory]
    [InlineData("https://links.ovenly.example/l/Ab3x", true)]
    [InlineData("HTTPS://LINKS.OVENLY.EXAMPLE/l/Ab3x", true)]
    [InlineData("https://links.ovenly.example/l/", false)]
    [InlineData("https://links.ovenly.example.evil.example/l/Ab3x", false)]
    [InlineData("https://links.ovenly.example@evil.example/l/Ab3x", false)]
    [InlineData("https://evil.example/l/Ab3x", false)]
    [InlineData("http://links.ovenly.example/l/Ab3x", false)]
    [InlineData("https://links.ovenly.example/recipes/ovenly_gf?id=1", false)]
    [InlineData("ovenly://open?link=https://links.ovenly.example/l/Ab3x", false)]
    public async Task Only_short_links_of_the_configured_service_are_asked_for(string link, bool asked)
    {
        var handler = new ScriptedHandler().On("/l/Ab3x", Reply.Body("{\"link\":\"https://ovenly.example/recipes/ovenly_gf?id=7\"}"));
        using var http = new HttpClient(handler);
        var service = new ShortLinkDeepLinkService(new MainLoop(), Config, http);

        Assert.Equal(asked, service.IsShortLink(link));
        string? target = await service.ResolveAsync(link, TestContext.Current.CancellationToken);

        // Counting requests shows that a refused link was never fetched, which a null target alone
        // would not prove.
        Assert.Equal(asked ? 1 : 0, handler.Requests.Count);
        Assert.Equal(asked ? "https://ovenly.example/recipes/ovenly_gf?id=7" : null, target);
    }

    /// <summary>
    /// An error status, a missing, empty or non-text link and a body that is not JSON must all end
    /// in null rather than an exception.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.NotFound, "{\"error\":{\"code\":404}}")]
    [InlineData(HttpStatusCode.OK, "{}")]
    [InlineData(HttpStatusCode.OK, "{\"link\":\"\"}")]
    [InlineData(HttpStatusCode.OK, "{\"link\":42}")]
    [InlineData(HttpStatusCode.OK, "<html>not json</html>")]
    public async Task An_answer_without_a_target_resolves_to_nothing(HttpStatusCode status, string body)
    {
        var handler = new ScriptedHandler().On("/l/Ab3x", Reply.WithStatus(status, body));
        using var http = new HttpClient(handler);
        var service = new ShortLinkDeepLinkService(new MainLoop(), Config, http);

        Assert.Null(await service.ResolveAsync("https://links.ovenly.example/l/Ab3x", TestContext.Current.CancellationToken));
    }
}
