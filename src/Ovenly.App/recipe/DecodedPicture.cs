using Avalonia.Media.Imaging;

namespace Ovenly.Recipe;

/// <summary>A decoded recipe picture and the pixel size of the file it came from.</summary>
/// <param name="Bitmap">The picture, decoded at display size.</param>
/// <param name="Width">Width of the picture in the file, in pixels.</param>
/// <param name="Height">Height of the picture in the file, in pixels.</param>
public sealed record DecodedPicture(Bitmap Bitmap, int Width, int Height) : IDisposable
{
    /// <summary>Releases the bitmap.</summary>
    public void Dispose() => Bitmap.Dispose();
}
