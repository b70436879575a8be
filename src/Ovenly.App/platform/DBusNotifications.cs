using Ovenly.Runtime;
using Tmds.DBus.Protocol;

namespace Ovenly.Platform;

/// <summary>org.freedesktop.Notifications.Notify on a D-Bus bus, through Tmds.DBus.Protocol.</summary>
public sealed class DBusNotifications : IDesktopNotifications, IDisposable
{
    /// <summary>The service's well-known name and interface.</summary>
    public const string Service = "org.freedesktop.Notifications";

    /// <summary>Object path of the service.</summary>
    public const string ObjectPath = "/org/freedesktop/Notifications";

    private readonly DBusSession _bus;

    /// <summary>Talks to the notification service on the bus at <paramref name="address"/>.</summary>
    public DBusNotifications(string address) => _bus = new DBusSession(address);

    /// <inheritdoc />
    public void Notify(string title, string body) =>
        _ = NotifyAsync(title, body).ContinueWith(
            t => Log.Warn("notify", "The desktop notification was not shown: " + t.Exception?.GetBaseException().Message),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);

    /// <summary>Sends the notification; the answer is its id.</summary>
    public async Task<uint> NotifyAsync(string title, string body)
    {
        var connection = await _bus.ConnectAsync().ConfigureAwait(false);
        return await connection.CallMethodAsync(Message(connection, title, body),
            (Message m, object? _) => m.GetBodyReader().ReadUInt32()).ConfigureAwait(false);

        static MessageBuffer Message(DBusConnection c, string title, string body)
        {
            using var writer = c.GetMessageWriter();
            writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, member: "Notify",
                signature: "susssasa{sv}i");
            writer.WriteString("Ovenly");      // app_name
            writer.WriteUInt32(0);             // replaces_id
            writer.WriteString("");            // app_icon
            writer.WriteString(title);         // summary
            writer.WriteString(body);          // body
            writer.WriteArray(Array.Empty<string>()); // actions
            var hints = writer.WriteDictionaryStart();
            writer.WriteDictionaryEnd(hints);
            writer.WriteInt32(-1);             // expire_timeout: the server's default
            return writer.CreateMessage();
        }
    }

    /// <inheritdoc />
    public void Dispose() => _bus.Dispose();
}
