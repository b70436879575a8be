/*
 * Pins how a screen's height-to-width ratio selects the match value, and the layout scale that
 * results.
 */
using Ovenly.Runtime;

namespace Ovenly.Tests.Runtime;

public class ScreenScalerTests
{
    [Theory]
    [InlineData(1080, 2340, 0.0)]   // 2.17: taller than 1.8, width alone
    [InlineData(430, 932, 0.0)]
    [InlineData(1080, 1920, 0.5)]   // 1.78: the layout's own match
    [InlineData(1000, 1800, 0.5)]   // exactly 1.8 is not above it
    [InlineData(800, 600, 0.5)]
    public void Screens_taller_than_one_point_eight_scale_by_width_alone(double w, double h, double match) =>
        Assert.Equal(match, new ScreenScaler().MatchFor(w, h));

    [Theory]
    [InlineData(430, 932, 1.0)]
    [InlineData(860, 2000, 2.0)]
    [InlineData(215, 600, 0.5)]
    public void Scaling_by_width_keeps_the_layout_430_units_wide(double w, double h, double scale) =>
        Assert.Equal(scale, new ScreenScaler().ScaleFor(w, h), 6);

    [Fact]
    public void A_squat_window_blends_width_and_height()
    {
        // 932 / 860 is about 1.08, so the match is 0.5. Width alone would give 860 / 430 = 2; the
        // expected root of 2 is the geometric mean of that and a height factor of 1.
        var s = new ScreenScaler().ScaleFor(860, 932);
        Assert.Equal(Math.Sqrt(2), s, 6);
    }
}
