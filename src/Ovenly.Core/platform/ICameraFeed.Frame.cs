namespace Ovenly.Platform;

public partial interface ICameraFeed
{
    /// <summary>
    /// One frame: opaque BGRA pixels, 4 bytes each, rows of <see cref="Width"/> pixels top to bottom, upright.
    /// <see cref="Sequence"/> grows with every new frame so a preview redraws only when it changes.
    /// </summary>
    public sealed record Frame(int Width, int Height, byte[] Bgra, long Sequence);
}
