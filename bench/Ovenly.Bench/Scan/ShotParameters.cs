namespace Ovenly.Bench.Scan;

/// <summary>How one simulated shot of a printed book picture is taken and framed in the window capture.</summary>
/// <param name="Crop">Share of the picture's side cut away by the framing (0..0.10).</param>
/// <param name="ShiftX">Where the cut falls horizontally (-1 all on the right .. 1 all on the left).</param>
/// <param name="ShiftY">Where the cut falls vertically.</param>
/// <param name="TiltDegrees">Tilt of the camera (-5..5).</param>
/// <param name="Slant">Perspective: how far each corner is pulled, as a share of the side (0..0.04).</param>
/// <param name="Turn">Quarter turns of the preview (0..3).</param>
/// <param name="BlurSigma">Gaussian blur of the preview in pixels.</param>
/// <param name="Light">Brightness factor (0.75..1.25).</param>
/// <param name="JpegQuality">Quality of the uploaded capture (60..90).</param>
/// <param name="PreviewSide">Side of the square preview in the window, in pixels.</param>
/// <param name="PreviewX">Left edge of the preview.</param>
/// <param name="PreviewY">Top edge of the preview.</param>
/// <param name="Seed">Seed of the remaining small choices (corner pulls, window text).</param>
public sealed record ShotParameters(
    double Crop, double ShiftX, double ShiftY, double TiltDegrees, double Slant, int Turn,
    double BlurSigma, double Light, int JpegQuality, int PreviewSide, int PreviewX, int PreviewY, int Seed)
{
    /// <summary>Window capture width in pixels.</summary>
    public const int WindowWidth = 430;

    /// <summary>Window capture height in pixels.</summary>
    public const int WindowHeight = 932;

    /// <summary>Draws random parameters within the evaluation's limits.</summary>
    public static ShotParameters Random(Random rng)
    {
        var side = rng.Next(300, WindowWidth + 1);
        var turnRoll = rng.Next(20);
        return new ShotParameters(
            Crop: 0.10 * rng.NextDouble(),
            ShiftX: rng.NextDouble() * 2 - 1,
            ShiftY: rng.NextDouble() * 2 - 1,
            TiltDegrees: rng.NextDouble() * 10 - 5,
            Slant: 0.04 * rng.NextDouble(),
            Turn: turnRoll < 12 ? 0 : turnRoll < 16 ? 1 : turnRoll < 19 ? 3 : 2,
            BlurSigma: 1.5 * rng.NextDouble(),
            Light: 0.75 + 0.5 * rng.NextDouble(),
            JpegQuality: rng.Next(60, 91),
            PreviewSide: side,
            PreviewX: rng.Next(0, WindowWidth - side + 1),
            PreviewY: rng.Next(70, WindowHeight - side - 150),
            Seed: rng.Next());
    }
}
