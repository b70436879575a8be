namespace Ovenly.Server.Scan;

/// <summary>
/// A rectangle of a picture, in pixels, looked at turned by <paramref name="Turn"/> quarter turns clockwise
/// (0..3): the region a photo's hashes are taken from.
/// </summary>
public readonly record struct ScanWindow(double X0, double Y0, double X1, double Y1, int Turn)
{
    /// <summary>Width of the rectangle before turning.</summary>
    public double Width => X1 - X0;

    /// <summary>Height of the rectangle before turning.</summary>
    public double Height => Y1 - Y0;

    /// <summary>The whole picture, upright.</summary>
    public static ScanWindow Whole(GrayImage image) => new(0, 0, image.Width, image.Height, 0);

    /// <summary>
    /// Maps a point of the turned view (u, v in 0..1, v down) to the picture.
    /// Turning clockwise by a quarter shows the picture's left edge at the top.
    /// </summary>
    public (double X, double Y) Map(double u, double v)
    {
        var (nx, ny) = Normalised(Turn, u, v);
        return (X0 + nx * Width, Y0 + ny * Height);
    }

    /// <summary>The same mapping in the window's own 0..1 coordinates.</summary>
    public static (double X, double Y) Normalised(int turn, double u, double v) => (turn & 3) switch
    {
        0 => (u, v),
        1 => (v, 1 - u),
        2 => (1 - u, 1 - v),
        _ => (1 - v, u),
    };
}
