/*
 * Runs book folders through BookImport and checks what is reported, what is stored and what a
 * server then answers. Recipe and Tables build the text of a small book in a TempFolder; the first
 * two tests import it straight into a data folder, while the server tests export the full
 * catalogue with BookFolder.Write and add one recipe to it. Those then ask the server for its
 * lists through ListedAsync and scan a picture through BestScanAsync, so an import counts as good
 * when both can see it. The last test stands apart: it renders printed sheets and reads their
 * codes back.
 */
using System.Net.Http.Headers;
using Microsoft.Extensions.DependencyInjection;
using Ovenly.Server.Catalogue;
using Ovenly.Server.Editors;
using Ovenly.Server.Images;
using SkiaSharp;
using ZXing;

namespace Ovenly.Tests.Editors;

/// <summary>Importing book folders: every problem named before anything is stored; a good import reaches a running server.</summary>
public class BookImportTests
{
    /// <summary>
    /// The book.yaml that Recipe's defaults depend on: chapter "Cakes", unit "g" and the items egg
    /// and rice flour must stay here, or sound recipes would start to report problems. "tin" is a
    /// known unit while treacle is no item, so the line "1 tin treacle" yields a single problem,
    /// the item.
    /// </summary>
    private const string Tables = """
        title: "Small Book"
        units:
          - ["g", "g"]
          - ["tin", "tins"]
        shopCategories:
          - {id: 1, name: "Baking"}
          - {id: 2, name: "Dairy"}
        chapters:
          - {id: 1, name: "Cakes", order: 1, look: "cake #C98A4B #E8B04A #F2E2C4"}
          - {id: 9, name: "Cooking Time", order: 9, look: "clock #2E5E4E #C8553D #FFF8F0"}
        cookingTimes:
          - {id: 2, title: "Quick", maxMinutes: 30}
          - {id: 3, title: "Slow", maxMinutes: 100000}
        items:
          - {id: 1, name: "egg", plural: "eggs", shop: 2}
          - {id: 2, name: "rice flour", plural: "rice flour", shop: 1}
        """;

    private static string Recipe(int id, string name, string chapter = "Cakes", string look = "cake #AA3311 #FFDD88 #335522",
        string lines = "- 2 eggs\n- 100 g rice flour", string links = "") => $"""
        ---
        id: {id}
        name: "{name}"
        chapter: "{chapter}"
        prep: 10
        cook: 15
        serves: "Serves 4"
        {(look.Length > 0 ? "look: \"" + look + "\"" : "")}
        {links}
        ---

        ## Ingredients

        {lines}

        ## Method

        Whisk and bake.
        """;

    /// <summary>
    /// Six faulty files stand beside one good one, each with a fault of its own kind, and a single
    /// run has to name all six. It is a real run, not a dry one, so the missing data folder at the
    /// end shows that the problems stopped the storing.
    /// </summary>
    [Fact]
    public void A_book_with_one_of_each_problem_is_reported_with_file_and_line_and_nothing_is_stored()
    {
        using var folder = new TempFolder();
        var book = Directory.CreateDirectory(folder.Sub("book")).FullName;
        File.WriteAllText(Path.Combine(book, "book.yaml"), Tables);
        File.WriteAllText(Path.Combine(book, "good.md"), Recipe(1, "Sponge"));
        File.WriteAllText(Path.Combine(book, "unknown-item.md"), Recipe(2, "Scones", lines: "- 2 eggs\n- 1 tin treacle"));
        File.WriteAllText(Path.Combine(book, "no-picture.md"), Recipe(3, "Shortbread", look: ""));
        File.WriteAllText(Path.Combine(book, "bad-link.md"), Recipe(4, "Tart", links: "links:\n  - \"Custard\""));
        // Differs from "Sponge" in good.md by case alone, so this also pins that names are
        // compared without regard to case.
        File.WriteAllText(Path.Combine(book, "same-name.md"), Recipe(5, "sponge"));
        File.WriteAllText(Path.Combine(book, "bad-chapter.md"), Recipe(6, "Brownies", chapter: "Puddings"));
        File.WriteAllText(Path.Combine(book, "broken.md"), "---\nid: [7\n---\n");

        var outcome = BookImport.Run(book, folder.Sub("data"), dryRun: false);

        var report = outcome.Problems.Select(p => p.ToString()).ToList();
        Has(report, "unknown-item.md:15: ", "unknown item 'treacle'");
        Has(report, "no-picture.md:3: ", "missing picture");
        Has(report, "bad-link.md:10: ", "linked recipe 'Custard' does not exist");
        Has(report, "same-name.md:3: ", "duplicate recipe name 'sponge' (also in good.md)");
        Has(report, "bad-chapter.md:4: ", "unknown chapter 'Puddings'");
        Has(report, "broken.md:", "not readable as YAML");
        // An exact count, so that good.md adding a problem, or one fault being reported twice,
        // fails the test; the message prints the whole report.
        Assert.True(report.Count == 6, string.Join("\n", report));
        Assert.False(outcome.Stored);
        Assert.False(Directory.Exists(folder.Sub("data")));
    }

    /// <summary>
    /// The three runs share one data folder and depend on their order: the dry run must leave it
    /// absent, the real run fills it with recipe 1, and only then is there a kept recipe for the
    /// last run to clash with.
    /// </summary>
    [Fact]
    public void A_dry_run_of_a_sound_book_changes_nothing_and_a_clash_with_a_kept_recipe_stores_nothing()
    {
        using var folder = new TempFolder();
        var book = Directory.CreateDirectory(folder.Sub("book")).FullName;
        File.WriteAllText(Path.Combine(book, "book.yaml"), Tables);
        File.WriteAllText(Path.Combine(book, "sponge.md"), Recipe(1, "Sponge"));

        var dry = BookImport.Run(book, folder.Sub("data"), dryRun: true);
        Assert.Empty(dry.Problems);
        Assert.False(Directory.Exists(folder.Sub("data")));

        Assert.True(BookImport.Run(book, folder.Sub("data"), dryRun: false).Stored);
        // The same name under another id clashes with the recipe now kept.
        File.WriteAllText(Path.Combine(book, "sponge.md"), Recipe(2, "Sponge"));
        // The folder now holds one recipe called Sponge, with id 2, so the clash can't come from
        // within the book; it is found against the stored catalogue.
        var clash = BookImport.Run(book, folder.Sub("data"), dryRun: false);
        Assert.Contains(clash.Problems, p => p.Message.Contains("recipe 1 of the catalogue has it"));
        Assert.False(clash.Stored);
    }

    [Fact]
    public async Task A_recipe_imported_while_the_server_runs_is_listed_scans_to_its_name_and_hides_from_lists()
    {
        var ct = TestContext.Current.CancellationToken;
        await using var server = await TestServer.StartAsync();
        using var folder = new TempFolder();
        var book = folder.Sub("book");
        // The folder starts as an export of the server's own catalogue, so the import sees the
        // full book plus one new recipe and not a book of one.
        BookFolder.Write(book, EditorCommands.ReadCatalogue(server.DataDir));
        // The look is empty, yet this is no missing picture: the photo beside it has the same base
        // name, saffron-buns, and takes its place.
        File.WriteAllText(Path.Combine(book, "saffron-buns.md"), Recipe(500, "Saffron Buns", chapter: "Cakes & Bakes", look: "",
            lines: "- 2 eggs\n- 200 g rice flour"));
        File.WriteAllBytes(Path.Combine(book, "saffron-buns.jpg"), Photo());

        var outcome = BookImport.Run(book, server.DataDir, dryRun: false);

        Assert.True(outcome.Problems.Count == 0, string.Join("\n", outcome.Problems));
        // The chapter's id is looked up by name, since the listing script takes an id. ToString
        // gives its text whether the JSON holds a number or a string.
        var baking = (await server.GetJsonAsync("/getRecipeCategories.php")).GetProperty("categories").EnumerateArray()
            .First(c => c.GetProperty("category").GetString() == "Cakes & Bakes").GetProperty("id").ToString();
        Assert.Contains(await ListedAsync(server, baking), n => n == "Saffron Buns");
        var details = await server.PostJsonAsync("/recipeDetailsKivroPlural_beta.php", ("name", "Saffron Buns"));
        Assert.Equal(500, details.GetProperty("id").GetInt32());

        // The scan uses the stored picture, not Photo(), because the import cuts and scales the
        // photo and the stored result is what the index is built from.
        var picture = File.ReadAllBytes(Path.Combine(server.DataDir, "images", "recipes", "saffron-buns.jpg"));
        Assert.StartsWith("Saffron Buns 0x", await BestScanAsync(server, picture, ct));

        Assert.Equal(0, EditorCommands.Run(["hide", "Saffron Buns", "--data", server.DataDir], TextWriter.Null, TextWriter.Null));
        Assert.DoesNotContain(await ListedAsync(server, baking), n => n == "Saffron Buns");
        // The index looks at the catalogue at most once a second.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        string best;
        // Polls until the recipe no longer leads the scan or ten seconds pass. It waits before
        // each scan, and compares the name alone without the "0x" wanted above, so any line led by
        // this recipe keeps it waiting. minLines is 0 because a shorter answer is acceptable once
        // the recipe is hidden.
        do
        {
            await Task.Delay(250, ct);
            best = await BestScanAsync(server, picture, ct, minLines: 0);
        }
        while (best.StartsWith("Saffron Buns", StringComparison.Ordinal) && DateTime.UtcNow < deadline);
        Assert.False(best.StartsWith("Saffron Buns", StringComparison.Ordinal), "a hidden recipe is still scanned");
    }

    /// <summary>
    /// Imports through the editor page of the first instance and checks every result on the second,
    /// which shares its database and folder. The second must have built its index beforehand, or it
    /// would simply read the new recipe when first used and prove nothing about hearing of changes.
    /// </summary>
    [Fact]
    public async Task A_recipe_imported_through_one_instance_over_the_shared_database_is_listed_and_scannable_on_the_other()
    {
        var ct = TestContext.Current.CancellationToken;
        var database = await Storage.PrivatePostgres.Current.CreateDatabaseAsync();
        using var folder = new TempFolder();
        var book = folder.Sub("book");
        // Both instances get the same options. The book folder doesn't exist yet when they start;
        // BookFolder.Write fills it below, before the import is posted.
        Action<Ovenly.Server.ServerOptions> shared = o => { o.SharedDir = folder.Sub("shared"); o.BookFolder = book; };
        await using var first = await TestServer.StartAsync(database: database, configure: shared);
        await using var second = await TestServer.StartAsync(database: database, configure: shared);
        var catalogue = first.Server.Services.GetRequiredService<CatalogueStore>();
        BookFolder.Write(book, catalogue.ExportBook(Ovenly.Server.Seed.Cookbook.LoadEmbedded()));
        File.WriteAllText(Path.Combine(book, "saffron-buns.md"), Recipe(500, "Saffron Buns", chapter: "Cakes & Bakes", look: "",
            lines: "- 2 eggs\n- 200 g rice flour"));
        File.WriteAllBytes(Path.Combine(book, "saffron-buns.jpg"), Photo());
        // The second instance's index is built before the import.
        Assert.DoesNotContain("Saffron Buns", await BestScanAsync(second, Photo(), ct, minLines: 0));

        // The import form is accepted with the token from the page, so the page is fetched first.
        // The form names no folder: what is imported is the BookFolder option set above.
        var page = await first.Http.GetStringAsync("editor", ct);
        var token = System.Text.RegularExpressions.Regex.Match(page, "name=\"token\" value=\"([0-9A-F]+)\"").Groups[1].Value;
        using var import = await first.Http.PostAsync("editor/import", new FormUrlEncodedContent([KeyValuePair.Create("token", token)]), ct);
        Assert.Contains("recipe(s) added or updated", await import.Content.ReadAsStringAsync(ct));

        var baking = (await second.GetJsonAsync("/getRecipeCategories.php")).GetProperty("categories").EnumerateArray()
            .First(c => c.GetProperty("category").GetString() == "Cakes & Bakes").GetProperty("id").ToString();
        Assert.Contains(await ListedAsync(second, baking), n => n == "Saffron Buns");
        // The second instance hears of the change from the database and rebuilds its index by itself: nothing
        // asks it for a scan meanwhile (its index would otherwise look at the catalogue only when a scan came).
        var index = second.Server.Services.GetRequiredService<Ovenly.Server.Scan.ScanService>().Index;
        // One deadline serves both loops below: whatever the wait for the index uses up is gone
        // from the retries of the scan.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!index.Latest.Entries.Any(e => e.Recipe == "Saffron Buns") && DateTime.UtcNow < deadline)
            await Task.Delay(50, ct);
        Assert.Contains(index.Latest.Entries, e => e.Recipe == "Saffron Buns");
        // The picture is in the shared folder. (The import announces twice, at its commit and once its pictures
        // are written; a scan between the two would see the recipe drawn from its look, hence the retry.)
        var picture = File.ReadAllBytes(Path.Combine(folder.Sub("shared"), "images", "recipes", "saffron-buns.jpg"));
        string best;
        // The scan runs before the deadline is looked at, so best holds a real answer even when no
        // time is left, and the assertion after the loop reports the last one seen.
        while (!(best = await BestScanAsync(second, picture, ct)).StartsWith("Saffron Buns 0x", StringComparison.Ordinal) && DateTime.UtcNow < deadline)
            await Task.Delay(100, ct);
        Assert.StartsWith("Saffron Buns 0x", best);
    }

    /// <summary>
    /// Seven names at six cells a page make two pages, the second with one code and five empty
    /// cells. The names include "&amp;", accented letters and a single letter, to show that each
    /// comes back from its code unchanged.
    /// </summary>
    [Fact]
    public void The_printed_sheet_carries_a_readable_code_of_every_listed_recipe_name()
    {
        using var folder = new TempFolder();
        var names = new[] { "Shakshuka", "Fish & Chips", "Crème Brûlée", "Victoria Sponge", "A", "Banana Walnut Muffins", "Page Two" };
        var recipes = names.Select(n => new RecipeSheets.SheetRecipe(n, null)).ToList();

        var read = new List<string>();
        for (var page = 0; page < 2; page++)
        {
            using var bitmap = SKBitmap.Decode(RecipeSheets.RenderPng("Mains", recipes, page));
            var reader = new BarcodeReaderGeneric { AutoRotate = false, Options = { PossibleFormats = [BarcodeFormat.QR_CODE], TryHarder = true } };
            // Each code is read from its own cell, as a camera over the page sees one at a time.
            var scale = bitmap.Width / RecipeSheets.PageWidth;
            // Cells are numbered row by row: cell % 2 is the column and cell / 2 the row. Cell 3
            // is therefore column 1, row 1, and starts at 36 * scale + w across and 92 * scale + h
            // down. These numbers mirror the layout of the sheet and must change with it.
            for (var cell = 0; cell < 6; cell++)
            {
                var (w, h) = ((RecipeSheets.PageWidth - 72) / 2 * scale, (RecipeSheets.PageHeight - 72 - 56) / 3 * scale);
                var area = SKRect.Create(36 * scale + cell % 2 * w, (36 + 56) * scale + cell / 2 * h, w, h);
                // The colour type is set explicitly because the luminance source below is told to
                // read the bytes as BGRA32; another order would mix up the channels.
                using var part = new SKBitmap(new SKImageInfo((int)w, (int)h, SKColorType.Bgra8888, SKAlphaType.Premul));
                using (var canvas = new SKCanvas(part))
                    canvas.DrawBitmap(bitmap, area, SKRect.Create(w, h));
                var luminance = new RGBLuminanceSource(part.Bytes, part.Width, part.Height, RGBLuminanceSource.BitmapFormat.BGRA32);
                // Decode gives null for a cell without a code, which is how the empty cells of the
                // second page are passed over.
                if (reader.Decode(luminance) is { } result)
                    read.Add(result.Text);
            }
        }
        // Both sides are sorted, so the order on the page is not tested, but a missing, doubled or
        // misread name is.
        Assert.Equal(names.Order(), read.Order());

        using var pdf = new MemoryStream();
        RecipeSheets.WritePdf(pdf, "Mains", recipes);
        Assert.StartsWith("%PDF", System.Text.Encoding.ASCII.GetString(pdf.ToArray(), 0, 4));
    }

    private static void Has(List<string> report, string place, string text) =>
        Assert.True(report.Any(p => p.StartsWith(place, StringComparison.Ordinal) && p.Contains(text, StringComparison.Ordinal)),
            $"no '{place}… {text}' in:\n" + string.Join("\n", report));

    /// <summary>
    /// The answer can hold hidden recipes with a flag, so they are filtered here; a recipe counts
    /// as listed only while its hidden value is 0.
    /// </summary>
    private static async Task<List<string>> ListedAsync(TestServer server, string chapter) =>
        (await server.PostJsonAsync("/getRecipesCatListOrder.php", ("id", chapter), ("idlist", ""))).GetProperty("recipes").EnumerateArray()
            .Where(r => r.GetProperty("hidden").GetInt32() == 0).Select(r => r.GetProperty("name").GetString()!).ToList();

    /// <summary>
    /// Static because xUnit makes a new object of the class for each test; the counter runs on
    /// across them, so no two uploads share a name. The first is 638712345678900001.jpg.
    /// </summary>
    private static long _uploads;

    /// <summary>The best line of a combined-hash comparison of <paramref name="jpeg"/> against the book.</summary>
    private static async Task<string> BestScanAsync(TestServer server, byte[] jpeg, CancellationToken ct, int minLines = 3)
    {
        // Two requests are needed: the picture is uploaded under this name, and the comparison
        // then refers to it by the same name.
        var name = $"{638712345678900000 + Interlocked.Increment(ref _uploads)}.jpg";
        using var form = new MultipartFormDataContent();
        var file = new ByteArrayContent(jpeg);
        file.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        form.Add(file, "file", name);
        form.Add(new StringContent("0"), "rotate");
        using var upload = await server.Http.PostAsync("ovenly_WIP/api/uploadjpg.php", form, ct);
        Assert.Contains("uploaded", await upload.Content.ReadAsStringAsync(ct));
        using var compare = await server.Http.PostAsync("ovenly_WIP/api/compare_d_wip.php", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["imagename"] = name, ["maxHammer"] = "19", ["complexity"] = "8",
        }), ct);
        var lines = (await compare.Content.ReadAsStringAsync(ct)).Split('\n');
        Assert.True(lines.Length >= minLines, string.Join("\n", lines));
        // The best match is the third line of the answer. A shorter answer gives an empty string,
        // which only callers with a smaller minLines can receive; with the default of 3 the
        // assertion above fails first.
        return lines.Length > 2 ? lines[2] : "";
    }

    /// <summary>An editor's photo: larger than the book's size and not 3:2, so it is cut and scaled on import.</summary>
    private static byte[] Photo()
    {
        // 1600 by 1200 is 4:3, so reaching 3:2 means losing some height or width.
        using var image = PictureGenerator.Render(PictureLook.Parse("bun #E0A020 #7A3B10 #F7E7C1"), DeterministicRandom.For("Saffron Buns", 500), 1600, 1200);
        return PictureGenerator.EncodeJpeg(image, 1600, 1200, 90);
    }
}
