using Ovenly.Server.Scan;

namespace Ovenly.Tests.Scan;

/// <summary>
/// The rule that decides whether a photo's chosen region shows a book picture counts the nearest other recipe
/// in every region the search measured, not only in the chosen one.
/// </summary>
public class ScanRuleTests
{
    // Two recipes whose thumbnails lie far apart: the rule's limits are its caps (sure 16, refused above 23).
    private static readonly ImageHashes Dish = new(0x0123456789ABCDEF, 0x0F0F0F0F0F0F0F0F, 0x3333333333333333);
    private static readonly ImageHashes Other = new(~Dish.A, ~Dish.P, ~Dish.D);

    private static BookIndex TwoRecipes() => new(
    [
        new BookIndexEntry("Dish 0x1.jpg", "Dish", Dish, 1.5),
        new BookIndexEntry("Other 0x1.jpg", "Other", Other, 1.5),
    ], 1);

    /// <summary>The dish's hashes with <paramref name="bits"/> bits changed (spread over the three hashes).</summary>
    private static ImageHashes Off(int bits)
    {
        ulong Mask(int n) => n <= 0 ? 0 : n >= 64 ? ulong.MaxValue : (1UL << n) - 1;
        var a = Math.Min(bits, 22);
        var p = Math.Min(bits - a, 21);
        return new ImageHashes(Dish.A ^ Mask(a), Dish.P ^ Mask(p), Dish.D ^ Mask(bits - a - p));
    }

    [Theory]
    [InlineData(10, null, true)]   // sure, and nothing else near anywhere
    [InlineData(10, 11, false)]    // another recipe as near elsewhere in the photo: a look-alike, not sure
    [InlineData(10, 12, true)]     // two ahead is enough for a sure match
    [InlineData(20, null, true)]   // between the limits, clearly ahead
    [InlineData(20, 27, false)]    // between the limits, another recipe within the margin elsewhere
    [InlineData(20, 28, true)]
    [InlineData(24, null, false)]  // beyond the refusal limit whatever the others
    public void A_match_is_sure_only_when_no_other_recipe_comes_as_near_in_any_region(int best, int? rival, bool accepted)
    {
        var index = TwoRecipes();
        Assert.Equal((16, 23), (index.Rule.SureBest, index.Rule.MaxBest));
        var view = new ShotView(new ScanWindow(0, 0, 120, 80, 0), Off(best), best);
        (int Recipe, int Total)[] rivals = rival is { } r ? [(index.RecipeOf[1], r)] : [];

        var analysis = new ShotAnalysis(view, ColourSignature.None, index, rivals);

        Assert.Equal(best, analysis.Best);
        Assert.Equal("Dish", index.Entries[analysis.BestEntry].Recipe);
        Assert.Equal(accepted, analysis.Accepted);
    }

    [Fact]
    public void The_chosen_recipe_met_again_in_another_region_is_no_rival()
    {
        var index = TwoRecipes();
        var view = new ShotView(new ScanWindow(0, 0, 120, 80, 0), Off(10), 10);

        var analysis = new ShotAnalysis(view, ColourSignature.None, index, [(index.RecipeOf[0], 9)]);

        Assert.True(analysis.Accepted);
    }
}
