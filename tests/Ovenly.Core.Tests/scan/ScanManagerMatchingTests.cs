using System.Net;
using Ovenly.Scan;

namespace Ovenly.Tests.Scan;

/// <summary>The matching state machine against a scan API that answers like the real scripts.</summary>
[Collection(ScanHarness.LoopCollection)]
public class ScanManagerMatchingTests
{
    private const string Lemon = "Lemon Tart 0x1.jpg";
    private const string Cake = "Lemon Cake.jpg";
    private const string Apple = "Apple Pie.jpg";

    public static TheoryData<string, (string, int, int, int)[], string[], string> Stages => new()
    {
        // combo_d, clear leader after d + p: the average placeholder is subtracted (64 + 6 + 4 - 64).
        { "combo_d", [(Lemon, 5, 4, 6), (Apple, 30, 20, 15), ("Banana Bread.jpg", 40, 40, 40)],
            ["compare_d_wip.php full 19", "compare_p_wip.php refine 15 [2]"],
            "CLEAR LEADER AFTER D AND P SCAN REUSLTS\nLemon Tart 10\n" },
        // combo_d, gap 2 after d + p: the average refine over both, then a + d + p with nothing subtracted.
        { "combo_d", [(Lemon, 5, 4, 6), (Cake, 12, 5, 7)],
            ["compare_d_wip.php full 19", "compare_p_wip.php refine 15 [2]", "compare_a_wip.php refine 19 [2]"],
            "RESULT AFTER ALL SCANS\nLemon Tart 15\n" },
        // combo_d, no clear leader after the last stage either, best 42: the "DIFFERNT" text.
        { "combo_d", [(Lemon, 15, 13, 14), (Cake, 16, 14, 15)],
            ["compare_d_wip.php full 19", "compare_p_wip.php refine 15 [2]", "compare_a_wip.php refine 19 [2]"],
            "NOT AN ACCURATE RESULT FROM SCAN.\nTRY TAKING ANOTHE SCAN FROM A SLIGHTLY DIFFERNT AREA OF THE IMAGE\nWE THINK IT MAY BE\nLemon Tart 42\n" },
        // combo_p, clear leader after a + p (difference placeholder subtracted: 5 + 4 + 64 - 64).
        { "combo_p", [(Lemon, 5, 4, 6), (Apple, 30, 14, 15)],
            ["compare_p_wip.php full 15", "compare_a_wip.php refine 19 [2]"],
            "RESULT AFTER ALL SCANS\nLemon Tart 9\n" },
        // combo_p has no third stage: no clear leader ends the search after a + p.
        { "combo_p", [(Lemon, 5, 4, 6), (Cake, 6, 5, 7)],
            ["compare_p_wip.php full 15", "compare_a_wip.php refine 19 [2]"],
            "RESULT AFTER ALL SCANS\nLemon Tart 9\n" },
    };

    [Theory]
    [MemberData(nameof(Stages))]
    public void Combined_search_runs_its_stages_and_ends_with_a_verdict(string php, (string, int, int, int)[] book, string[] sequence, string verdict)
    {
        using var h = new ScanHarness();
        foreach (var (name, a, p, d) in book) h.Api.Add(name, a, p, d);
        h.Shot(php);
        Assert.Equal(sequence, h.Sequence);
        Assert.Equal(verdict, h.Manager._results.Text);
        Assert.Equal(1, h.View!.Closes);
        Assert.True(h.Manager._scanBTN.IsVisible);
        Assert.False(h.Manager._closeBTN.IsVisible);
    }

    [Theory]
    // Full comparisons widen by 12 from the resting 19 (15 for the perceptual script).
    [InlineData("combo_d", 30, 6, new[] { 19, 23, 35, 15 })]
    [InlineData("combo_p", 30, 6, new[] { 15, 23, 35, 19 })]
    [InlineData("combo_d", 50, 6, new[] { 19, 23, 35, 47, 59, 15 })]
    // Refine passes widen by 5 from the resting state: 16 for every kind, then 21, 26.
    [InlineData("combo_d", 6, 25, new[] { 19, 15, 16, 21, 26 })]
    [InlineData("combo_p", 6, 22, new[] { 15, 19, 16, 21, 26 })]
    public void Empty_answers_widen_the_maximum_distance(string php, int first, int second, int[] maxima)
    {
        using var h = new ScanHarness();
        // "first" is the distance under the shot's own kind, "second" under the stage-2 kind.
        if (php == "combo_d") h.Api.Add(Lemon, 5, second, first);
        else h.Api.Add(Lemon, second, first, 6);
        h.Shot(php);
        Assert.Equal(maxima, h.Maxima);
        Assert.Contains("\nLemon Tart ", h.Manager._results.Text);
    }

    [Fact]
    public void Third_stage_starts_from_the_widening_reached_in_the_second()
    {
        using var h = new ScanHarness();
        h.Api.Add(Lemon, 5, 20, 6).Add(Cake, 6, 21, 7);
        h.Shot("combo_d");
        Assert.Equal(new[] { 19, 15, 16, 21, 21 }, h.Maxima);
        Assert.Equal("RESULT AFTER ALL SCANS\nLemon Tart 31\n", h.Manager._results.Text);
    }

    [Theory]
    [InlineData("combo_d", new[] { 19, 23, 35, 47, 59, 71 })]
    [InlineData("combo_p", new[] { 15, 23, 35, 47, 59, 71 })]
    public void Widening_of_a_full_comparison_stops_once_every_distance_was_asked_for(string php, int[] maxima)
    {
        using var h = new ScanHarness();
        h.Shot(php);
        Assert.Equal(maxima, h.Maxima);
        Assert.Equal(ScanTexts.NoMatch, h.Manager._results.Text);
        Assert.False(h.Manager._comboSearch);
        Assert.Equal(11, h.Manager.increaseMaxHammer);
        Assert.Equal(1, h.View!.Closes);
    }

    [Fact]
    public void Widening_of_a_refine_pass_stops_once_every_distance_was_asked_for()
    {
        using var h = new ScanHarness();
        h.Api.Add(Lemon, 5, 100, 6);
        h.Shot("combo_d");
        Assert.Equal(new[] { 19, 15, 16, 21, 26, 31, 36, 41, 46, 51, 56, 61, 66 }, h.Maxima);
        Assert.Equal(ScanTexts.NoMatch, h.Manager._results.Text);
        Assert.Equal(11, h.Manager.increaseMaxHammer);
    }

    [Theory]
    [InlineData(17, 2)]
    [InlineData(18, 1)]
    public void Later_full_pass_adds_an_unknown_thumbnail_only_up_to_distance_17(int distance, int refined)
    {
        using var h = new ScanHarness();
        // The first pass sees only Lemon, at 0: it is a candidate but not listed, so the refine list stays empty
        // and the refine button runs a later full pass.
        h.Api.Add(Lemon, 3, 40, 0).Add(Apple, distance, 40, 40);
        h.Shot("compare_d_wip.php");
        Assert.Equal("DIFFERENCE RESULTS\n", h.Manager._results.Text);
        Assert.Empty(h.Manager.refinedresults);
        h.Do(() => h.Manager.RefineSearch("compare_a_wip.php"));
        Assert.Equal(["compare_d_wip.php full 19", "compare_a_wip.php full 19", $"compare_d_wip.php refine 19 [{refined}]"], h.Sequence);
        Assert.Equal(refined == 2, h.Manager.results.Exists(r => r._name == Apple) || h.Manager._results.Text.Contains("Apple Pie"));
        Assert.False(h.Manager._refineA_BTN.IsVisible);
    }

    [Theory]
    [InlineData(7, "compare_a_wip.php refine 19 [2]", "RESULT AFTER ALL SCANS\nLemon Tart 15\n")]
    [InlineData(8, null, "CLEAR LEADER AFTER D AND P SCAN REUSLTS\nLemon Tart 10\n")]
    public void A_gap_of_4_continues_the_search_and_a_gap_of_5_ends_it(int cakeP, string? third, string verdict)
    {
        using var h = new ScanHarness();
        // After d + p: Lemon 6 + 4 = 10, Cake 7 + cakeP = 14 or 15.
        h.Api.Add(Lemon, 5, 4, 6).Add(Cake, 15, cakeP, 7);
        h.Shot("combo_d");
        var expected = new List<string> { "compare_d_wip.php full 19", "compare_p_wip.php refine 15 [2]" };
        if (third is not null) expected.Add(third);
        Assert.Equal(expected, h.Sequence);
        Assert.Equal(verdict, h.Manager._results.Text);
    }

    public static TheoryData<(string, int, int, int)[], string> Verdicts => new()
    {
        // A single recipe leads clearly after d + p (gap 999); the perceptual refine widens to reach 20.
        { [(Lemon, 5, 20, 18)], "CLEAR LEADER AFTER D AND P SCAN REUSLTS\nLemon Tart 38\n" },
        { [(Lemon, 5, 20, 19)], ScanTexts.NotAccurateLeader + "Lemon Tart 39\n" },
        // Clear leader after the average stage: Lemon 38 or 39 against Cake 45.
        { [(Lemon, 14, 12, 12), (Cake, 19, 13, 13)], "RESULT AFTER ALL SCANS\nLemon Tart 38\n" },
        { [(Lemon, 15, 12, 12), (Cake, 19, 13, 13)], "NOT AN ACCURATE RESULT FROM SCAN.\nTRY TAKING ANOTHE SCAN FROM A SLIGHTLY DIFFERENT AREA OF THE IMAGE\nWE THINK IT MAY BE\nLemon Tart 39\n" },
        // No clear leader after the last stage: Lemon 38 or 39 against Cake 42.
        { [(Lemon, 14, 12, 12), (Cake, 16, 13, 13)], "RESULT AFTER ALL SCANS\nLemon Tart 38\n" },
        { [(Lemon, 15, 12, 12), (Cake, 16, 13, 13)], ScanTexts.NotAccurateLast + "Lemon Tart 39\n" },
    };

    [Theory]
    [MemberData(nameof(Verdicts))]
    public void Best_value_38_is_accurate_and_39_is_not(( string, int, int, int)[] book, string verdict)
    {
        using var h = new ScanHarness();
        foreach (var (name, a, p, d) in book) h.Api.Add(name, a, p, d);
        h.Shot("combo_d");
        Assert.Equal(verdict, h.Manager._results.Text);
    }

    [Fact]
    public void A_thumbnail_at_distance_0_is_not_listed_and_drops_out_at_the_combination()
    {
        using var h = new ScanHarness();
        h.Api.Add("Zero.jpg", 30, 30, 0).Add(Lemon, 5, 4, 6);
        h.Shot("combo_d");
        var refine = h.Api.Requests[1];
        Assert.Equal(["../images/recipes/hash/8x8_phash/Lemon Tart 0x1/Lemon Tart 0x1.jpg"], refine.GetAll("thumbnails[]"));
        Assert.DoesNotContain(h.Manager.results, r => r._name == "Zero.jpg");
        Assert.Equal("CLEAR LEADER AFTER D AND P SCAN REUSLTS\nLemon Tart 10\n", h.Manager._results.Text);
    }

    [Fact]
    public void Single_pass_lists_candidates_closes_the_camera_and_refines_on_request()
    {
        using var h = new ScanHarness();
        h.Api.Add(Lemon, 5, 4, 6).Add(Apple, 9, 14, 15);
        h.Shot("compare_d_wip.php");
        var m = h.Manager;
        Assert.Equal("DIFFERENCE RESULTS\nLemon Tart 0x1.jpg 6\nApple Pie.jpg 15\n", m._results.Text);
        Assert.Equal(1, h.View!.Closes);
        Assert.Equal((true, true, false), (m._refineA_BTN.IsVisible, m._refineP_BTN.IsVisible, m._refineD_BTN.IsVisible));

        // First refine: two kinds measured, one placeholder subtracted.
        h.Do(() => m.RefineSearch("compare_p_wip.php"));
        Assert.Equal("COMBINED REUSLT\nLemon Tart 10\nApple Pie 29\n", m._results.Text);
        Assert.False(m._refineP_BTN.IsVisible);

        // Second refine: all three measured, nothing subtracted.
        h.Do(() => m.RefineSearch("compare_a_wip.php"));
        Assert.Equal("COMBINED REUSLT\nLemon Tart 15\nApple Pie 38\n", m._results.Text);
        Assert.False(m._refineA_BTN.IsVisible);
        Assert.Equal(["compare_d_wip.php full 19", "compare_p_wip.php refine 15 [2]", "compare_a_wip.php refine 19 [2]"], h.Sequence);
    }

    [Theory]
    [InlineData("combo_d", true)]
    [InlineData("compare_d_wip.php", false)]
    public void Transport_error_shows_its_text_and_closes_only_outside_a_combined_search(string php, bool stillOpen)
    {
        using var h = new ScanHarness();
        h.Api.Add(Lemon, 5, 4, 6);
        h.Api.FailNextWith = HttpStatusCode.InternalServerError;
        h.Shot(php);
        Assert.Equal("HTTP/1.1 500 Internal Server Error", h.Manager._results.Text);
        Assert.Equal(stillOpen, h.Manager._closeBTN.IsVisible);
        Assert.Single(h.Api.Requests);
    }

    [Fact]
    public void Closing_the_camera_while_the_first_comparison_waits_ends_that_shot()
    {
        using var h = new ScanHarness();
        h.Api.Add(Lemon, 5, 4, 6);
        var hold = new TaskCompletionSource();
        h.Api.Hold = hold;
        h.Shot("combo_d");
        Assert.Equal("SCANNING", h.Manager._results.Text);
        h.Do(h.Manager.Close);
        hold.SetResult();
        h.Run();
        Assert.Equal("SCANNING", h.Manager._results.Text);
        Assert.Single(h.Api.Requests);
    }

    [Fact]
    public void Closing_the_camera_during_a_later_stage_does_not_stop_the_search()
    {
        using var h = new ScanHarness();
        h.Api.Add(Lemon, 5, 4, 6).Add(Apple, 30, 20, 15);
        h.Shot("combo_d");
        var hold = new TaskCompletionSource();
        h.Api.Requests.Clear();
        h.Api.Hold = hold;
        h.Api.HoldIf = r => r.IsRefine;
        h.Shot("combo_d");
        // The first comparison answered; the perceptual refine (a task of the controller) is waiting.
        Assert.Equal(2, h.Api.Requests.Count);
        h.Do(h.Manager.Close);
        hold.SetResult();
        h.Run();
        Assert.Equal("CLEAR LEADER AFTER D AND P SCAN REUSLTS\nLemon Tart 10\n", h.Manager._results.Text);
    }
}
