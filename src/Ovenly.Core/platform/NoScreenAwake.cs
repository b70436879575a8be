using Ovenly.Runtime;

namespace Ovenly.Platform;

/// <summary>Where the screen cannot be kept on (no session bus): the hold is remembered, the screen sleeps as usual.</summary>
public sealed class NoScreenAwake : IScreenAwake
{
    private bool _told;

    /// <inheritdoc />
    public bool IsHeld { get; private set; }

    /// <inheritdoc />
    public void Hold(string reason)
    {
        if (!_told) Log.Info("screen", "This machine offers no way to keep the screen on; it follows its own sleep timeout.");
        _told = true;
        IsHeld = true;
    }

    /// <inheritdoc />
    public void Release() => IsHeld = false;
}
