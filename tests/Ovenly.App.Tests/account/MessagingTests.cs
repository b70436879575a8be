/*
 * Runs the app in a TestWorld whose push service and desktop notifications are recording fakes.
 * Tests that deliver something first call InitializeFirebaseMessaging, because the fake raises its
 * events to nobody until handlers are attached. Tokens and messages then go in through the fake,
 * and the results are read from the overlay, the subscription list, the handler counts or the
 * stored preferences. Two stored numbers steer the controller: the opt-in, where 0 means agreed,
 * and the registered flag, where only 1 makes OnDestroy detach the handlers.
 */
using Avalonia.Headless.XUnit;
using Ovenly.Account;
using Ovenly.Platform;
using Ovenly.Tests.Shell;

namespace Ovenly.Tests.Account;

/// <summary>The account controller's push messaging: the opt-in, the handlers, the topics and what a message shows.</summary>
public sealed class MessagingTests
{
    private static (TestWorld World, RecordingPushService Push, RecordingNotifications Desktop) Create(Action<Ovenly.Shell.AppWorld>? beforeStart = null,
        string? dataDir = null)
    {
        // The push service is built before the world it belongs to, so it gets a function that
        // looks the loop up at each use instead of the loop itself.
        var push = new RecordingPushService(() => Ovenly.Shell.AppWorld.Current!.Loop);
        var desktop = new RecordingNotifications();
        var world = TestWorld.Create(beforeStart, dataDir, o => o with { Push = push, Notifications = desktop });
        return (world, push, desktop);
    }

    /// <summary>
    /// A null body makes a message without a notification, only data. Otherwise the title is "Title
    /// " plus the body, so "second" arrives as "Title second". Data keys must differ, as
    /// ToDictionary throws on a duplicate.
    /// </summary>
    private static PushMessage Message(string? body, params (string Key, string Value)[] data) =>
        new("/topics/ovenly_gf", body is null ? null : new PushNotification("Title " + body, body), data.ToDictionary(d => d.Key, d => d.Value));

    /// <summary>
    /// Empties the overlay: notes each alert as title|message|buttons and presses its first button
    /// until nothing shows. Alerts read once are gone, so a second call returns only newer ones.
    /// </summary>
    private static string[] Alerts(TestWorld t)
    {
        var seen = new List<string>();
        while (t.World.Overlay.IsShowing)
        {
            seen.Add($"{t.World.Overlay.CurrentTitle}|{t.World.Overlay.CurrentMessage}|{string.Join(",", t.World.Overlay.CurrentButtons)}");
            t.World.Overlay.Press(0);
        }
        return [.. seen];
    }

    [AvaloniaTheory]
    [InlineData("a b c", "b c")]       // the first notification of a run is not shown
    [InlineData("- a b", "b")]         // a data-only message does not use up the first
    [InlineData("a - - b", "b")]
    [InlineData("a - -", "")]          // data alone never shows
    [InlineData("- -", "")]
    public void Notifications_show_from_the_second_of_the_run_and_data_alone_never(string received, string shown)
    {
        var (t, push, _) = Create();
        using var _w = t;
        t.World.Account.InitializeFirebaseMessaging();
        var alerts = new List<string>();
        foreach (var body in received.Split(' '))
        {
            // A dash in the data stands for a message with no notification. For "a - - b" the
            // first one, a, is swallowed, the two dashes show nothing and b is shown.
            push.Deliver(Message(body == "-" ? null : body, ("k", body)));
            alerts.AddRange(Alerts(t));
        }
        // Splitting an empty string gives one empty entry, not none, so the case where nothing
        // shows needs its own empty list.
        Assert.Equal(shown.Length == 0 ? [] : shown.Split(' ').Select(b => $"Hello from Ovenly|{b}|OK"), alerts);
    }

    [AvaloniaFact]
    public void Registering_twice_still_shows_each_message_once()
    {
        var (t, push, _) = Create();
        using var _w = t;
        t.World.Account.InitializeFirebaseMessaging();
        t.World.Account.InitializeFirebaseMessaging();
        // The counts come from the invocation lists of the fake's events, so a second registration
        // that added its handlers again would read 2 here.
        Assert.Equal((1, 1), (push.TokenHandlers, push.MessageHandlers));
        push.Deliver(Message("first"));
        push.Deliver(Message("second"));
        Assert.Equal(["Hello from Ovenly|second|OK"], Alerts(t));
    }

    [AvaloniaFact]
    public void Every_token_subscribes_both_topics_half_a_second_apart()
    {
        var (t, push, _) = Create();
        using var _w = t;
        t.World.Account.InitializeFirebaseMessaging();
        var start = t.World.Loop.Time;
        push.HandOverToken("token-1");
        Assert.Equal([("ovenly_gf", start)], push.Subscriptions);
        // At 0.45 seconds the second topic is still due; the next 0.1 brings the loop to 0.55,
        // past the half second.
        t.World.Loop.Advance(0.45);
        Assert.Single(push.Subscriptions);
        t.World.Loop.Advance(0.1);
        Assert.Equal(["ovenly_gf", "version120"], push.Subscriptions.Select(s => s.Topic));
        // Compared to one decimal, because the subscription happens on a loop step that need not
        // fall exactly on 0.5.
        Assert.Equal(0.5, push.Subscriptions[1].Time - push.Subscriptions[0].Time, 1);

        push.HandOverToken("token-2"); // a refreshed token subscribes again
        t.World.Loop.Advance(0.6);
        Assert.Equal(["ovenly_gf", "version120", "ovenly_gf", "version120"], push.Subscriptions.Select(s => s.Topic));
    }

    [AvaloniaFact]
    public void In_the_background_a_shown_message_also_goes_to_the_desktop()
    {
        var (t, push, desktop) = Create();
        using var _w = t;
        t.World.Account.InitializeFirebaseMessaging();
        t.World.Focus.Set(false);
        // The first message of the run is used up in the background as well, so it reaches neither
        // the overlay nor the desktop.
        push.Deliver(Message("first")); // not shown at all
        push.Deliver(Message("second"));
        push.Deliver(Message(null));
        Assert.Equal(["Title second|second"], desktop.Shown);
        t.World.Focus.Set(true);
        push.Deliver(Message("third"));
        Assert.Single(desktop.Shown);
        // The overlay gets "second" and "third" whatever the focus; the desktop copy is an
        // addition, not a replacement.
        Assert.Equal(2, Alerts(t).Length);
    }

    public static TheoryData<string?, bool> StoredOptIns => new()
    {
        { null, true },     // never asked
        { "1", true },      // an earlier build's "not agreed"
        { "text", true },   // not a number
        { "0", false },     // agreed
    };

    [AvaloniaTheory]
    [MemberData(nameof(StoredOptIns))]
    public void The_stored_opt_in_decides_whether_messaging_is_still_to_be_initialised_and_what_the_help_entry_does(string? stored, bool notAgreed)
    {
        var dataDir = TestWorld.NewDataDir();
        var prefs = new JsonPreferences(Path.Combine(dataDir, "preferences.json"));
        if (stored == "text") prefs.SetString(firebaseManager.OptInKey, "yes");
        else if (stored is not null) prefs.SetInt(firebaseManager.OptInKey, int.Parse(stored, System.Globalization.CultureInfo.InvariantCulture));
        // The file has to be on disk before Create, since the world is given the same data folder
        // and reads the opt-in from there.
        prefs.Save();

        var (t, _, _) = Create(dataDir: dataDir);
        using var _w = t;
        Assert.Equal(notAgreed, t.World.Account.initMessaging);

        var entry = t.World.Help.NotificationsEntry;
        entry.PressedNotifications();
        // Until the user has agreed, pressing the help entry brings up the prompt and leaves the
        // entry closed. After that it opens the entry and no overlay shows.
        Assert.Equal(notAgreed ? PushNotificator.PromptTitle : null, t.World.Overlay.CurrentTitle);
        Assert.Equal(!notAgreed, entry.IsOpen);
        Directory.Delete(dataDir, recursive: true);
    }

    [AvaloniaTheory]
    [InlineData(DependencyStatus.Available, true)]
    [InlineData(DependencyStatus.UnavailableOther, false)]
    public void Ok_in_the_prompt_stores_the_opt_in_and_registers_the_handlers_when_the_service_is_available(DependencyStatus status, bool registered)
    {
        var (t, push, _) = Create();
        using var _w = t;
        push.Status = status;
        t.World.Notificator.notificationSetup();
        Assert.Equal(["Not Now", "OK"], t.World.Overlay.CurrentButtons);
        t.World.Overlay.Press("OK");
        t.Step();
        // The fallback of -1 keeps a missing key apart from a stored 0. The opt-in is kept even
        // when the service is unavailable; only the registration depends on the status.
        Assert.Equal(0, t.World.Preferences.GetInt(firebaseManager.OptInKey, -1));
        Assert.Equal(registered, t.World.Account.IsMessagingRegistered);
        Assert.Equal(registered ? 1 : 0, push.MessageHandlers);
        Assert.Equal(registered ? push : null, t.World.Account.app);
        // The opt-in was written to disk at once, not at some later save.
        Assert.Contains(firebaseManager.OptInKey, File.ReadAllText(Path.Combine(t.DataDir, "preferences.json")));
    }

    /// <summary>
    /// Only a stored 1 removes the handlers. No value, 0 and 2 all leave one of each attached after
    /// OnDestroy.
    /// </summary>
    [AvaloniaTheory]
    [InlineData(null, 1)]
    [InlineData(0, 1)]
    [InlineData(2, 1)]
    [InlineData(1, 0)]
    public void Destroying_the_controller_unregisters_the_handlers_only_when_an_earlier_install_asked_for_it(int? registeredFlag, int handlersLeft)
    {
        var (t, push, _) = Create();
        using var _w = t;
        if (registeredFlag is { } flag) t.World.Preferences.SetInt(firebaseManager.RegisteredKey, flag);
        t.World.Account.InitializeFirebaseMessaging();
        t.World.Account.OnDestroy();
        Assert.Equal((handlersLeft, handlersLeft), (push.MessageHandlers, push.TokenHandlers));
    }
}
