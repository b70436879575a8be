using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;
using Ovenly.Server.Catalogue;
using Ovenly.Server.Identity;

namespace Ovenly.Server.Editors;

/// <summary>
/// The editors' page at <c>/editor</c>, answered on loopback only: every recipe of the book with its chapter and
/// a button that hides or shows it, and a re-import of the book folder named by <c>Ovenly:BookFolder</c>. Its
/// forms carry a token made at start, so another site open in the editor's browser cannot post to it.
/// </summary>
public static class EditorPage
{
    /// <summary>Registers the page's form token, made once per server start.</summary>
    public static IServiceCollection AddEditorPage(this IServiceCollection services) =>
        services.AddSingleton(new EditorFormToken(Convert.ToHexString(RandomNumberGenerator.GetBytes(16))));

    /// <summary>Maps the page and its two form targets.</summary>
    public static IEndpointRouteBuilder MapEditorPage(this IEndpointRouteBuilder routes)
    {
        var token = routes.ServiceProvider.GetRequiredService<EditorFormToken>().Value;
        routes.MapGet("/editor", (HttpContext http, CatalogueStore catalogue, IOptions<ServerOptions> options) =>
            LoopbackOnly(http, () => ListAsync(http, token, catalogue, options.Value, "")));
        routes.MapPost("/editor/hidden", (HttpContext http, CatalogueStore catalogue, IOptions<ServerOptions> options) =>
            LoopbackOnly(http, async () =>
            {
                var form = await FormAsync(http, token);
                if (form is null || !int.TryParse(form["recipe"], out var id) || form["hidden"] is not ["0"] and not ["1"])
                {
                    http.Response.StatusCode = StatusCodes.Status400BadRequest;
                    return;
                }
                var done = catalogue.SetHidden(id, form["hidden"] == "1");
                await ListAsync(http, token, catalogue, options.Value, done ? "" : $"No recipe has id {id}.");
            }));
        routes.MapPost("/editor/import", (HttpContext http, CatalogueStore catalogue, Images.BookPictures pictures, IOptions<ServerOptions> options) =>
            LoopbackOnly(http, async () =>
            {
                if (await FormAsync(http, token) is null || options.Value.BookFolder.Length == 0)
                {
                    http.Response.StatusCode = StatusCodes.Status400BadRequest;
                    return;
                }
                // Into this server's own stores: the shared database and picture folder where instances share them.
                var outcome = BookImport.Run(options.Value.BookFolder, catalogue, pictures, dryRun: false);
                var message = outcome.Stored
                    ? $"{outcome.Recipes} recipe(s) added or updated."
                    : "Nothing was stored:\n" + string.Join("\n", outcome.Problems);
                await ListAsync(http, token, catalogue, options.Value, message);
            }));
        return routes;
    }

    private static Task ListAsync(HttpContext http, string token, CatalogueStore catalogue, ServerOptions options, string message)
    {
        var body = new StringBuilder();
        if (message.Length > 0)
            body.Append("<div class=\"card\"><pre>").Append(HtmlPage.Encode(message)).Append("</pre></div>");
        if (options.BookFolder.Length > 0)
            body.Append("<div class=\"card\"><form method=\"post\" action=\"/editor/import\">")
                .Append(TokenField(token)).Append("<p class=\"meta\">Book folder: ").Append(HtmlPage.Encode(options.BookFolder))
                .Append("</p><button>Re-import the book</button></form></div>");
        foreach (var chapter in catalogue.Chapters().categories)
        {
            var recipes = catalogue.RecipesOfChapter(chapter.id).recipes;
            if (recipes.Count == 0)
                continue;
            body.Append("<div class=\"card\"><h2>").Append(HtmlPage.Encode(chapter.category)).Append("</h2>");
            foreach (var r in recipes.OrderBy(r => r.recorder))
            {
                var hidden = r.hidden != 0;
                body.Append("<form method=\"post\" action=\"/editor/hidden\" style=\"display:flex;align-items:center;gap:12px\">")
                    .Append(TokenField(token))
                    .Append("<input type=\"hidden\" name=\"recipe\" value=\"").Append(r.id).Append("\">")
                    .Append("<input type=\"hidden\" name=\"hidden\" value=\"").Append(hidden ? "0" : "1").Append("\">")
                    .Append("<span style=\"flex:1\">").Append(HtmlPage.Encode(r.name)).Append(hidden ? " <span class=\"meta\">(hidden)</span>" : "")
                    .Append("</span><button>").Append(hidden ? "Show" : "Hide").Append("</button></form>");
            }
            body.Append("</div>");
        }
        return HtmlPage.WriteAsync(http, StatusCodes.Status200OK, "The book's recipes", body.ToString());
    }

    private static string TokenField(string token) => $"<input type=\"hidden\" name=\"token\" value=\"{token}\">";

    /// <summary>The posted form when it is a form and carries the page's token; null otherwise.</summary>
    private static async Task<IFormCollection?> FormAsync(HttpContext http, string token)
    {
        if (!http.Request.HasFormContentType)
            return null;
        try
        {
            var form = await http.Request.ReadFormAsync(http.RequestAborted);
            var given = Encoding.ASCII.GetBytes(form["token"].ToString());
            return CryptographicOperations.FixedTimeEquals(given, Encoding.ASCII.GetBytes(token)) ? form : null;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            return null;
        }
    }

    /// <summary>The page on loopback only; a refused form is told so in the body.</summary>
    private static Task LoopbackOnly(HttpContext http, Func<Task> page) => Wire.LoopbackOnly.Serve(http, async () =>
    {
        await page();
        if (http.Response.StatusCode == StatusCodes.Status400BadRequest && !http.Response.HasStarted)
            await http.Response.WriteAsync("Refused: the form is not one of this page's.");
    });
}

/// <summary>The token the editors' forms carry, made at start, so another site cannot post to them.</summary>
public sealed record EditorFormToken(string Value);
