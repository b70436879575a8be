using System.Collections.Concurrent;
using Ovenly.Runtime;
using Tmds.DBus.Protocol;

namespace Ovenly.Platform;

/// <summary>
/// org.freedesktop.Notifications.Notify on a D-Bus bus, through Tmds.DBus.Protocol. A notification with a click
/// handler carries the "default" action; the service's ActionInvoked signal for it runs the handler on the main loop
/// that asked for the notification.
/// </summary>
public sealed class DBusNotifications : IDesktopNotifications, IDisposable
{
    /// <summary>The service's well-known name and interface.</summary>
    public const string Service = "org.freedesktop.Notifications";

    /// <summary>Object path of the service.</summary>
    public const string ObjectPath = "/org/freedesktop/Notifications";

    private readonly DBusSession _bus;
    private readonly ConcurrentDictionary<uint, (Action Clicked, LoopSynchronizationContext Loop)> _clicks = new();
    private readonly SemaphoreSlim _watching = new(1, 1);
    private IDisposable? _actions;

    /// <summary>Talks to the notification service on the bus at <paramref name="address"/>.</summary>
    public DBusNotifications(string address) => _bus = new DBusSession(address);

    /// <summary>Completes when the last notification asked for has been handed over (or given up on).</summary>
    public Task Pending { get; private set; } = Task.CompletedTask;

    /// <inheritdoc />
    public void Notify(string title, string body) => Pending = Report(NotifyAsync(title, body));

    /// <inheritdoc />
    public void Notify(string title, string body, Action clicked)
    {
        var loop = SynchronizationContext.Current as LoopSynchronizationContext;
        Pending = Report(loop is null ? NotifyAsync(title, body) : NotifyClickableAsync(title, body, clicked, loop));
    }

    /// <summary>Sends the notification; the answer is its id.</summary>
    public async Task<uint> NotifyAsync(string title, string body)
    {
        var connection = await _bus.ConnectAsync().ConfigureAwait(false);
        return await connection.CallMethodAsync(Message(connection, title, body, []),
            (Message m, object? _) => m.GetBodyReader().ReadUInt32()).ConfigureAwait(false);
    }

    private async Task<uint> NotifyClickableAsync(string title, string body, Action clicked, LoopSynchronizationContext loop)
    {
        var connection = await _bus.ConnectAsync().ConfigureAwait(false);
        await WatchActionsAsync(connection).ConfigureAwait(false);
        var id = await connection.CallMethodAsync(Message(connection, title, body, ["default", "Open ovenly"]),
            (Message m, object? _) => m.GetBodyReader().ReadUInt32()).ConfigureAwait(false);
        _clicks[id] = (clicked, loop);
        return id;
    }

    private async Task WatchActionsAsync(DBusConnection connection)
    {
        await _watching.WaitAsync().ConfigureAwait(false);
        try
        {
            _actions ??= await connection.AddMatchAsync(
                new MatchRule { Type = MessageType.Signal, Interface = Service, Member = "ActionInvoked", Path = ObjectPath },
                (Message m, object? _) =>
                {
                    var reader = m.GetBodyReader();
                    return (Id: reader.ReadUInt32(), Action: reader.ReadString());
                },
                (Notification<(uint Id, string Action)> n) =>
                {
                    // Only a click on one of ours counts; other actions and other programs' notifications do not.
                    if (n.Type == NotificationType.Value && n.Value.Action == "default" && _clicks.TryRemove(n.Value.Id, out var click))
                        click.Loop.Post(_ => MainLoop.Guard(click.Clicked), null);
                },
                emitOnCapturedContext: false).ConfigureAwait(false);
        }
        finally
        {
            _watching.Release();
        }
    }

    private static MessageBuffer Message(DBusConnection c, string title, string body, string[] actions)
    {
        using var writer = c.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, member: "Notify",
            signature: "susssasa{sv}i");
        writer.WriteString("Ovenly");      // app_name
        writer.WriteUInt32(0);             // replaces_id
        writer.WriteString("");            // app_icon
        writer.WriteString(title);         // summary
        writer.WriteString(body);          // body
        writer.WriteArray(actions);        // actions: key, label pairs
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(-1);             // expire_timeout: the server's default
        return writer.CreateMessage();
    }

    private static async Task Report(Task<uint> notify)
    {
        try { await notify.ConfigureAwait(false); }
        catch (Exception e)
        {
            Log.Warn("notify", "The desktop notification was not shown: " + e.GetBaseException().Message);
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        _actions?.Dispose();
        _bus.Dispose();
    }
}
