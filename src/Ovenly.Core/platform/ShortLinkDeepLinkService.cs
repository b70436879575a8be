using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ovenly.Config;
using Ovenly.Recipe;
using Ovenly.Runtime;

namespace Ovenly.Platform;

/// <summary>
/// The deep-link service over its HTTP protocol: builds the recipe's long link, posts it to
/// "{DeepLinkBase}/v1/shortLinks" and hands the short link (or the failure) over on the main loop. Each
/// request is a task of this service, so it ends, unanswered, when the world that made the service ends.
/// Without a deep-link address there is nothing to ask: every link fails, on a later frame, as any failed
/// request does, and sharing shows its error instead of waiting for a link that never comes.
/// </summary>
public sealed class ShortLinkDeepLinkService(MainLoop loop, OvenlyConfig config, HttpClient http) : TaskOwner(loop), IDeepLinkService
{
    private const string Category = "deeplinks";

    /// <summary>Largest answer read; a short-link answer is a few hundred bytes.</summary>
    public const int MaxAnswerBytes = 64 * 1024;

    /// <inheritdoc />
    public event Action<string, string>? LinkMade;

    /// <inheritdoc />
    public event Action<string>? LinkFailed;

    /// <inheritdoc />
    public void GetLink(string id, string image, string name)
    {
        string longLink = RecipeDeepLink.LongLink(id, image, name, config.DeepLinkBase, config.WebsiteBase,
            config.PackageId, config.AppStoreId, config.ThumbnailBaseUrl);
        Log.Info(Category, "Long link " + longLink);
        this.StartTask(async ct =>
        {
            string? shortLink = await ShortenAsync(longLink, ct)
                .ConfigureAwait(ConfigureAwaitOptions.ContinueOnCapturedContext | ConfigureAwaitOptions.ForceYielding);
            ct.ThrowIfCancellationRequested();
            if (shortLink is null) LinkFailed?.Invoke(id);
            else LinkMade?.Invoke(id, shortLink);
        }, nameof(GetLink));
    }

    /// <inheritdoc />
    public bool IsShortLink(string link) => ShortLinkPrefix() is { } prefix
        && link.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) && link.Length > prefix.Length;

    /// <summary>
    /// Asks the service for the short link's target (the link itself, with "Accept: application/json", answers
    /// <c>{"link": "…"}</c>). Only links under the configured deep-link address are asked for, so a link handed to
    /// the app never makes it fetch an address of someone else's choosing.
    /// </summary>
    public async Task<string?> ResolveAsync(string shortLink, CancellationToken ct)
    {
        if (!IsShortLink(shortLink))
            return null;
        var request = new HttpRequestMessage(HttpMethod.Get, shortLink);
        request.Headers.Accept.ParseAdd("application/json");
        var answer = await AppHttp.ExchangeAsync(http, request, MaxAnswerBytes, ct).ConfigureAwait(false);
        if (!answer.Arrived || answer.Status is < 200 or >= 300)
        {
            Log.Warn(Category, "Short link not resolved: " + (answer.Arrived ? answer.Status.ToString(System.Globalization.CultureInfo.InvariantCulture) : answer.Error));
            return null;
        }
        JsonObject? body;
        try { body = JsonNode.Parse(answer.Text) as JsonObject; }
        catch (JsonException) { body = null; }
        if (body?["link"] is JsonValue v && v.TryGetValue<string>(out var target) && target.Length > 0)
            return target;
        Log.Warn(Category, "Short link not resolved: the answer carries no link");
        return null;
    }

    private string? ShortLinkPrefix() =>
        Uri.TryCreate(config.DeepLinkBase, UriKind.Absolute, out _) ? config.DeepLinkBase.TrimEnd('/') + "/l/" : null;

    private async Task<string?> ShortenAsync(string longLink, CancellationToken ct)
    {
        if (config.DeepLinkBase.Length == 0)
        {
            Log.Warn(Category, "Short link failed: no deep-link address is configured");
            return null;
        }
        var address = config.DeepLinkBase.TrimEnd('/') + "/v1/shortLinks";
        var payload = new JsonObject { ["longDynamicLink"] = longLink, ["suffix"] = new JsonObject { ["option"] = "SHORT" } };
        var request = new HttpRequestMessage(HttpMethod.Post, address)
        {
            Content = new StringContent(payload.ToJsonString(), Encoding.UTF8, "application/json"),
        };
        var answer = await AppHttp.ExchangeAsync(http, request, MaxAnswerBytes, ct).ConfigureAwait(false);
        if (!answer.Arrived)
        {
            Log.Warn(Category, "Short link failed: " + answer.Error);
            return null;
        }
        JsonObject? body;
        try { body = JsonNode.Parse(answer.Text) as JsonObject; }
        catch (JsonException) { body = null; }
        if (answer.Status is < 200 or >= 300)
        {
            Log.Warn(Category, $"Short link failed: {answer.Status} {body?["error"]?["message"]}");
            return null;
        }
        if (body?["warning"] is JsonArray warnings)
            foreach (var w in warnings)
                Log.Warn(Category, $"Short link warning {w?["warningCode"]}: {w?["warningMessage"]}");
        if (body?["shortLink"] is JsonValue v && v.TryGetValue<string>(out var link) && link.Length > 0)
            return link;
        Log.Warn(Category, "Short link failed: the answer carries no link");
        return null;
    }
}
