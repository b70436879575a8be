/*
 * Checks, over HTTP and through the server's own services, which pictures of the book are served,
 * at what sizes, and which names are refused. The tests read the server of the class fixture,
 * except the one on generated recipes, which starts its own because it needs a thumbnail that has
 * not been written yet. The look-alike test reduces each full-size picture to two 64-bit hashes
 * with CoarseHashes and compares them pair by pair.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Ovenly.Server.Images;
using SkiaSharp;

namespace Ovenly.Tests.Images;

/// <summary>The image host and the generated book pictures.</summary>
public sealed class ImageHostTests(SharedServer shared) : IClassFixture<SharedServer>
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test but one fixture for the class, so the
    /// tests here share this server and must not depend on each other's requests.
    /// </summary>
    private TestServer S => shared.Server;

    [Theory]
    [InlineData("ovenly_WIP/images/recipes/shakshuka.jpg", 1024, 683)]
    [InlineData("ovenly_WIP/images/recipes/thumbnail/shakshuka.jpg", 320, 213)]
    [InlineData("ovenly_WIP/images/recipes/thumbnail/gluten-free-gravy.jpg", 320, 213)]
    [InlineData("ovenly_WIP/images/recipes_categories/thumbnail/category-cooking-time.jpg", 480, 360)]
    public async Task Pictures_are_served_as_jpeg_at_their_sizes(string path, int width, int height)
    {
        using var response = await S.Http.GetAsync(path, TestContext.Current.CancellationToken);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("image/jpeg", response.Content.Headers.ContentType?.MediaType);
        // Decoding the body proves the real pixel size, which status and content type alone would
        // not; bytes that are no picture decode to null and fail the next line.
        using var bitmap = SKBitmap.Decode(await response.Content.ReadAsByteArrayAsync(TestContext.Current.CancellationToken));
        Assert.Equal((width, height), (bitmap.Width, bitmap.Height));
    }

    /// <summary>
    /// The separators are percent-encoded because the client resolves a literal "../" itself before
    /// sending, and the server would then never see the climbing name.
    /// </summary>
    [Theory]
    [InlineData("ovenly_WIP/images/recipes/..%2Fcatalogue.db")]
    [InlineData("ovenly_WIP/images/recipes/..%5C..%5Ccatalogue.db")]
    [InlineData("ovenly_WIP/images/recipes/%2E%2E")]
    [InlineData("ovenly_WIP/images/recipes/thumbnail/..%2F..%2F..%2Fusers.db")]
    [InlineData("ovenly_WIP/images/recipes/no-such-recipe.jpg")]
    [InlineData("ovenly_WIP/images/recipes/category-mains.jpg")]               // a chapter picture is not a recipe picture
    [InlineData("ovenly_WIP/images/recipes_categories/category-mains.jpg")]    // chapters have thumbnails only
    public async Task Names_that_are_not_pictures_of_the_book_are_not_found(string path)
    {
        using var response = await S.Http.GetAsync(path, TestContext.Current.CancellationToken);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    /// <summary>
    /// The rule is checked here without HTTP, which lets it cover names a URL can hardly carry,
    /// such as one holding a NUL. Both kinds of slash and the drive colon must be refused on
    /// whatever system the tests run.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("a/b.jpg")]
    [InlineData("a\\b.jpg")]
    [InlineData("c:x.jpg")]
    [InlineData("x\0.jpg")]
    public void Plain_file_names_refuse_paths(string name) => Assert.False(PlainFileName.IsPlain(name));

    [Fact]
    public void The_book_pictures_list_every_recipe_with_existing_files()
    {
        var pictures = S.Server.Services.GetRequiredService<BookPictures>();
        var list = pictures.List();
        Assert.True(list.Count >= 48);
        // The path is passed as the failure message, so a missing file is named in the test
        // report.
        Assert.All(list, p =>
        {
            Assert.True(File.Exists(p.FullSizePath), p.FullSizePath);
            Assert.True(File.Exists(p.ThumbnailPath), p.ThumbnailPath);
            Assert.StartsWith(pictures.FullSizeFolder, p.FullSizePath);
        });
        // Two recipes sharing a file name would make the distinct count smaller than the list.
        Assert.Equal(list.Count, list.Select(p => p.FileName).Distinct().Count());
    }

    [Fact]
    public void No_two_book_pictures_look_alike_to_coarse_image_hashes()
    {
        var list = S.Server.Services.GetRequiredService<BookPictures>().List();
        // ToList hashes each picture once; a lazy sequence would decode the files again on every
        // pass of the loops below.
        var hashes = list.Select(p => (p.RecipeName, Hashes: CoarseHashes(p.FullSizePath))).ToList();
        for (var i = 0; i < hashes.Count; i++)
            for (var j = i + 1; j < hashes.Count; j++)
            {
                // XOR leaves a 1 where two hashes disagree, so the bit count is their distance:
                // 0b1100 and 0b1010 are 2 apart.
                var average = ulong.PopCount(hashes[i].Hashes.Average ^ hashes[j].Hashes.Average);
                var difference = ulong.PopCount(hashes[i].Hashes.Difference ^ hashes[j].Hashes.Difference);
                Assert.True(average >= 6 && difference >= 12,
                    $"'{hashes[i].RecipeName}' and '{hashes[j].RecipeName}' are too alike ({average} and {difference} bits apart)");
            }
    }

    [Fact]
    public async Task Generated_recipes_get_their_pictures_when_first_asked_for()
    {
        await using var s = await TestServer.StartAsync(syntheticRecipes: 30);
        var list = (await s.PostJsonAsync("/getRecipesCatListOrder.php", ("id", "1"), ("idlist", ":1:"))).GetProperty("recipes").EnumerateArray()
            .Where(r => r.GetProperty("name").GetString()!.StartsWith("Test Kitchen", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(list);
        var image = list[0].GetProperty("image").GetString()!;
        var thumbs = s.Server.Services.GetRequiredService<BookPictures>().ThumbnailFolder;
        // This must come before the request, since the file's absence now and presence afterwards
        // is what shows that asking for the picture made it.
        Assert.False(File.Exists(Path.Combine(thumbs, image)));
        using var response = await s.Http.GetAsync("ovenly_WIP/images/recipes/thumbnail/" + image, TestContext.Current.CancellationToken);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.True(File.Exists(Path.Combine(thumbs, image)));
    }

    /// <summary>8×8 average hash and 9×8 difference hash of a picture's grey levels.</summary>
    private static (ulong Average, ulong Difference) CoarseHashes(string path)
    {
        using var original = SKBitmap.Decode(path);
        // Nine columns are needed because eight left-to-right comparisons per row take nine
        // pixels; eight rows of them fill the 64 bits.
        using var small = original.Resize(new SKImageInfo(9, 8), new SKSamplingOptions(SKFilterMode.Linear));
        var grey = new double[8, 9];
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 9; x++)
            {
                var c = small.GetPixel(x, y);
                grey[y, x] = 0.299 * c.Red + 0.587 * c.Green + 0.114 * c.Blue;
            }
        double mean = 0;
        // The mean leaves out the ninth column, which serves only as the right-hand neighbour in
        // the difference hash.
        for (var y = 0; y < 8; y++) for (var x = 0; x < 8; x++) mean += grey[y, x] / 64;
        ulong average = 0, difference = 0;
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++)
            {
                // Row by row, the pixel at x = 3, y = 2 owns bit 19 in both hashes. The
                // comparisons are strict, so a pixel equal to the mean or to its neighbour leaves
                // its bit at 0.
                var bit = 1UL << (y * 8 + x);
                if (grey[y, x] > mean) average |= bit;
                if (grey[y, x] > grey[y, x + 1]) difference |= bit;
            }
        return (average, difference);
    }
}
