using System.Diagnostics;
using Ovenly.Platform;
using Ovenly.Runtime;
using Tmds.DBus.Protocol;

namespace Ovenly.Tests.Platform;

/// <summary>Keeping the screen on through the freedesktop screen saver service, and desktop notifications.</summary>
public sealed class SessionBusServicesTests
{
    private readonly MainLoop _loop = new();

    private ScreenSaverInhibit Inhibitor(IScreenSaverService service)
    {
        return new ScreenSaverInhibit(_loop, service);
    }

    [Fact]
    public void A_hold_takes_a_cookie_and_the_release_hands_that_cookie_back()
    {
        var bus = new RecordingScreenSaver();
        var awake = Inhibitor(bus);
        awake.Hold("Cooking");
        awake.Hold("Cooking");
        _loop.Step();
        Assert.True(awake.IsHeld);
        Assert.True(awake.HasCookie);
        Assert.Equal(["Inhibit(Ovenly, Cooking)"], bus.Calls);

        awake.Release();
        awake.Release();
        Assert.False(awake.IsHeld);
        Assert.Equal(["Inhibit(Ovenly, Cooking)", "UnInhibit(1)"], bus.Calls);
        Assert.Empty(bus.Held);

        // A second hold is a new cookie.
        awake.Hold("Cooking");
        _loop.Step();
        awake.Release();
        Assert.Equal("UnInhibit(2)", bus.Calls[^1]);
        Assert.Empty(bus.Held);
    }

    [Fact]
    public void A_release_before_the_service_answered_hands_the_cookie_back_when_it_comes()
    {
        var bus = new RecordingScreenSaver { HoldAnswers = true };
        var awake = Inhibitor(bus);
        awake.Hold("Cooking");
        awake.Release();
        // Held again and released again before either answer: no hold may be left behind.
        awake.Hold("Cooking");
        awake.Release();
        bus.AnswerHeld();
        bus.AnswerHeld();
        _loop.Step();
        _loop.Step();
        Assert.Empty(bus.Held);
        Assert.False(awake.HasCookie);
        Assert.Equal(2, bus.Calls.Count(c => c.StartsWith("UnInhibit", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_failing_service_leaves_the_app_running()
    {
        var awake = Inhibitor(new FailingScreenSaver());
        awake.Hold("Cooking");
        _loop.Step();
        Assert.True(awake.IsHeld);
        Assert.False(awake.HasCookie);
        awake.Release();
        Assert.False(awake.IsHeld);
    }

    /// <summary>
    /// The real D-Bus calls, on a private bus of a dbus-daemon started for the test, with a screen saver service
    /// on that bus that records what it is asked. Skipped where the machine has no dbus-daemon.
    /// </summary>
    [Fact]
    public async Task Inhibit_and_UnInhibit_reach_a_screen_saver_service_on_a_real_bus()
    {
        using var daemon = StartBus();
        var recorder = new ScreenSaverOnBus();
        using var service = await Serve(daemon, recorder, DBusScreenSaver.Service);

        using var client = new DBusScreenSaver(daemon.Address);
        var cookie = await client.InhibitAsync("Ovenly", "Following a recipe in cook mode");
        await client.UnInhibitAsync(cookie);

        Assert.Equal(["Inhibit(Ovenly, Following a recipe in cook mode) -> 41", "UnInhibit(41)"], recorder.Calls);
        Assert.Equal(41u, cookie);
    }

    /// <summary>The app's hold and release, from the main loop through the D-Bus client to a service on a real bus.</summary>
    [Fact]
    public async Task The_hold_of_cook_mode_is_taken_and_released_on_a_real_bus()
    {
        using var daemon = StartBus();
        // The service answers on the thread pool: this test's thread is busy stepping the loop.
        var recorder = new ScreenSaverOnBus();
        using var service = await Task.Run(() => Serve(daemon, recorder, DBusScreenSaver.Service), TestContext.Current.CancellationToken);

        var awake = Inhibitor(new DBusScreenSaver(daemon.Address));
        awake.Hold("Following a recipe in cook mode");
        await StepUntil(() => awake.HasCookie, "the cookie");
        awake.Release();
        awake.Flush(TimeSpan.FromSeconds(5));
        awake.Close();
        lock (recorder.Calls)
            Assert.Equal(["Inhibit(Ovenly, Following a recipe in cook mode) -> 41", "UnInhibit(41)"], recorder.Calls);
    }

    /// <summary>A dbus-daemon of the test's own; the test is skipped where the machine has none.</summary>
    private static PrivateBus StartBus()
    {
        var daemon = PrivateBus.Start();
        if (daemon is null) Assert.Skip("No dbus-daemon on this machine.");
        return daemon;
    }

    /// <summary>A connection to <paramref name="daemon"/> that serves <paramref name="handler"/> under the well-known <paramref name="name"/>.</summary>
    private static async Task<DBusConnection> Serve(PrivateBus daemon, IPathMethodHandler handler, string name)
    {
        var service = new DBusConnection(daemon.Address);
        try
        {
            await service.ConnectAsync();
            service.AddMethodHandler(handler);
            await service.RequestNameAsync(name);
            return service;
        }
        catch
        {
            service.Dispose();
            throw;
        }
    }

    /// <summary>Steps the loop, letting the bus's answers arrive between frames.</summary>
    private Task StepUntil(Func<bool> done, string what) => _loop.RunUntilAsync(done, what, seconds: 10);

    /// <summary>A desktop notification as org.freedesktop.Notifications.Notify on a real bus: title, body, default timeout.</summary>
    [Fact]
    public async Task A_desktop_notification_reaches_a_notification_service_on_a_real_bus()
    {
        using var daemon = StartBus();
        var recorder = new NotificationsOnBus();
        using var service = await Serve(daemon, recorder, DBusNotifications.Service);

        using var client = new DBusNotifications(daemon.Address);
        var id = await client.NotifyAsync("Time's up", "Carrot Cake: the 30–35 min timer has finished.");

        Assert.Equal(7u, id);
        Assert.Equal(["Ovenly|0||Time's up|Carrot Cake: the 30–35 min timer has finished.|0 actions|-1"], recorder.Calls);
    }

    /// <summary>
    /// A notification with a click handler carries the "default" action; only a click on that action of that
    /// notification runs the handler, and it runs on the main loop that asked.
    /// </summary>
    [Fact]
    public async Task A_clickable_notification_runs_its_handler_on_the_loop_for_its_own_default_action_only()
    {
        using var daemon = StartBus();
        var recorder = new NotificationsOnBus();
        using var service = await Serve(daemon, recorder, DBusNotifications.Service);

        using var client = new DBusNotifications(daemon.Address);
        var clicks = 0;
        _loop.RunInside(() => ((IDesktopNotifications)client).Notify("Dinner idea", "Try the galette tonight", () => clicks++));
        await client.Pending.WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken);
        Assert.Equal(["Ovenly|0||Dinner idea|Try the galette tonight|2 actions|-1"], recorder.Calls);

        NotificationsOnBus.Click(service, 7, "other"); // another action of ours
        NotificationsOnBus.Click(service, 8, "default"); // someone else's notification
        NotificationsOnBus.Click(service, 7, "default");
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (_loop.Context.Pending == 0 && DateTime.UtcNow < deadline)
            await Task.Delay(5, TestContext.Current.CancellationToken);
        Assert.Equal(0, clicks); // not before the loop runs
        _loop.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public async Task Without_a_notification_service_on_the_bus_a_notification_goes_nowhere_quietly()
    {
        using var daemon = StartBus();
        using var client = new DBusNotifications(daemon.Address);
        _loop.RunInside(() => ((IDesktopNotifications)client).Notify("t", "b", () => { }));
        await client.Pending.WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken);
    }

    /// <summary>org.freedesktop.Notifications served on the test's bus: answers Notify with id 7 and records it.</summary>
    private sealed class NotificationsOnBus : IPathMethodHandler
    {
        public List<string> Calls { get; } = [];

        public string Path => DBusNotifications.ObjectPath;

        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            if (request.MemberAsString != "Notify" || request.SignatureAsString != "susssasa{sv}i") return ValueTask.CompletedTask;
            var reader = request.GetBodyReader();
            var app = reader.ReadString();
            var replaces = reader.ReadUInt32();
            var icon = reader.ReadString();
            var summary = reader.ReadString();
            var body = reader.ReadString();
            var actions = reader.ReadArrayOfString();
            var hints = reader.ReadDictionaryOfStringToVariantValue();
            var timeout = reader.ReadInt32();
            lock (Calls) Calls.Add($"{app}|{replaces}|{icon}|{summary}|{body}|{actions.Length} actions|{timeout}");
            using var writer = context.CreateReplyWriter("u");
            writer.WriteUInt32(7);
            context.Reply(writer.CreateMessage());
            return ValueTask.CompletedTask;
        }

        /// <summary>Reports a click on action <paramref name="action"/> of notification <paramref name="id"/>, as the service does.</summary>
        public static void Click(DBusConnection service, uint id, string action)
        {
            using var writer = service.GetMessageWriter();
            writer.WriteSignalHeader(null, DBusNotifications.ObjectPath, DBusNotifications.Service, "ActionInvoked", "us");
            writer.WriteUInt32(id);
            writer.WriteString(action);
            service.TrySendMessage(writer.CreateMessage());
        }
    }

    private sealed class FailingScreenSaver : IScreenSaverService
    {
        public Task<uint> InhibitAsync(string application, string reason) => Task.FromException<uint>(new InvalidOperationException("no service"));
        public Task UnInhibitAsync(uint cookie) => Task.FromException(new InvalidOperationException("no service"));
    }

    /// <summary>org.freedesktop.ScreenSaver served on the test's bus: Inhibit answers 41, 42…; every call is recorded.</summary>
    private sealed class ScreenSaverOnBus : IPathMethodHandler
    {
        private uint _next = 41;

        public List<string> Calls { get; } = [];

        public string Path => DBusScreenSaver.ObjectPath;

        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            var reader = request.GetBodyReader();
            switch (request.MemberAsString)
            {
                case "Inhibit":
                {
                    var app = reader.ReadString();
                    var reason = reader.ReadString();
                    var cookie = _next++;
                    lock (Calls) Calls.Add($"Inhibit({app}, {reason}) -> {cookie}");
                    using var writer = context.CreateReplyWriter("u");
                    writer.WriteUInt32(cookie);
                    context.Reply(writer.CreateMessage());
                    break;
                }
                case "UnInhibit":
                {
                    var cookie = reader.ReadUInt32();
                    lock (Calls) Calls.Add($"UnInhibit({cookie})");
                    using var writer = context.CreateReplyWriter(null);
                    context.Reply(writer.CreateMessage());
                    break;
                }
            }
            return ValueTask.CompletedTask;
        }
    }
}
