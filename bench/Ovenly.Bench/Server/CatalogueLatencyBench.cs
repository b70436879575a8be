using System.Diagnostics;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Ovenly.Server;
using Ovenly.Server.Catalogue;

namespace Ovenly.Bench.Server;

/// <summary>
/// Latency of the catalogue scripts with many generated recipes (<c>--synthetic-recipes</c>), over real HTTP on
/// loopback, one request at a time as the app sends them: a chapter's recipe list, the largest cooking-time
/// group, recipe details by name, the ingredient search with one and two words, and the thumbnails of
/// generated recipes (drawn on first request). Prints median, 95th
/// percentile and the answer's size, and the median of the same question asked of the store directly.
/// Options: --synthetic N (5000), --requests N (200), --warmup N (20).
/// </summary>
/// <remarks>
/// A Stopwatch runner rather than BenchmarkDotNet: each request takes milliseconds on a real socket, so
/// BenchmarkDotNet's nanosecond precision adds nothing, while its process-per-benchmark runs would seed a
/// 5000-recipe server again each time; what the app sees is the spread of whole requests (median and p95),
/// which a warm-up followed by plain timed requests gives directly.
/// </remarks>
public static class CatalogueLatencyBench
{
    private const int ChapterId = 3;

    /// <summary>Runs the catalogue benchmark and prints the figures.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var synthetic = BenchOptions.Int(args, "--synthetic", 5000);
        var requests = Math.Max(1, BenchOptions.Int(args, "--requests", 200));
        var warmup = BenchOptions.Int(args, "--warmup", 20);
        BenchOptions.QuietServerLogs();
        BenchEnvironment.Print("server-catalogue");

        var dir = BenchOptions.FreshFolder("server-catalogue");
        try
        {
            var sw = Stopwatch.StartNew();
            await using var server = await OvenlyServer.StartAsync(o => { o.DataDir = dir; o.SyntheticRecipes = synthetic; });
            Console.WriteLine($"server with --synthetic-recipes {synthetic} started in {Samples.Ms(sw.Elapsed.TotalMilliseconds)} ms at {server.BaseAddress}");
            var store = server.Services.GetRequiredService<CatalogueStore>();
            using var http = new HttpClient { BaseAddress = new Uri(server.ApiAddress + "/"), Timeout = TimeSpan.FromSeconds(30) };

            var group = store.CookingTimes().categories.Select(g => g.id).MaxBy(id => store.RecipesOfCookingTime(id).recipes.Count);
            var syntheticName = store.RecipesOfChapter(ChapterId).recipes.Select(r => r.name).FirstOrDefault(n => n.StartsWith("Test Kitchen", StringComparison.Ordinal))
                                ?? "Fish & Chips";
            CatalogueScenario[] scenarios =
            [
                new($"chapter {ChapterId} recipe list", "getRecipesCatListOrder.php", [("id", $"{ChapterId}"), ("idlist", $":{ChapterId}:")],
                    () => store.RecipesOfChapter(ChapterId).recipes.Count),
                new($"cooking-time group {group} list", "getRecipesByTime.php", [("id", $"{group}"), ("idlist", $":{group}:")],
                    () => store.RecipesOfCookingTime(group).recipes.Count),
                new("details \"Fish & Chips\"", "recipeDetailsKivroPlural_beta.php", [("name", "Fish & Chips")],
                    () => store.DetailsByName("Fish & Chips", v => v).items!.Count),
                new($"details \"{syntheticName}\"", "recipeDetailsKivroPlural_beta.php", [("name", syntheticName)],
                    () => store.DetailsByName(syntheticName, v => v).items!.Count),
                Search("search \"egg\"", "egg", store),
                Search("search \"egg milk\"", "egg milk", store),
                Search("search \"flour\" (many items)", "flour", store),
            ];

            Console.WriteLine();
            Console.WriteLine($"over HTTP on loopback, one request at a time, {warmup} warm-up + {requests} timed requests each; ms");
            Console.WriteLine($"  {"scenario",-44} {"median",8} {"p95",8} {"max",8} {"answer",10} {"rows",6} {"store",8}");
            foreach (var s in scenarios)
                await MeasureAsync(http, s, requests, warmup);
            await ThumbnailsAsync(server, store, Math.Min(requests, 40));
        }
        finally { BenchOptions.Remove(dir); }
        return 0;
    }

    /// <summary>
    /// Generated recipes' pictures are drawn when first asked for: a list cell's first thumbnail request pays
    /// for drawing (full size and thumbnail); asking again reads the file.
    /// </summary>
    private static async Task ThumbnailsAsync(RunningServer server, CatalogueStore store, int count)
    {
        var images = store.RecipesOfChapter(ChapterId).recipes.Where(r => r.id >= Ovenly.Server.Seed.SyntheticRecipes.FirstId)
            .Select(r => r.image).Take(count).ToList();
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseAddress, OvenlyServer.ImageBase.TrimStart('/') + "/recipes/thumbnail/") };
        await http.GetByteArrayAsync(images[^1]); // warm-up: the drawing code's first use
        images.RemoveAt(images.Count - 1);
        var first = new Samples();
        var again = new Samples();
        var bytes = 0;
        foreach (var image in images)
        {
            var sw = Stopwatch.StartNew();
            bytes = (await http.GetByteArrayAsync(image)).Length;
            first.Add(sw.Elapsed);
        }
        foreach (var image in images)
        {
            var sw = Stopwatch.StartNew();
            await http.GetByteArrayAsync(image);
            again.Add(sw.Elapsed);
        }
        Console.WriteLine();
        Console.WriteLine($"thumbnails of {images.Count} generated recipes (GET /ovenly_WIP/images/recipes/thumbnail/<file>), ms");
        Console.WriteLine($"  first request (drawn on demand)   median {Samples.Ms(first.Median),8}   p95 {Samples.Ms(first.P95),8}   answer {Size(bytes)}");
        Console.WriteLine($"  second request (file)             median {Samples.Ms(again.Median),8}   p95 {Samples.Ms(again.P95),8}");
    }

    private static CatalogueScenario Search(string title, string typed, CatalogueStore store) =>
        new(title, "searchNameIngredient.php", [("REQUEST_METHOD", "POST"), ("ingredients", typed)], () => store.Search(typed).recipes.Count);

    private static async Task MeasureAsync(HttpClient http, CatalogueScenario s, int requests, int warmup)
    {
        byte[] body = [];
        for (var i = 0; i < warmup; i++)
            body = await PostAsync(http, s);
        var times = new Samples();
        for (var i = 0; i < requests; i++)
        {
            var sw = Stopwatch.StartNew();
            body = await PostAsync(http, s);
            times.Add(sw.Elapsed);
        }

        for (var i = 0; i < warmup; i++)
            s.StoreCall();
        var direct = new Samples();
        for (var i = 0; i < Math.Min(requests, 50); i++)
        {
            var sw = Stopwatch.StartNew();
            s.StoreCall();
            direct.Add(sw.Elapsed);
        }
        Console.WriteLine($"  {s.Title,-44} {Samples.Ms(times.Median),8} {Samples.Ms(times.P95),8} {Samples.Ms(times.Max),8} {Size(body.Length),10} {Rows(body),6} {Samples.Ms(direct.Median),8}");
    }

    private static async Task<byte[]> PostAsync(HttpClient http, CatalogueScenario s)
    {
        using var content = new FormUrlEncodedContent(s.Form.Select(f => KeyValuePair.Create(f.Name, f.Value)));
        using var response = await http.PostAsync(s.Script, content);
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsByteArrayAsync();
    }

    /// <summary>Recipes in a list answer, or ingredient lines in a details answer.</summary>
    private static int Rows(byte[] body)
    {
        using var doc = JsonDocument.Parse(body);
        var root = doc.RootElement;
        if (root.TryGetProperty("recipes", out var recipes))
            return recipes.GetArrayLength();
        return root.TryGetProperty("items", out var items) ? items.GetArrayLength() : 0;
    }

    private static string Size(int bytes) => bytes < 10_000 ? $"{bytes} B" : $"{bytes / 1024.0:F1} KiB";
}
