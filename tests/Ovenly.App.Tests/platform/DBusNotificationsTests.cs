/*
 * Sends notifications through DBusNotifications over a bus started for each test, and skips when
 * no daemon can be started. The nested service claims the standard notification name, answers
 * Notify with an id and sends the ActionInvoked signal on demand. One test follows a notification
 * out and its click back to a callback that runs as the main loop is stepped; the other leaves the
 * name unclaimed. In both, Pending is awaited before the outcome is judged, because Notify itself
 * returns without a result.
 */
using Ovenly.Platform;
using Ovenly.Runtime;
using Tmds.DBus.Protocol;

namespace Ovenly.Tests.Platform;

/// <summary>
/// Clickable desktop notifications over a real, private bus (a dbus-daemon of the test's own) with a small
/// notification service on it that records what it was asked to show and reports clicks.
/// </summary>
public sealed class DBusNotificationsTests
{
    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    [Fact]
    public async Task A_notification_reaches_the_service_and_its_click_runs_on_the_main_loop()
    {
        using var bus = PrivateBus.Start();
        if (bus is null)
        {
            Assert.Skip("No dbus-daemon on this machine.");
            return;
        }
        using var service = await NotificationService.StartAsync(bus.Address);
        var loop = new MainLoop();
        using var notifications = new DBusNotifications(bus.Address);
        var clicks = 0;

        // Notify is called from inside the loop, the same loop that is stepped below to bring the
        // click back.
        loop.RunInside(() => ((IDesktopNotifications)notifications).Notify("Dinner idea", "Try the galette tonight", () => clicks++));
        await notifications.Pending.WaitAsync(TimeSpan.FromSeconds(10), Ct);
        var shown = Assert.Single(service.Shown);
        Assert.Equal(("Ovenly", "Dinner idea", "Try the galette tonight"), (shown.App, shown.Summary, shown.Body));
        // Actions travel as pairs of key and label: "default" is the key that a click reports,
        // "Open ovenly" the text for it.
        Assert.Equal(["default", "Open ovenly"], shown.Actions);

        // Of the three signals only the last has both the right id and the right key. The
        // service's first id is 42, so the second signal carries 43.
        service.Click(shown.Id, "other");   // another action is not a click on the notification
        service.Click(shown.Id + 1, "default"); // nor is a click on someone else's
        service.Click(shown.Id, "default");
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The signal comes back over the bus at its own pace, so the loop is stepped until the
        // callback has run. The deadline makes a lost click fail at the assertion instead of
        // hanging the test.
        while (clicks == 0 && DateTime.UtcNow < deadline)
        {
            loop.Step();
            await Task.Delay(5, Ct);
        }
        // One more step gives a wrongly accepted signal the chance to run its callback too, which
        // would make the count 2.
        loop.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public async Task Without_a_notification_service_on_the_bus_a_notification_goes_nowhere()
    {
        using var bus = PrivateBus.Start();
        if (bus is null)
        {
            Assert.Skip("No dbus-daemon on this machine.");
            return;
        }
        using var notifications = new DBusNotifications(bus.Address);
        new MainLoop().RunInside(() => ((IDesktopNotifications)notifications).Notify("t", "b", () => { }));
        // There is no assertion after this: the test passes when Pending completes within the
        // limit without throwing.
        await notifications.Pending.WaitAsync(TimeSpan.FromSeconds(30), Ct);
    }

    /// <summary>A notification service on the bus: records every Notify call and sends ActionInvoked when told.</summary>
    private sealed class NotificationService : IPathMethodHandler, IDisposable
    {
        private readonly DBusConnection _connection;
        /// <summary>
        /// Incremented before use, so the first notification gets 42.
        /// </summary>
        private uint _next = 41;

        private NotificationService(DBusConnection connection) => _connection = connection;

        /// <summary>
        /// Filled under a lock while a bus call is handled; the test reads it after Pending has
        /// completed.
        /// </summary>
        public List<(uint Id, string App, string Summary, string Body, string[] Actions)> Shown { get; } = [];

        public string Path => "/org/freedesktop/Notifications";

        public bool HandlesChildPaths => false;

        public static async Task<NotificationService> StartAsync(string address)
        {
            var connection = new DBusConnection(address);
            await connection.ConnectAsync();
            var service = new NotificationService(connection);
            // The handler is in place before the name is claimed, so a caller that finds the name
            // also finds Notify answered.
            connection.AddMethodHandler(service);
            await connection.RequestNameAsync("org.freedesktop.Notifications");
            return service;
        }

        /// <summary>
        /// The handler runs inline on the connection's own message loop, so it must stay short and
        /// must not block.
        /// </summary>
        public bool RunMethodHandlerSynchronously(Message message) => true;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            if (request.InterfaceAsString != "org.freedesktop.Notifications" || request.MemberAsString != "Notify")
                return ValueTask.CompletedTask;
            // The arguments have to be read in their wire order. The replaced id and the icon are
            // read only to get past them to the summary; the hints and timeout after the actions
            // are left unread.
            var reader = request.GetBodyReader();
            var app = reader.ReadString();
            reader.ReadUInt32();
            reader.ReadString();
            var summary = reader.ReadString();
            var body = reader.ReadString();
            var actions = reader.ReadArrayOfString();
            var id = ++_next;
            lock (Shown) Shown.Add((id, app, summary, body, actions));
            // The reply signature "u" has to match the single unsigned integer written next.
            using var writer = context.CreateReplyWriter("u");
            writer.WriteUInt32(id);
            context.Reply(writer.CreateMessage());
            return ValueTask.CompletedTask;
        }

        public void Click(uint id, string action)
        {
            using var writer = _connection.GetMessageWriter();
            // With no destination the signal is broadcast to the connections that subscribed to
            // it. "us" fixes the order of the writes below: the id, then the action key.
            writer.WriteSignalHeader(null, Path, "org.freedesktop.Notifications", "ActionInvoked", "us");
            writer.WriteUInt32(id);
            writer.WriteString(action);
            _connection.TrySendMessage(writer.CreateMessage());
        }

        public void Dispose() => _connection.Dispose();
    }
}
