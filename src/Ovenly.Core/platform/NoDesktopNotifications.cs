namespace Ovenly.Platform;

/// <summary>Where the desktop has no notification service: the in-window alert stands alone.</summary>
public sealed class NoDesktopNotifications : IDesktopNotifications
{
    /// <inheritdoc />
    public void Notify(string title, string body)
    {
    }
}
