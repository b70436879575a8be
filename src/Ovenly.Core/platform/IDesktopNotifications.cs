namespace Ovenly.Platform;

/// <summary>
/// Desktop notifications, for news the user should see while the window is in the background (a timer that
/// finished, a push message). Called on the main loop; never fails.
/// </summary>
/// <remarks>
/// Desktop Linux: org.freedesktop.Notifications.Notify over the session bus (<see cref="DBusNotifications"/>).
/// Windows: a toast through <c>Windows.UI.Notifications.ToastNotificationManager</c>; macOS:
/// <c>UNUserNotificationCenter</c>. Where none is available the in-window alert is all the cook gets.
/// </remarks>
public interface IDesktopNotifications
{
    /// <summary>Shows a notification with a title and one line of text.</summary>
    void Notify(string title, string body);

    /// <summary>
    /// Shows a notification that does something when clicked: <paramref name="clicked"/> runs on the main loop where
    /// the service reports clicks; where it does not, this is <see cref="Notify(string, string)"/>.
    /// </summary>
    void Notify(string title, string body, Action clicked) => Notify(title, body);
}
