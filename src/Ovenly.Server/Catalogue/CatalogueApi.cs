using System.Globalization;
using Microsoft.Extensions.Options;
using Ovenly.Server.Storage;
using Ovenly.Server.Wire;

namespace Ovenly.Server.Catalogue;

/// <summary>
/// The recipe scripts the app calls: shop categories, chapters, recipe lists, cooking-time groups, the
/// ingredient search, recipe details and the ingredient report. GETs and form POSTs exactly as the app sends
/// them; the answers are the app's JSON records or plain text.
/// </summary>
public static class CatalogueApi
{
    /// <summary>Path of the video pages under the image host.</summary>
    public const string VideoPath = "/videos/";

    /// <summary>Registers the catalogue store (catalogue.db in the data folder, or the shared database).</summary>
    public static IServiceCollection AddCatalogueApi(this IServiceCollection services) =>
        services.AddSingleton(sp => new CatalogueStore(sp.GetRequiredService<StoreChoice>().For(ServerServices.CatalogueFile)));

    /// <summary>Maps every catalogue script onto <paramref name="routes"/> (the "/ovenly_WIP/api" group).</summary>
    public static RouteGroupBuilder MapCatalogueApi(this RouteGroupBuilder routes)
    {
        var scripts = routes.MapGroup("").AddEndpointFilter<CleanFailureFilter>();

        scripts.MapGet("/getCategories.php", (CatalogueStore store) => WireAnswers.Record(store.ShopCategories()));

        scripts.MapPost("/getItemsCategories.php", async (HttpContext http, CatalogueStore store) =>
        {
            var form = await FormInput.ReadAsync(http);
            if (form.Refusal is { } refusal)
                return refusal;
            var items = form.GetAll("items[]").Select(ParseInt).ToList();
            // Each id followed by one space, in the order asked: the app pairs them with its lines by position.
            return WireAnswers.Text(string.Concat(store.ShopCategoriesOfItems(items).Select(c => c.ToString(CultureInfo.InvariantCulture) + " ")));
        });

        scripts.MapGet("/getRecipeCategories.php", (CatalogueStore store) => WireAnswers.Record(store.Chapters()));

        scripts.MapPost("/getRecipesCatListOrder.php", (HttpContext http, CatalogueStore store) =>
            RecipeList(http, store.RecipesOfChapter));

        scripts.MapPost("/getRecipesByTime.php", (HttpContext http, CatalogueStore store) =>
            RecipeList(http, store.RecipesOfCookingTime));

        scripts.MapPost("/getCookingTimes.php", async (HttpContext http, CatalogueStore store) =>
            (await FormInput.ReadAsync(http)).Refusal ?? WireAnswers.Record(store.CookingTimes()));

        scripts.MapPost("/searchNameIngredient.php", async (HttpContext http, CatalogueStore store) =>
        {
            var form = await FormInput.ReadAsync(http);
            if (form.Refusal is { } refusal)
                return refusal;
            return WireAnswers.Record(store.Search(form.Get("ingredients") ?? ""));
        });

        scripts.MapPost("/recipeDetailsKivroPlural_beta.php", async (HttpContext http, CatalogueStore store, IOptions<ServerOptions> options) =>
        {
            var form = await FormInput.ReadAsync(http);
            if (form.Refusal is { } refusal)
                return refusal;
            if (form.Get("name") is not { } name)
                return WireAnswers.BadInput();
            return WireAnswers.Record(store.DetailsByName(name, VideoAddress(http, options.Value)));
        });

        scripts.MapPost("/recipeDetailsKivroPluralID.php", async (HttpContext http, CatalogueStore store, IOptions<ServerOptions> options) =>
        {
            var form = await FormInput.ReadAsync(http);
            if (form.Refusal is { } refusal)
                return refusal;
            if (form.Get("recipeid") is null)
                return WireAnswers.BadInput();
            // A deep link may carry anything: an id that is not a number simply matches no recipe.
            return form.GetInt("recipeid") is { } id
                ? WireAnswers.Record(store.DetailsById(id, VideoAddress(http, options.Value)))
                : WireAnswers.Record(new recipeDetailsRows());
        });

        scripts.MapPost("/updateIngredientAdded.php", async (HttpContext http, CatalogueStore store) =>
        {
            var form = await FormInput.ReadAsync(http);
            if (form.Refusal is { } refusal)
                return refusal;
            if (form.GetInt("id") is not { } id)
                return WireAnswers.BadInput();
            return store.CountIngredientAdded(id) ? WireAnswers.Success() : WireAnswers.Failure();
        });

        return routes;
    }

    private static async Task<IResult> RecipeList(HttpContext http, Func<int, recipeRows> list)
    {
        var form = await FormInput.ReadAsync(http);
        if (form.Refusal is { } refusal)
            return refusal;
        var id = form.GetInt("id") ?? IdFromList(form.Get("idlist"));
        return id is { } n ? WireAnswers.Record(list(n)) : WireAnswers.BadInput();
    }

    /// <summary>The first id of an "idlist" (":12:"), used when "id" is missing.</summary>
    private static int? IdFromList(string? idlist) =>
        idlist?.Split(':', StringSplitOptions.RemoveEmptyEntries).Select(ParseInt).FirstOrDefault(v => v is not null);

    private static int? ParseInt(string? text) =>
        int.TryParse(text?.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : null;

    /// <summary>Video pages live on the image host; the address is absolute because the app opens it in a browser.</summary>
    private static Func<string, string> VideoAddress(HttpContext http, ServerOptions options)
    {
        var origin = options.PublicBaseUrl.Length > 0
            ? options.PublicBaseUrl.TrimEnd('/')
            : $"{http.Request.Scheme}://{http.Request.Host.Value}";
        return slug => origin + OvenlyServer.ImageBase + VideoPath + Uri.EscapeDataString(slug);
    }
}
