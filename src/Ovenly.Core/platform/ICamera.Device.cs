namespace Ovenly.Platform;

public partial interface ICamera
{
    /// <summary>A camera device: its name, whether it faces the user, and the resolutions it offers.</summary>
    public sealed record Device(string Name, bool IsFrontFacing, IReadOnlyList<Resolution> AvailableResolutions)
    {
        /// <summary>The record of no device: an empty name.</summary>
        public static Device Empty { get; } = new("", false, []);
    }
}
