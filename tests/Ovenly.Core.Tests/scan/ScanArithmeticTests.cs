using Ovenly.Scan;

namespace Ovenly.Tests.Scan;

/// <summary>The rules of the matching that need no scan API: answers, names, limits, the combination.</summary>
public class ScanArithmeticTests
{
    [Theory]
    [InlineData("Lemon Tart 0x1F.jpg", "Lemon Tart")]
    [InlineData("Lemon Tart.jpg", "Lemon Tart")]
    [InlineData("Lemon Tart 2.jpg", "Lemon Tart 2")]
    [InlineData("Lemon 0x Tart.jpg", "Lemon 0x Tart")]
    [InlineData("Scones 0x2.jpeg", "Scones")]
    [InlineData("0x1.jpg", "")]
    public void Recipe_name_drops_a_last_word_containing_0x(string file, string recipe) =>
        Assert.Equal(recipe, ScanMatching.GetRecipeName(file));

    [Theory]
    [InlineData(11, "compare_p_wip.php", 15)]
    [InlineData(11, "compare_a_wip.php", 19)]
    [InlineData(11, "compare_d_wip.php", 19)]
    [InlineData(11, "error.php", 19)]
    [InlineData(16, "compare_p_wip.php", 16)]
    [InlineData(16, "compare_a_wip.php", 16)]
    [InlineData(23, "compare_d_wip.php", 23)]
    public void Maximum_distance_rule(int increase, string script, int max) =>
        Assert.Equal(max, ScanMatching.GetMaxHammer(increase, script));

    [Theory]
    [InlineData("", false, "")]
    [InlineData("h1\nh2\nf1\nf2", false, "")]
    [InlineData("h1\nh2\nLemon Tart 0x1.jpg 12\nf1\nf2", true, "Lemon Tart 0x1.jpg=12")]
    [InlineData("h1\nh2\nA.jpg 3\r\nB b.jpg  7 \nf1\nf2", true, "A.jpg=3")]
    [InlineData("h1\nh2\nA.jpg\nNo Number.jpg x\nC.jpg 5\nf1\nf2", true, "C.jpg=5")]
    [InlineData("h1\nh2\nA.jpg 1\nB.jpg 2\nf1\nf2\n", true, "A.jpg=1;B.jpg=2;f1")]
    public void Answer_lines_between_two_header_and_two_footer_lines_are_matches(string text, bool hasMatches, string matches)
    {
        var answer = ScanAnswer.Parse(text);
        Assert.Equal(hasMatches, answer.HasMatches);
        // A trailing line feed makes an empty last line, so "f1" sits where a match would; it has no number.
        var expected = matches.Replace(";f1", "");
        Assert.Equal(expected, string.Join(";", answer.Matches.Select(m => $"{m.Name}={m.Distance}")));
    }

    [Fact]
    public void Refine_path_names_the_hash_folder_and_the_bare_name()
    {
        Assert.Equal("../images/recipes/hash/8x8_ahash/Lemon Tart 0x1/Lemon Tart 0x1.jpg",
            ScanMatching.ThumbnailPath(ScanHashKind.Average.HashFolder, "Lemon Tart 0x1.jpg"));
    }

    [Theory]
    // a, p, d, subtract, combined value, kept after the combination (below 64)
    [InlineData(64, 30, 34, true, 64, false)]
    [InlineData(64, 30, 33, true, 63, true)]
    [InlineData(64, 64, 0, true, 64, false)]
    [InlineData(10, 20, 30, false, 60, true)]
    [InlineData(20, 20, 24, false, 64, false)]
    [InlineData(0, 3, 0, true, -61, true)]
    public void Combination_sums_the_distances_less_one_placeholder_and_drops_64_or_more(int a, int p, int d, bool subtract, float value, bool kept)
    {
        var candidate = new ScanManager.result { _name = "Lemon Tart.jpg", ahash = a, phash = p, dhash = d };
        var results = new List<ScanManager.result> { candidate };
        var combination = ScanCombination.Combine(results, subtract);
        Assert.Equal(value, candidate.comboresult);
        Assert.Equal(kept, results.Count == 1);
        Assert.Equal(kept, combination.RefineNames.Count == 1);
        Assert.Equal($"COMBINED REUSLT\nLemon Tart {value}\n", combination.Text);
    }

    public static TheoryData<(string, int)[], string, float> Groupings => new()
    {
        // Thumbnails of one recipe show once, with their best value; the gap runs to the next recipe.
        { [("Lemon Tart 0x1.jpg", 12), ("Apple Pie.jpg", 20), ("Lemon Tart 0x2.jpg", 14)], "Lemon Tart 12\nApple Pie 20\n", 8 },
        // Every candidate of one recipe: no gap.
        { [("Lemon Tart 0x1.jpg", 12), ("Lemon Tart 0x2.jpg", 14)], "Lemon Tart 12\n", 999 },
        // Not adjacent: the recipe shows again.
        { [("Lemon Tart 0x1.jpg", 12), ("Apple Pie.jpg", 13), ("Lemon Tart 0x2.jpg", 14)], "Lemon Tart 12\nApple Pie 13\nLemon Tart 14\n", 1 },
        // Another recipe at the leader's own value is not a gap; the next differing value is.
        { [("Lemon Tart.jpg", 12), ("Apple Pie.jpg", 12), ("Pear Tart.jpg", 17)], "Lemon Tart 12\nApple Pie 12\nPear Tart 17\n", 5 },
        { [], "", 999 },
    };

    [Theory]
    [MemberData(nameof(Groupings))]
    public void Combined_list_groups_runs_of_one_recipe_and_measures_the_gap((string, int)[] candidates, string lines, float gap)
    {
        var results = candidates.Select(c => new ScanManager.result { _name = c.Item1, ahash = c.Item2 }).ToList();
        var combination = ScanCombination.Combine(results, false);
        Assert.Equal("COMBINED REUSLT\n" + lines, combination.Text);
        Assert.Equal(gap, combination.Gap);
    }
}
