using Tmds.DBus.Protocol;

namespace Ovenly.Platform;

/// <summary>
/// One connection to a D-Bus bus, opened at the first use and shared by the calls made on it. The connection is
/// made and used on the thread pool, away from any synchronization context, so reading its answers never waits
/// for the main loop or the UI thread (a quitting app can wait for its last call).
/// </summary>
public sealed class DBusSession : IDisposable
{
    private readonly Lazy<Task<DBusConnection>> _connected;

    /// <summary>A connection to the bus at <paramref name="address"/> ("unix:path=...").</summary>
    public DBusSession(string address)
    {
        _connected = new Lazy<Task<DBusConnection>>(() => Runtime.OffLoop.Run(async () =>
        {
            var connection = new DBusConnection(address);
            try
            {
                await connection.ConnectAsync().ConfigureAwait(false);
                return connection;
            }
            catch
            {
                connection.Dispose();
                throw;
            }
        }));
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
    public Task<DBusConnection> ConnectAsync() => _connected.Value;

    /// <summary>Runs a call on the thread pool, away from the caller's synchronization context.</summary>
    public static Task<T> OffLoop<T>(Func<Task<T>> call) => Runtime.OffLoop.Run(call);

    /// <inheritdoc />
    public void Dispose()
    {
        if (_connected.IsValueCreated && _connected.Value.IsCompletedSuccessfully) _connected.Value.Result.Dispose();
    }
}
