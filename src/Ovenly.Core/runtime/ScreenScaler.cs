namespace Ovenly.Runtime;

/// <summary>
/// The screen scaler: the layout is drawn in design units for a reference screen and scaled to the real one,
/// blending width and height matching in log space. When the screen is taller than 1.8 times its width the
/// match weight becomes 0, so the layout scales by width alone and nothing is cut at the sides.
/// </summary>
public sealed class ScreenScaler
{
    /// <summary>Height-to-width ratio above which the layout scales by width alone.</summary>
    public const double TallRatio = 1.8;

    /// <summary>Design width of the layout.</summary>
    public double ReferenceWidth { get; init; } = 430;

    /// <summary>Design height of the layout.</summary>
    public double ReferenceHeight { get; init; } = 932;

    /// <summary>The layout's own match weight (0 = width, 1 = height) used on screens that are not tall.</summary>
    public double LayoutMatch { get; init; } = 0.5;

    /// <summary>The match weight for a screen: 0 when height/width is above 1.8, else the layout's own.</summary>
    public double MatchFor(double width, double height) =>
        width > 0 && height / width > TallRatio ? 0 : LayoutMatch;

    /// <summary>Scale factor from design units to screen units.</summary>
    public double ScaleFor(double width, double height)
    {
        if (width <= 0 || height <= 0) return 1;
        var match = MatchFor(width, height);
        var logW = Math.Log2(width / ReferenceWidth);
        var logH = Math.Log2(height / ReferenceHeight);
        return Math.Pow(2, logW + (logH - logW) * match);
    }
}
