/*
 * Turns a recipe into a short shareable link without blocking the caller. GetLink builds the long
 * link, shortens it on a pool thread and posts the outcome to the main loop, where either LinkMade
 * or LinkFailed is raised with the recipe id. Subscribe before calling GetLink, since the events
 * are the only way the result comes back.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Ovenly.Config;
using Ovenly.Recipe;
using Ovenly.Runtime;

namespace Ovenly.Platform;

/// <summary>
/// The deep-link service over its HTTP protocol: builds the recipe's long link, posts it to
/// "{DeepLinkBase}/v1/shortLinks" and hands the short link (or the failure) over on the main loop.
/// </summary>
public sealed class ShortLinkDeepLinkService(OvenlyConfig config, HttpClient http, MainLoop loop) : IDeepLinkService
{
    private const string Category = "deeplinks";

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
        _ = Task.Run(async () =>
        {
            string? shortLink = await ShortenAsync(longLink).ConfigureAwait(false);
            // Handlers run on the main loop, not on the pool thread that did the request.
            loop.Context.Post(_ =>
            {
                if (shortLink is null) LinkFailed?.Invoke(id);
                else LinkMade?.Invoke(id, shortLink);
            }, null);
        });
    }

    private async Task<string?> ShortenAsync(string longLink)
    {
        try
        {
            // Trimming lets the configured base end with a slash or not.
            var address = config.DeepLinkBase.TrimEnd('/') + "/v1/shortLinks";
            using var response = await http.PostAsJsonAsync(address,
                new JsonObject { ["longDynamicLink"] = longLink, ["suffix"] = new JsonObject { ["option"] = "SHORT" } }).ConfigureAwait(false);
            // Read before the status check because an error reply carries its message in the body.
            // A body that is not JSON throws and ends as null below.
            var body = await response.Content.ReadFromJsonAsync<JsonObject>().ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                Log.Warn(Category, $"Short link failed: {(int)response.StatusCode} {body?["error"]?["message"]}");
                return null;
            }
            // Warnings are only logged; the link is still used.
            if (body?["warning"] is JsonArray warnings)
                foreach (var w in warnings)
                    Log.Warn(Category, $"Short link warning {w?["warningCode"]}: {w?["warningMessage"]}");
            // A missing, non-string or empty link counts as a failure.
            return body?["shortLink"] is JsonValue v && v.TryGetValue<string>(out var link) && link.Length > 0 ? link : null;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException or NotSupportedException)
        {
            Log.Warn(Category, "Short link failed: " + e.Message);
            // Null becomes LinkFailed in GetLink; an HttpClient timeout arrives here as
            // TaskCanceledException.
            return null;
        }
    }
}
