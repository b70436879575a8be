using Avalonia.Media.Imaging;

namespace Ovenly.Browse;

/// <summary>
/// A decoded picture and its size in pixels. A picture decoded at the size it is drawn (smaller than its file)
/// keeps the file's own size in <see cref="SourceWidth"/> and <see cref="SourceHeight"/>.
/// </summary>
public sealed record DecodedPicture(Bitmap Bitmap, int Width, int Height)
{
    /// <summary>The width of the picture in its file.</summary>
    public int SourceWidth { get; init; } = Width;

    /// <summary>The height of the picture in its file.</summary>
    public int SourceHeight { get; init; } = Height;

    /// <summary>True when the file holds more pixels across than were decoded.</summary>
    public bool IsReduced => Width < SourceWidth;

    /// <summary>The 32-pixel rule for cached files: a picture this small in either direction counts as none (the file's size counts).</summary>
    public bool IsTooSmall => TooSmall(SourceWidth, SourceHeight);

    /// <summary>The 32-pixel rule for a picture file of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static bool TooSmall(int width, int height) => width <= 32 || height <= 32;

    /// <summary>Width divided by height, of the file's picture.</summary>
    public double AspectRatio => (double)SourceWidth / SourceHeight;
}
