namespace Ovenly.Platform;

public partial interface ICamera
{
    /// <summary>One mode a device offers.</summary>
    public readonly record struct Resolution(int Width, int Height, double FramesPerSecond)
    {
        /// <inheritdoc />
        public override string ToString() => $"{Width}x{Height}@{FramesPerSecond:0.##}";
    }
}
