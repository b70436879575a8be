using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Options;
using Ovenly.Server.Catalogue;
using Ovenly.Server.Identity;
using Ovenly.Server.Storage;
using Ovenly.Server.Wire;

namespace Ovenly.Server.DeepLinks;

/// <summary>
/// The deep-link stand-in: shortens the app's long links ("POST /v1/shortLinks"), opens a short link as a small
/// page ("GET /l/{code}") and serves the website's recipe page ("GET /recipes/ovenly_gf?id=N").
/// </summary>
public static class DeepLinkApi
{
    /// <summary>Path of the website under the server root.</summary>
    public const string WebsitePath = "/recipes/";

    /// <summary>The shorten endpoint.</summary>
    public const string ShortLinksPath = "/v1/shortLinks";

    /// <summary>Largest shorten request read, in bytes (the app's are under 1 kB).</summary>
    public const int MaxRequestBytes = 16 * 1024;

    /// <summary>Name of the website's recipe page.</summary>
    public const string RecipePageName = "ovenly_gf";

    /// <summary>Registers the short-link store (shortlinks.db in the data folder, or the shared database).</summary>
    public static IServiceCollection AddDeepLinkApi(this IServiceCollection services) =>
        services.AddSingleton(sp => new ShortLinkStore(sp.GetRequiredService<StoreChoice>().For(ShortLinkStore.FileName),
            sp.GetRequiredService<TimeProvider>(), sp.GetRequiredService<IOptions<ServerOptions>>().Value.MaxShortLinks));

    /// <summary>Maps the stand-in's routes at the root; creates the short-link table on first start.</summary>
    public static WebApplication MapDeepLinkApi(this WebApplication routes)
    {
        var options = routes.Services.GetRequiredService<IOptions<ServerOptions>>().Value;
        var store = routes.Services.GetRequiredService<ShortLinkStore>();
        store.EnsureCreated();

        routes.MapPost(ShortLinksPath, async (HttpContext context) =>
        {
            var longLink = await ReadLongLinkAsync(context);
            var parts = longLink is null || longLink.Length > options.MaxLongLinkLength ? null : LongLinkParts.Parse(longLink);
            if (parts is null || !parts.WithinLimits || !PublicAddress.Origins(context, options).Any(o => parts.TargetsWebsite(o + WebsitePath)))
                return Results.Json(Error("INVALID_ARGUMENT", "Long link is missing, too long or does not target this app's website."), statusCode: 400);

            if (store.Add(longLink!) is not { } code)
                return Results.Json(Error("RESOURCE_EXHAUSTED", "No more short links can be made.", 429), statusCode: 429);
            string shortLink = PublicAddress.Origin(context, options) + "/l/" + code;
            return Results.Json(new JsonObject
            {
                ["shortLink"] = shortLink,
                ["previewLink"] = shortLink + "?d=1",
                ["warning"] = new JsonArray(),
            });
        });

        routes.MapGet("/l/{code}", (HttpContext context, string code) =>
        {
            string? longLink = store.Find(code);
            var parts = LongLinkParts.Parse(longLink);
            // The app asks for the target of a short link handed to it, as the hosted service's SDK does.
            if (WantsJson(context))
            {
                context.Response.StatusCode = parts is null ? 404 : 200;
                return context.Response.WriteAsJsonAsync(parts is null
                    ? new JsonObject { ["error"] = new JsonObject { ["code"] = 404, ["message"] = "NOT_FOUND", ["status"] = "NOT_FOUND" } }
                    : new JsonObject { ["link"] = parts.Link, ["longDynamicLink"] = longLink });
            }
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
                <p><a id="open-app" class="button" href="{HtmlPage.Encode(appLink)}">Open in the app</a></p>
                <p class="meta">No app on this device? <a id="website" href="{HtmlPage.Encode(parts.Link)}">See the recipe on the website</a></p>
                </div>
                {AppLinkFallback}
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
                <div class="card recipe-code">
                <img src="{RecipeCodeName}?id={recipe.id}" alt="Recipe code of {HtmlPage.Encode(recipe.name)}" width="240" height="240">
                <p class="meta">Scan this code in the ovenly Gluten Free app (menu, "Scan a recipe code") to put the ingredients on your shopping list. It prints too.</p>
                </div>
                {PrintStyle}
                """;
            return HtmlPage.WriteAsync(context, 200, recipe.name, html);
        });
        routes.MapGet(WebsitePath + AppLinkScriptName, (HttpContext context) =>
        {
            context.Response.Headers.CacheControl = "public, max-age=86400";
            return Results.Text(AppLinkScript, "text/javascript; charset=utf-8");
        });

        routes.MapGet(WebsitePath + RecipeCodeName, (HttpContext context, CatalogueStore catalogue) =>
        {
            var recipe = int.TryParse(context.Request.Query["id"].ToString(), out int id) ? catalogue.DetailsById(id, v => v) : null;
            if (recipe is null || recipe.name.Length == 0)
                return Results.NotFound();
            context.Response.Headers.CacheControl = "public, max-age=86400";
            return Results.Bytes(RecipeCode.Png(recipe.name), "image/png");
        });
        return routes;
    }

    /// <summary>Name of the website's recipe-code picture ("/recipes/recipe-code.png?id=N").</summary>
    public const string RecipeCodeName = "recipe-code.png";

    /// <summary>Name of the website's script behind "Open in the app" ("/recipes/app-link.js").</summary>
    public const string AppLinkScriptName = "app-link.js";

    // "Open in the app" hands the ovenly:// link to the system; where no app takes it, the page is still showing a
    // moment later and goes on to the website's recipe page. A file of its own, so pages carry no inline script.
    private const string AppLinkScript = """
        document.getElementById('open-app').addEventListener('click', function () {
          var website = document.getElementById('website').href;
          setTimeout(function () { if (!document.hidden) { window.location.href = website; } }, 1500);
        });
        """;

    private const string AppLinkFallback = "<script src=\"" + WebsitePath + AppLinkScriptName + "\" defer></script>";

    // On paper the code keeps a size a phone camera reads from arm's length, and crisp module edges.
    private const string PrintStyle = """
        <style>
        .recipe-code img { image-rendering: pixelated; display: block; margin: 0 auto 8px; }
        @media print { body { background: #fff; padding: 0; } .card { box-shadow: none; } .recipe-code img { width: 5cm; height: 5cm; } }
        </style>
        """;

    /// <summary>
    /// The "longDynamicLink" of a shorten request; null when the body is too large, not a JSON object, has a
    /// repeated key, text that is not valid UTF-8 or UTF-16, or no such text field.
    /// </summary>
    private static async Task<string?> ReadLongLinkAsync(HttpContext context)
    {
        if (context.Request.ContentLength > MaxRequestBytes)
            return null;
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
            size.MaxRequestBodySize = MaxRequestBytes;
        try
        {
            using var body = new MemoryStream();
            await context.Request.Body.CopyToAsync(body, context.RequestAborted);
            using var doc = JsonDocument.Parse(body.ToArray());
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return null;
            var names = new HashSet<string>(StringComparer.Ordinal);
            string? longLink = null;
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                if (!names.Add(property.Name))
                    return null;
                if (property.Name == "longDynamicLink")
                    longLink = property.Value.ValueKind == JsonValueKind.String ? property.Value.GetString() : null;
            }
            return longLink;
        }
        catch (Exception e) when (InputFault.Is(e))
        {
            return null;
        }
    }

    /// <summary>The hosted service's error shape.</summary>
    internal static JsonObject Error(string status, string message, int code = 400) => new()
    {
        ["error"] = new JsonObject
        {
            ["code"] = code,
            ["message"] = status + " : " + message,
            ["status"] = status,
            ["errors"] = new JsonArray(new JsonObject { ["message"] = status, ["domain"] = "global", ["reason"] = "invalid" }),
        },
    };

    private static bool WantsJson(HttpContext context) =>
        context.Request.Headers.Accept.Any(a => a is not null && a.Contains("application/json", StringComparison.OrdinalIgnoreCase));
}
