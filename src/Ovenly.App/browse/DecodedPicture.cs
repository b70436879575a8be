using Avalonia.Media.Imaging;

namespace Ovenly.Browse;

/// <summary>A decoded picture and its size in pixels.</summary>
public sealed record DecodedPicture(Bitmap Bitmap, int Width, int Height)
{
    /// <summary>The 32-pixel rule for cached files: a picture this small in either direction counts as none.</summary>
    public bool IsTooSmall => Width <= 32 || Height <= 32;

    /// <summary>Width divided by height.</summary>
    public double AspectRatio => (double)Width / Height;
}
