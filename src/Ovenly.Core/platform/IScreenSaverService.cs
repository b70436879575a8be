namespace Ovenly.Platform;

/// <summary>The two calls of the freedesktop screen saver service that keep the screen on.</summary>
public interface IScreenSaverService
{
    /// <summary>org.freedesktop.ScreenSaver.Inhibit(application, reason) → cookie.</summary>
    Task<uint> InhibitAsync(string application, string reason);

    /// <summary>org.freedesktop.ScreenSaver.UnInhibit(cookie).</summary>
    Task UnInhibitAsync(uint cookie);
}
