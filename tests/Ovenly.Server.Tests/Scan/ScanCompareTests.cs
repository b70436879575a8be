/*
 * Posts form fields to the comparison scripts and checks their plain-text answers. A successful
 * answer is two header lines, one "name.jpg distance" line per match with the nearest first, and
 * two footer lines; a refused request gets the single word "failed" with status 400 or 404.
 * WithShotAsync gives each test its own server with one uploaded photo, which the requests then
 * refer to by name. Requests with thumbnails[] fields are refine passes, limited to the thumbnails
 * they name.
 */
using System.Text.RegularExpressions;

namespace Ovenly.Tests.Scan;

public partial class ScanCompareTests
{
    private const string Image = "638712345678910.jpg";

    /// <summary>
    /// Names contain spaces, so the greedy first group runs to the last ".jpg" that is followed by
    /// a space and digits: "Test Dish A 0x1.jpg 7" gives "Test Dish A 0x1.jpg" and "7".
    /// </summary>
    [GeneratedRegex(@"^(.+\.jpg) ([0-9]+)$")]
    private static partial Regex MatchLine();

    /// <summary>
    /// The caller owns the returned server and must dispose it. The upload is checked here so that
    /// a later 404 cannot come from a photo that was never stored.
    /// </summary>
    private static async Task<ScanServer> WithShotAsync(int picture)
    {
        var server = await ScanServer.StartAsync();
        Assert.DoesNotContain("failed", await server.UploadAsync(ScanServer.Shot(picture), Image));
        return server;
    }

    [Theory]
    [InlineData("compare_a_wip.php", "8x8_ahash")]
    [InlineData("compare_p_wip.php", "8x8_phash")]
    [InlineData("compare_d_wip.php", "8x8_dhash")]
    public async Task A_full_comparison_answers_two_header_lines_name_distance_lines_and_two_footer_lines(string script, string folder)
    {
        await using var server = await WithShotAsync(3);

        var (status, text) = await server.PostFormAsync(script, ("imagename", Image), ("maxHammer", "19"), ("complexity", "8"));

        Assert.Equal(200, status);
        Assert.False(text.EndsWith('\n'), "a trailing line feed would make the last match a footer");
        var lines = text.Split('\n');
        Assert.True(lines.Length >= 5, text);
        Assert.Contains(folder, lines[0]);
        Assert.DoesNotMatch(MatchLine(), lines[^1]);
        Assert.DoesNotMatch(MatchLine(), lines[^2]);
        var matches = lines[2..^2].Select(l => MatchLine().Match(l)).ToList();
        Assert.All(matches, m => Assert.True(m.Success));
        var distances = matches.Select(m => int.Parse(m.Groups[2].Value)).ToList();
        // The upper bound is the maxHammer sent above; the lower one means that even the photo's
        // own picture is expected at 1 or more, not 0.
        Assert.All(distances, d => Assert.InRange(d, 1, 19));
        Assert.Equal(distances.Order(), distances);
        Assert.StartsWith(ScanServer.RecipeName(3) + " 0x", matches[0].Groups[1].Value);
    }

    [Fact]
    public async Task No_match_within_the_maximum_gives_fewer_than_five_lines()
    {
        await using var server = await WithShotAsync(1);

        var (_, text) = await server.PostFormAsync("compare_d_wip.php", ("imagename", Image), ("maxHammer", "0"), ("complexity", "8"));

        // A maximum of 0 lets no match through, which leaves the two header and two footer lines.
        Assert.Equal(4, text.Split('\n').Length);
    }

    [Fact]
    public async Task A_refine_pass_answers_only_the_named_thumbnails_of_its_own_index_and_never_opens_a_path()
    {
        await using var server = await WithShotAsync(2);
        var own = ScanServer.RecipeName(2) + " 0x1";
        var other = ScanServer.RecipeName(4) + " 0x2";
        // This file really exists, so its absence from the answer shows that a thumbnail must be
        // in the index, not merely on disk.
        File.WriteAllText(Path.Combine(server.Root, "Secret 0x1.jpg"), "not a thumbnail");

        // A maximum of 64 equals the bits in one hash, so distance cannot drop a thumbnail; what
        // is missing was refused for its name.
        var (_, text) = await server.PostFormAsync("compare_p_wip.php",
            ("imagename", Image), ("complexity", "8"), ("maxHammer", "64"),
            ("thumbnails[]", $"../images/recipes/hash/8x8_phash/{own}/{own}.jpg"),
            ("thumbnails[]", $"../images/recipes/hash/8x8_phash/{other}/{other}.jpg"),
            ("thumbnails[]", Path.Combine(server.Root, "Secret 0x1.jpg")),
            ("thumbnails[]", "../../../../etc/passwd"),
            ("thumbnails[]", "..\\..\\Test Dish Z 0x1.jpg"));

        var names = text.Split('\n')[2..^2].Select(l => MatchLine().Match(l).Groups[1].Value).Order().ToList();
        Assert.Equal(new[] { own + ".jpg", other + ".jpg" }.Order(), names);
    }

    [Fact]
    public async Task The_refine_distance_of_a_thumbnail_is_the_one_the_full_comparison_gave()
    {
        await using var server = await WithShotAsync(5);
        var (_, full) = await server.PostFormAsync("compare_a_wip.php", ("imagename", Image), ("maxHammer", "64"), ("complexity", "8"));
        var best = full.Split('\n')[2];
        // The distance follows the last space; an earlier one may belong to the recipe name.
        var name = best[..best.LastIndexOf(' ')];

        var (_, refine) = await server.PostFormAsync("compare_a_wip.php", ("imagename", Image), ("maxHammer", "64"), ("complexity", "8"),
            ("thumbnails[]", $"../images/recipes/hash/8x8_ahash/{Path.GetFileNameWithoutExtension(name)}/{name}"));

        Assert.Equal(best, refine.Split('\n')[2]);
    }

    /// <summary>
    /// Each row spoils one field of an otherwise valid request, so the status can be traced to it:
    /// 404 when the photo is not found by its name, 400 when a number is missing, unreadable or
    /// unsupported.
    /// </summary>
    [Theory]
    [InlineData("unknown photo", "638712345678911.jpg", "19", "8", 404)]
    [InlineData("path as the photo name", "../book/Test Dish A.jpg", "19", "8", 404)]
    [InlineData("no maximum", Image, "", "8", 400)]
    [InlineData("maximum not a number", Image, "many", "8", 400)]
    [InlineData("other complexity", Image, "19", "16", 400)]
    public async Task A_comparison_that_cannot_be_answered_says_failed_with_an_error_status(string @case, string image, string maxHammer, string complexity, int status)
    {
        await using var server = await WithShotAsync(0);

        var (code, text) = await server.PostFormAsync("compare_d_wip.php", ("imagename", image), ("maxHammer", maxHammer), ("complexity", complexity));

        Assert.True(code == status, @case);
        Assert.Equal("failed", text);
    }

    [Fact]
    public async Task A_comparison_body_over_its_size_limit_is_refused()
    {
        await using var server = await WithShotAsync(0);
        // Fewer paths than the count limit, but more bytes than the body limit.
        var many = Enumerable.Range(0, 15000).Select(i => ("thumbnails[]", $"../images/recipes/hash/8x8_dhash/Long Dish Name {i} 0x1/Long Dish Name {i} 0x1.jpg")).ToArray();

        // The 15000 paths hold about 1.27 million characters, even before field names and form
        // encoding are added. The three ordinary fields stay valid, so they give no reason for the
        // refusal.
        var (code, text) = await server.PostFormAsync("compare_d_wip.php", [("imagename", Image), ("maxHammer", "19"), ("complexity", "8"), .. many]);

        Assert.Equal(400, code);
        Assert.Equal("failed", text);
    }

    [Fact]
    public async Task The_testing_comparison_lists_the_nearest_thumbnails_in_the_same_layout()
    {
        await using var server = await WithShotAsync(4);

        var (_, text) = await server.PostFormAsync("error.php", ("imagename", Image), ("maxHammer", "19"), ("complexity", "8"));

        var lines = text.Split('\n');
        Assert.True(lines.Length >= 5, text);
        Assert.StartsWith(ScanServer.RecipeName(4) + " 0x", lines[2]);
    }
}
