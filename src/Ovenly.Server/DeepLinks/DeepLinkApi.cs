using System.Text.Json.Nodes;
using Microsoft.Extensions.Options;
using Ovenly.Server.Catalogue;
using Ovenly.Server.Identity;
using Ovenly.Server.Storage;

namespace Ovenly.Server.DeepLinks;

/// <summary>
/// The deep-link stand-in: shortens the app's long links ("POST /v1/shortLinks"), opens a short link as a small
/// page ("GET /l/{code}") and serves the website's recipe page ("GET /recipes/ovenly_gf?id=N").
/// </summary>
public static class DeepLinkApi
{
    /// <summary>Path of the website under the server root.</summary>
    public const string WebsitePath = "/recipes/";

    /// <summary>Name of the website's recipe page.</summary>
    public const string RecipePageName = "ovenly_gf";

    /// <summary>Maps the stand-in's routes at the root.</summary>
    public static WebApplication MapDeepLinkApi(this WebApplication routes)
    {
        var options = routes.Services.GetRequiredService<IOptions<ServerOptions>>().Value;
        var store = new ShortLinkStore(new SqliteDatabase(Path.Combine(options.DataDir, ShortLinkStore.FileName)));
        store.EnsureCreated();

        routes.MapPost("/v1/shortLinks", async (HttpContext context) =>
        {
            JsonNode? body = null;
            try
            {
                body = await JsonNode.ParseAsync(context.Request.Body, cancellationToken: context.RequestAborted);
            }
            catch (System.Text.Json.JsonException)
            {
            }
            string? longLink = body is JsonObject o && o["longDynamicLink"] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
            var parts = LongLinkParts.Parse(longLink);
            if (parts is null || !parts.TargetsWebsite(Origin(context, options) + WebsitePath))
                return Results.Json(Error("INVALID_ARGUMENT", "Long link is missing or does not target this app's website."), statusCode: 400);

            string code = store.Add(longLink!);
            string shortLink = Origin(context, options) + "/l/" + code;
            return Results.Json(new JsonObject
            {
                ["shortLink"] = shortLink,
                ["previewLink"] = shortLink + "?d=1",
                ["warning"] = new JsonArray(),
            });
        });

        routes.MapGet("/l/{code}", (HttpContext context, string code) =>
        {
            var parts = LongLinkParts.Parse(store.Find(code));
            if (parts is null)
                return HtmlPage.WriteAsync(context, 404, "Link not found", "<p>This link does not exist.</p>");
            string appLink = "ovenly://open?link=" + Uri.EscapeDataString(parts.Link);
            string picture = Uri.TryCreate(parts.Image, UriKind.Absolute, out var img) && (img.Scheme == "http" || img.Scheme == "https")
                ? $"<img src=\"{HtmlPage.Encode(parts.Image)}\" alt=\"\" style=\"max-width:100%\">"
                : "";
            string html = $"""
                <div class="card">
                {picture}
                <p>{HtmlPage.Encode(parts.Description)}</p>
                <p><a href="{HtmlPage.Encode(appLink)}">Open in the app</a></p>
                <p><a href="{HtmlPage.Encode(parts.Link)}">{HtmlPage.Encode(parts.Link)}</a></p>
                </div>
                """;
            return HtmlPage.WriteAsync(context, 200, parts.Title.Length > 0 ? parts.Title : "ovenly Gluten Free", html);
        });

        routes.MapGet(WebsitePath + RecipePageName, (HttpContext context, CatalogueStore catalogue) =>
        {
            var recipe = int.TryParse(context.Request.Query["id"].ToString(), out int id) ? catalogue.DetailsById(id, v => v) : null;
            if (recipe is null || recipe.items is null)
                return HtmlPage.WriteAsync(context, 404, "Recipe not found", "<p>There is no such recipe.</p>");
            string html = $"""
                <div class="card">
                <p class="meta">Serves {HtmlPage.Encode(recipe.serves)} · {HtmlPage.Encode(recipe.totaltime)}</p>
                <ul>{string.Concat(recipe.items.Select(i => "<li>" + HtmlPage.Encode(i.name) + "</li>"))}</ul>
                <p>Open this recipe in the ovenly Gluten Free app.</p>
                </div>
                """;
            return HtmlPage.WriteAsync(context, 200, recipe.name, html);
        });
        return routes;
    }

    // The hosted service's error shape.
    private static JsonObject Error(string status, string message) => new()
    {
        ["error"] = new JsonObject
        {
            ["code"] = 400,
            ["message"] = status + " : " + message,
            ["status"] = status,
            ["errors"] = new JsonArray(new JsonObject { ["message"] = status, ["domain"] = "global", ["reason"] = "invalid" }),
        },
    };

    private static string Origin(HttpContext context, ServerOptions options) =>
        options.PublicBaseUrl.Length > 0 ? options.PublicBaseUrl.TrimEnd('/') : context.Request.Scheme + "://" + context.Request.Host;
}
