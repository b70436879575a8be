using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Ovenly.Server;
using Ovenly.Server.Catalogue;
using Ovenly.Server.Seed;

namespace Ovenly.Bench.Desktop;

/// <summary>
/// A recipe of 25 ingredient lines (the book's longest has 14) put into the built-in backend's catalogue of a data
/// folder before the app runs, the way a publisher adds a recipe to the book: imported into the reference
/// backend's store. Its lines are the book's own, each of a different item, so the shopping list gets 25 rows.
/// It is the first recipe of the second chapter.
/// </summary>
internal static class LongRecipeBook
{
    /// <summary>The recipe's name.</summary>
    public const string Name = "Big Brunch Tray Bake";

    private const int Id = 9, Chapter = 2, Lines = 25;

    /// <summary>Seeds the catalogue of the app's built-in backend in <paramref name="appDataDir"/> and adds the recipe.</summary>
    public static async Task AddToAsync(string appDataDir)
    {
        var book = Cookbook.LoadEmbedded();
        await using var server = await OvenlyServer.StartAsync(o =>
        {
            // Where the desktop app's built-in backend keeps its data.
            o.DataDir = Path.Combine(appDataDir, "server");
            o.AccessKey = "bench-window-taps-0123456789-abcdefghijklmnopqrstuv";
            o.BuildScanIndexAtStart = false;
        });
        server.Services.GetRequiredService<CatalogueStore>().ImportBook(Cookbook.Load(BookJson(book)));
    }

    // The embedded book's file with its recipes replaced by the long one: the other lists are imported unchanged.
    private static MemoryStream BookJson(Cookbook book)
    {
        using var stream = typeof(Cookbook).Assembly.GetManifestResourceStream("Ovenly.Server.Seed.cookbook.json")
            ?? throw new InvalidOperationException("the book is missing from the server assembly");
        var file = JsonNode.Parse(stream)!.AsObject();
        var recipes = file["recipes"]!.AsArray();
        var lines = new JsonArray();
        var items = new HashSet<int>();
        for (var r = 0; r < recipes.Count && lines.Count < Lines; r++)
        {
            var texts = recipes[r]!["lines"]!.AsArray();
            var parsed = book.Recipes.First(b => b.Id == (int)recipes[r]!["id"]!).Lines;
            // A file line that is not an ingredient (a heading) would put the two lists out of step.
            if (texts.Count != parsed.Count) continue;
            for (var l = 0; l < texts.Count && lines.Count < Lines; l++)
                if (items.Add(parsed[l].Item))
                    lines.Add(texts[l]!.GetValue<string>());
        }
        if (lines.Count < Lines) throw new InvalidOperationException($"the book has only {lines.Count} different items");
        var first = recipes[0]!;
        var recipe = new JsonObject
        {
            ["id"] = Id,
            ["name"] = Name,
            ["chapter"] = Chapter,
            ["prep"] = 20,
            ["cook"] = 40,
            ["serves"] = "Serves 6",
            ["video"] = "",
            ["look"] = first["look"]!.GetValue<string>(),
            ["lines"] = lines,
            ["method"] = first["method"]!.DeepClone(),
        };
        file["recipes"] = new JsonArray(recipe);
        var json = new MemoryStream();
        using (var writer = new System.Text.Json.Utf8JsonWriter(json)) file.WriteTo(writer);
        json.Position = 0;
        return json;
    }
}
