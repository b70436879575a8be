/*
 * Checks that writing the book to a folder and reading it back loses nothing, at two levels. The
 * first test compares the data itself, part by part, with the embedded seed. The second imports
 * the exported folder into a new data folder, starts one server on it and one on the seed, and
 * puts the same requests to both. CatalogueRequests builds that list from the seeded server, and
 * AnswerAsync turns each answer into text that can be compared.
 */
using System.Text.Json;
using Ovenly.Server.Editors;
using Ovenly.Server.Seed;

namespace Ovenly.Tests.Editors;

/// <summary>The seed book written out as a book folder and read back is the same book, down to every answer.</summary>
public class BookRoundTripTests
{
    /// <summary>
    /// ReadCatalogue is given a folder that doesn't exist and yields the seed, which is what gets
    /// exported here.
    /// </summary>
    [Fact]
    public void The_exported_seed_reads_back_as_the_seed()
    {
        using var folder = new TempFolder();
        BookFolder.Write(folder.Path, EditorCommands.ReadCatalogue(folder.Sub("no-catalogue")));

        var reading = BookFolder.Read(folder.Path);
        var book = BookCheck.Check(reading, new Dictionary<string, int>());

        // Looked at after the check, so that problems from reading and from checking both count,
        // and before book is used, since Check may return null.
        Assert.Empty(reading.Problems);
        var seed = Cookbook.LoadEmbedded();
        Assert.Equal(seed.Title, book!.Book.Title);
        Assert.Equal(seed.Units, book.Book.Units);
        Assert.Equal(Json(seed.ShopCategories), Json(book.Book.ShopCategories));
        Assert.Equal(Json(seed.Chapters), Json(book.Book.Chapters));
        Assert.Equal(Json(seed.CookingTimes), Json(book.Book.CookingTimes));
        Assert.Equal(Json(seed.Items), Json(book.Book.Items));
        // Zip stops at the shorter list, so without this count a book missing its last recipes
        // would still pass. The pairs also make the order of the recipes part of the test.
        Assert.Equal(seed.Recipes.Count, book.Book.Recipes.Count);
        foreach (var (expected, actual) in seed.Recipes.Zip(book.Book.Recipes))
            Assert.Equal(Json(expected), Json(actual));
    }

    [Fact]
    public async Task A_server_on_the_imported_export_answers_every_catalogue_script_as_the_seeded_one()
    {
        using var folder = new TempFolder();
        BookFolder.Write(folder.Sub("book"), EditorCommands.ReadCatalogue(folder.Sub("no-catalogue")));
        var outcome = BookImport.Run(folder.Sub("book"), folder.Sub("imported"), dryRun: false);
        Assert.Empty(outcome.Problems);

        await using var seeded = await TestServer.StartAsync();
        await using var imported = await TestServer.StartAsync(folder.Sub("imported"));
        foreach (var (script, fields) in await CatalogueRequests(seeded))
            Assert.Equal(await AnswerAsync(seeded, script, fields), await AnswerAsync(imported, script, fields));
    }

    /// <summary>Every catalogue request the app makes, over every chapter, group and recipe of the book.</summary>
    private static async Task<List<(string Script, (string, string)[] Fields)>> CatalogueRequests(TestServer s)
    {
        // The ids and names sent come from the seeded side alone, so the imported server has to
        // have kept the same ids to give equal answers.
        var requests = new List<(string, (string, string)[])>
        {
            ("/getCategories.php", []),
            ("/getRecipeCategories.php", []),
            ("/getCookingTimes.php", [("REQUEST_METHOD", "POST")]),
            ("/getItemsCategories.php", Enumerable.Range(1, 40).Select(i => ("items[]", i.ToString())).ToArray()),
        };
        foreach (var typed in new[] { "egg", "chicken", "rice flour", "lemon tart", "choc" })
            requests.Add(("/searchNameIngredient.php", [("REQUEST_METHOD", "POST"), ("ingredients", typed)]));
        foreach (var c in (await s.GetJsonAsync("/getRecipeCategories.php")).GetProperty("categories").EnumerateArray())
            requests.Add(("/getRecipesCatListOrder.php", [("id", c.GetProperty("id").ToString()), ("idlist", "")]));
        foreach (var g in (await s.PostJsonAsync("/getCookingTimes.php", ("REQUEST_METHOD", "POST"))).GetProperty("categories").EnumerateArray())
            requests.Add(("/getRecipesByTime.php", [("id", g.GetProperty("id").ToString()), ("idlist", "")]));
        foreach (var recipe in Cookbook.LoadEmbedded().Recipes)
        {
            requests.Add(("/recipeDetailsKivroPlural_beta.php", [("name", recipe.Name)]));
            requests.Add(("/recipeDetailsKivroPluralID.php", [("recipeid", recipe.Id.ToString())]));
        }
        return requests;
    }

    private static async Task<string> AnswerAsync(TestServer s, string script, (string, string)[] fields)
    {
        // These two scripts are asked with GET and take no fields; the others are posted.
        // GetRawText keeps the JSON as it was sent, so a change in spacing or property order also
        // shows.
        if (script is "/getCategories.php" or "/getRecipeCategories.php")
            return (await s.GetJsonAsync(script)).GetRawText();
        // Video addresses carry the server's own port; the rest of the answer must be the same byte for byte.
        return (await s.PostTextAsync(script, fields)).Replace(s.Server.BaseAddress.Authority, "server");
    }

    /// <summary>
    /// Compares by content: two separately built objects are equal when their JSON is, whether or
    /// not their types define equality, and a failure shows both texts.
    /// </summary>
    private static string Json<T>(T value) => JsonSerializer.Serialize(value);
}
