/*
 * Runs a real server on a temporary data directory and goes through a scan over HTTP: upload a
 * JPEG, then name that file in a comparison request. The upload has to come first, because the
 * comparison is given only the photo's name. One test sends a stored picture of the book, the
 * other a picture of a generated recipe that it draws itself; both expect the first match to begin
 * with the recipe's name.
 */
using System.Net.Http.Headers;
using Microsoft.Extensions.DependencyInjection;
using Ovenly.Server;
using Ovenly.Server.Images;

namespace Ovenly.Tests.Scan;

/// <summary>The seed book's pictures are filed under short names; the scan answers must name the recipes.</summary>
public class ScanBookNamesTests
{
    [Fact]
    public async Task A_shot_of_a_seed_book_picture_is_answered_with_the_recipe_name_from_the_catalogue()
    {
        var ct = TestContext.Current.CancellationToken;
        // A new GUID keeps runs out of each other's data. The server is declared inside the try
        // block, so it is disposed before the finally block deletes this directory.
        var root = Path.Combine(Path.GetTempPath(), "ovenly-scan-names-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using var server = await OvenlyServer.StartAsync(o => o.DataDir = root, ct);
            var picture = server.Services.GetRequiredService<BookPictures>().List()
                .First(p => p.RecipeName.Contains('\'') || p.RecipeName.Contains(' '));
            // Were the file name equal to the recipe name, the last assertion would pass without
            // any lookup in the catalogue.
            Assert.NotEqual(Path.GetFileNameWithoutExtension(picture.FileName), picture.RecipeName);

            // The slash at the end matters: a relative address replaces whatever follows the last
            // slash, so "x.php" against "/api" gives "/x.php", but against "/api/" it gives
            // "/api/x.php".
            using var http = new HttpClient { BaseAddress = new Uri(server.BaseAddress, OvenlyServer.ApiBase.TrimStart('/') + "/") };
            using var form = new MultipartFormDataContent();
            var file = new ByteArrayContent(await File.ReadAllBytesAsync(picture.FullSizePath, ct));
            file.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
            form.Add(file, "file", "638712345678901234.jpg");
            form.Add(new StringContent("0"), "rotate");
            using var upload = await http.PostAsync("uploadjpg.php", form, ct);
            Assert.Contains("uploaded", await upload.Content.ReadAsStringAsync(ct));

            using var compare = await http.PostAsync("compare_d_wip.php", new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["imagename"] = "638712345678901234.jpg", ["maxHammer"] = "19", ["complexity"] = "8",
            }), ct);
            var lines = (await compare.Content.ReadAsStringAsync(ct)).Split('\n');
            // Two header lines, at least one match and two footer lines make five, so index 2 is
            // the first match; the whole answer becomes the message when there is none.
            Assert.True(lines.Length >= 5, string.Join("\n", lines));
            Assert.StartsWith(picture.RecipeName + " 0x", lines[2]);
        }
        finally
        {
            // A file still held open must not fail the test or hide the exception that ended it.
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task A_generated_recipe_is_scannable_without_its_picture_being_asked_for_and_answered_by_its_recipe_name()
    {
        var ct = TestContext.Current.CancellationToken;
        var root = Path.Combine(Path.GetTempPath(), "ovenly-scan-names-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using var server = await OvenlyServer.StartAsync(o => { o.DataDir = root; o.SyntheticRecipes = 12; }, ct);
            using var http = new HttpClient { BaseAddress = new Uri(server.BaseAddress, OvenlyServer.ApiBase.TrimStart('/') + "/") };
            // The generated recipe's picture as the image host would draw it, photographed: nothing asked the host for it.
            var recipe = Ovenly.Server.Seed.SyntheticRecipes.Generate(Ovenly.Server.Seed.Cookbook.LoadEmbedded(), 7, 8).Single();
            var look = PictureLook.Parse(recipe.Look);
            // The drawing is seeded from name, look variant and id; other seed values could give a
            // picture that differs from the indexed one.
            using var image = PictureGenerator.Render(look, DeterministicRandom.For(recipe.Name + "#" + look.Variant, recipe.Id), 480, 320);
            Assert.False(File.Exists(Path.Combine(root, "images", "recipes", recipe.Image)));

            using var form = new MultipartFormDataContent();
            var file = new ByteArrayContent(PictureGenerator.EncodeJpeg(image, 480, 320));
            file.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
            form.Add(file, "file", "638712345678901235.jpg");
            form.Add(new StringContent("0"), "rotate");
            using var upload = await http.PostAsync("uploadjpg.php", form, ct);
            Assert.Contains("uploaded", await upload.Content.ReadAsStringAsync(ct));

            using var compare = await http.PostAsync("compare_d_wip.php", new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["imagename"] = "638712345678901235.jpg", ["maxHammer"] = "19", ["complexity"] = "8",
            }), ct);
            var lines = (await compare.Content.ReadAsStringAsync(ct)).Split('\n');
            Assert.True(lines.Length >= 5, string.Join("\n", lines));
            Assert.StartsWith(recipe.Name + " 0x", lines[2]);
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }
}
