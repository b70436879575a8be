/*
 * Sends simulated camera views through upload and comparison and looks at which recipe comes
 * first, if any. TestPictures draws a picture, Distort makes it look photographed, WindowCapture
 * turns it into the uploaded shot, and MatchesAsync reads the ranked thumbnails back from each
 * script. Besides plain recognition, the tests cover two cases grey hashes alone cannot settle: a
 * picture and its quarter turn, and one layout in two colourings. The last test calls
 * PictureDecoder directly and needs no server.
 */
using Ovenly.Server.Scan;
using SkiaSharp;

namespace Ovenly.Tests.Scan;

/// <summary>What the comparisons answer for views of the book and views of other things.</summary>
public class ScanRecognitionTests
{
    private const string Image = "638712345678920.jpg";
    private static readonly string[] Scripts = ["compare_d_wip.php", "compare_p_wip.php", "compare_a_wip.php"];

    /// <summary>The thumbnails a full comparison reports, best first, even at the widest maximum.</summary>
    private static async Task<List<string>> MatchesAsync(ScanServer server, string script)
    {
        // At 64, the full width of a hash, the distance limit excludes nothing, so an empty list
        // means that the view itself was not accepted as a book picture.
        var (status, text) = await server.PostFormAsync(script, ("imagename", Image), ("maxHammer", "64"), ("complexity", "8"));
        Assert.Equal(200, status);
        var lines = text.Split('\n');
        // Fewer than five lines means headers and footers without a match. Cutting at the last
        // space removes the distance and keeps the spaces inside the name.
        return lines.Length < 5 ? [] : lines[2..^2].Select(l => l[..l.LastIndexOf(' ')]).ToList();
    }

    /// <summary>
    /// Reduces a thumbnail name to its recipe, for example "Upright Dish 0x1.jpg" to "Upright
    /// Dish".
    /// </summary>
    private static string RecipeOf(string thumbnail) => BookIndexBuilder.RecipeNameOf(thumbnail);

    [Theory]
    [InlineData("text page", null)]
    [InlineData("kitchen table", null)]
    [InlineData("app screen", null)]
    [InlineData("empty preview", null)]
    [InlineData("book picture 1", 1)]
    [InlineData("book picture 4", 4)]
    public async Task A_view_without_a_book_picture_matches_nothing_and_a_book_view_matches_its_recipe(string view, int? picture)
    {
        await using var server = await ScanServer.StartAsync();
        byte[] shot;
        if (picture is { } n)
        {
            using var printed = TestPictures.Draw(n, 320);
            using var photo = TestPictures.Distort(printed, keep: 0.92f, degrees: -3, blur: 0.6f, light: 1.15f);
            shot = TestPictures.WindowCapture(photo, 16, 79, 398);
        }
        else
        {
            using var scene = TestPictures.NoPicture(view);
            shot = TestPictures.WindowCapture(scene, 16, 79, 398);
        }
        Assert.DoesNotContain("failed", await server.UploadAsync(shot, Image, rotate: "0"));

        foreach (var script in Scripts)
        {
            var matches = await MatchesAsync(server, script);
            // Only the first match has to be right, as other recipes may follow it; a view without
            // a book picture must give none at all.
            if (picture is { } expected)
                Assert.True(matches.Count > 0 && RecipeOf(matches[0]) == ScanServer.RecipeName(expected), $"{view}, {script}: {string.Join(", ", matches.Take(3))}");
            else
                Assert.True(matches.Count == 0, $"{view}, {script}: {string.Join(", ", matches.Take(3))}");
        }
    }

    [Theory]
    [InlineData("0", "Upright Dish")]
    [InlineData("-90", "Turned Dish")]
    public async Task The_turn_the_app_asks_for_decides_between_a_picture_and_its_quarter_turn(string rotate, string recipe)
    {
        // The book holds a picture and the same picture turned a quarter clockwise; the photo shows the first
        // upright, so only the hint tells which of the two the user holds.
        using var upright = TestPictures.Draw(2, 320);
        using var turned = TestPictures.Distort(upright, turns: 1);
        await using var server = await ScanServer.StartAsync(new Dictionary<string, SKBitmap>
        {
            ["Upright Dish"] = upright, ["Turned Dish"] = turned, ["Other Dish"] = TestPictures.Draw(5, 320),
        });
        using var photo = TestPictures.Distort(upright, keep: 0.95f, degrees: 1.5f, blur: 0.6f);
        // Both rows upload the same shot and differ only in this rotate value: "0" must put the
        // upright picture first, "-90" the turned one.
        Assert.DoesNotContain("failed", await server.UploadAsync(TestPictures.WindowCapture(photo, 16, 79, 398), Image, rotate));

        var matches = await MatchesAsync(server, "compare_d_wip.php");

        Assert.Equal(recipe, RecipeOf(matches[0]));
    }

    /// <summary>
    /// The parameter selects the picture shown and is not the hue drawn: 0 shows the one drawn in
    /// hue 0, 1 the one drawn in hue 2.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public async Task Pictures_with_one_layout_in_other_colours_are_told_apart(int hue)
    {
        using var first = TestPictures.DrawInHue(3, 0);
        using var second = TestPictures.DrawInHue(3, 2);
        using var other = TestPictures.Draw(0, 320);
        var greyOfFirst = ImageHasher.Compute(GrayImage.FromBitmap(first, 128));
        var greyOfSecond = ImageHasher.Compute(GrayImage.FromBitmap(second, 128));
        // Guards the premise: with at most 8 of 192 bits between them, the grey hashes can hardly
        // separate the two, so a right answer below has to come from colour.
        Assert.True(greyOfFirst.TotalDistanceTo(greyOfSecond) <= 8, "the two pictures must look alike in grey");
        await using var server = await ScanServer.StartAsync(new Dictionary<string, SKBitmap>
        {
            ["Red Layout"] = first, ["Blue Layout"] = second, ["Other Dish"] = other,
        });
        var shown = hue == 0 ? first : second;
        using var photo = TestPictures.Distort(shown, keep: 0.94f, degrees: 2, blur: 0.6f, light: 0.85f);
        Assert.DoesNotContain("failed", await server.UploadAsync(TestPictures.WindowCapture(photo, 16, 79, 398), Image, "0"));

        foreach (var script in Scripts)
        {
            var matches = await MatchesAsync(server, script);
            Assert.Equal(hue == 0 ? "Red Layout" : "Blue Layout", RecipeOf(matches[0]));
        }
    }

    /// <summary>
    /// The sides shrink by 8, by 2 and not at all. An odd side rounds up, 683 / 2 = 341.5 giving
    /// 342, and the third picture stays whole because half of it, 215 by 466, would be too small
    /// for the working side.
    /// </summary>
    [Theory]
    [InlineData(4096, 4096, 512, 512)]
    [InlineData(1024, 683, 512, 342)]
    [InlineData(430, 932, 430, 932)]
    public void A_photo_is_decoded_only_as_large_as_the_analysis_needs(int width, int height, int decodedWidth, int decodedHeight)
    {
        var jpeg = ScanServer.SolidJpeg(width, height);

        using var bitmap = PictureDecoder.Decode(jpeg, 64, 4096, 16L * 1024 * 1024, ShotAnalyser.WorkingSide);

        Assert.NotNull(bitmap);
        Assert.Equal((decodedWidth, decodedHeight), (bitmap.Width, bitmap.Height));
    }
}
