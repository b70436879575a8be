namespace Ovenly.Platform;

/// <summary>
/// The desktop in-app browser: the system browser. It reports "closed" as soon as it handed the address over,
/// because the app cannot see the system browser's window close.
/// </summary>
public sealed class SystemInAppBrowser(IUrlOpener opener) : IInAppBrowser
{
    /// <inheritdoc />
    public void Open(string url, string title, string closeText, Action closed)
    {
        if (!opener.Open(url))
            Runtime.Log.Info("browser", "No handler opened the video.");
        closed();
    }
}
