using Tmds.DBus.Protocol;

namespace Ovenly.Platform;

/// <summary>One connection to a D-Bus bus, opened at the first use and shared by the calls made on it.</summary>
public sealed class DBusSession : IDisposable
{
    private readonly DBusConnection _connection;
    private readonly Lazy<Task> _connected;

    /// <summary>A connection to the bus at <paramref name="address"/> ("unix:path=...").</summary>
    public DBusSession(string address)
    {
        _connection = new DBusConnection(address);
        _connected = new Lazy<Task>(() => _connection.ConnectAsync().AsTask());
    }

    /// <summary>
    /// The session bus address of this login: DBUS_SESSION_BUS_ADDRESS, else the user's bus socket under
    /// XDG_RUNTIME_DIR; null where there is none (a server, a container, Windows, macOS).
    /// </summary>
    public static string? SessionAddress()
    {
        var address = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        if (!string.IsNullOrWhiteSpace(address)) return address;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(runtime)) return null;
        var socket = Path.Combine(runtime, "bus");
        return File.Exists(socket) ? "unix:path=" + socket : null;
    }

    /// <summary>The connection, once connected.</summary>
    public async Task<DBusConnection> ConnectAsync()
    {
        await _connected.Value.ConfigureAwait(false);
        return _connection;
    }

    /// <inheritdoc />
    public void Dispose() => _connection.Dispose();
}
