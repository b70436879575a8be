using Tmds.DBus.Protocol;

namespace Ovenly.Platform;

/// <summary>
/// org.freedesktop.ScreenSaver on a D-Bus bus (the session bus on a desktop), through Tmds.DBus.Protocol. The
/// connection is opened at the first call and closed on dispose; the service drops our holds by itself when the
/// connection goes, so quitting never leaves the screen held on.
/// </summary>
public sealed class DBusScreenSaver : IScreenSaverService, IDisposable
{
    /// <summary>The service's well-known name, object path and interface.</summary>
    public const string Service = "org.freedesktop.ScreenSaver";

    /// <summary>Object path of the service.</summary>
    public const string ObjectPath = "/org/freedesktop/ScreenSaver";

    private readonly DBusSession _bus;

    /// <summary>Talks to the service on the bus at <paramref name="address"/>.</summary>
    public DBusScreenSaver(string address) => _bus = new DBusSession(address);

    /// <inheritdoc />
    public Task<uint> InhibitAsync(string application, string reason) => DBusSession.OffLoop(async () =>
    {
        var connection = await _bus.ConnectAsync().ConfigureAwait(false);
        return await connection.CallMethodAsync(Message(connection, application, reason),
            (Message m, object? _) => m.GetBodyReader().ReadUInt32()).ConfigureAwait(false);

        static MessageBuffer Message(DBusConnection c, string application, string reason)
        {
            using var writer = c.GetMessageWriter();
            writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, member: "Inhibit", signature: "ss");
            writer.WriteString(application);
            writer.WriteString(reason);
            return writer.CreateMessage();
        }
    });

    /// <inheritdoc />
    public Task UnInhibitAsync(uint cookie) => DBusSession.OffLoop(async () =>
    {
        var connection = await _bus.ConnectAsync().ConfigureAwait(false);
        await connection.CallMethodAsync(Message(connection, cookie)).ConfigureAwait(false);
        return true;

        static MessageBuffer Message(DBusConnection c, uint cookie)
        {
            using var writer = c.GetMessageWriter();
            writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, member: "UnInhibit", signature: "u");
            writer.WriteUInt32(cookie);
            return writer.CreateMessage();
        }
    });

    /// <inheritdoc />
    public void Dispose() => _bus.Dispose();
}
