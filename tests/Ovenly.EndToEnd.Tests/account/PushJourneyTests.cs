using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Avalonia.LogicalTree;
using Ovenly.Account;
using Ovenly.Platform;
using Ovenly.Server.Push;
using Ovenly.Shell;

namespace Ovenly.Tests.Account;

/// <summary>
/// Push messages of the running app against the reference server: the opt-in on the help page, messages sent with
/// the editors' command, a restart of the app and a restart of the server.
/// </summary>
[Collection(HeadlessUi.Name)]
public sealed class PushJourneyTests
{
    private static readonly PushBackoff QuickBackoff = new(TimeSpan.FromMilliseconds(50), TimeSpan.FromMilliseconds(400));

    private sealed class RecordingDesktopNotifications : IDesktopNotifications
    {
        public List<(string Title, string Body, Action Clicked)> Shown { get; } = [];

        public void Notify(string title, string body) => Shown.Add((title, body, () => { }));

        public void Notify(string title, string body, Action clicked) => Shown.Add((title, body, clicked));
    }

    private static AppWorld Open(AppSession app, IDesktopNotifications? desktop = null)
    {
        var world = app.Open(adjust: o => o with { PushBackoff = QuickBackoff, Notifications = desktop ?? new RecordingDesktopNotifications() });
        // Panels land where they slide to at once, so a tap finds the page that was opened.
        foreach (var panel in world.Manager._dwPanels) panel.Transitions = null;
        return world;
    }

    /// <summary>Opens the help page from the menu and taps the entry about push messages.</summary>
    private static void TapNotificationsEntry(AppSession app)
    {
        app.World.Shell.ShowMenu(true);
        app.Pump();
        var help = app.World.Shell.GetLogicalDescendants().OfType<Button>()
            .Single(b => b.GetLogicalDescendants().OfType<TextBlock>().Any(t => t.Text == "Help & contact us"));
        app.Tap(help);
        app.Advance(0.5); // the menu entry lights up, then the page slides in
        Assert.Equal(dishwiseManager.ContactUsPanel, app.World.Manager.Top._whichpanel);
        app.Tap(app.World.Help.NotificationsEntry.QuestionButton);
    }

    private static void AnswerPrompt(AppSession app, string button)
    {
        var overlay = app.World.Overlay;
        Assert.Equal(PushNotificator.PromptTitle, overlay.CurrentTitle);
        Assert.Equal(PushNotificator.PromptMessage, overlay.CurrentMessage);
        Assert.Equal(["Not Now", "OK"], overlay.CurrentButtons.Order());
        overlay.Press(button);
        app.Pump();
    }

    private static async Task Send(AppSession app, params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = await SendMessageCommand.RunAsync([.. args, "--server", app.Server.BaseAddress.ToString()], output, errors,
            ct: TestContext.Current.CancellationToken);
        Assert.True(code == 0, errors.ToString());
    }

    private static int Count(AppSession app, string logLine) => app.LogLines.Count(l => l.EndsWith(logLine, StringComparison.Ordinal));

    /// <summary>Waits until the app holds an open stream with both topics subscribed since <paramref name="subscribedBefore"/>.</summary>
    private static async Task UntilListening(AppSession app, int subscribedBefore)
    {
        await app.Until(() => Count(app, "Received a registration token") > 0, "the registration token");
        // The second topic follows the first half a second later.
        app.Advance(0.5);
        await app.Until(() => Count(app, "Subscribed to ovenly_gf") > subscribedBefore && Count(app, "Subscribed to version120") > subscribedBefore,
            "both topics subscribed");
        await app.Until(() => ((StreamPushService)app.World.Push).IsConnected, "the event stream");
    }

    private static async Task UntilMessages(AppSession app, int received) =>
        await app.Until(() => Count(app, "Message from /topics/ovenly_gf") >= received, $"{received} message(s)");

    private static Task UntilAlertText(AppSession app, string alert) => app.Until(() => app.Alerts.Contains(alert), alert);

    private static string[] MessageAlerts(AppSession app) =>
        [.. app.Alerts.Where(a => a.StartsWith(firebaseManager.MessageTitle + "|", StringComparison.Ordinal))];

    [AvaloniaFact]
    public async Task After_opting_in_the_second_message_shows_a_data_only_one_does_not_and_a_restart_listens_again()
    {
        await using var app = await AppSession.StartAsync();
        var desktop = new RecordingDesktopNotifications();
        Open(app, desktop);
        app.PastSplash();
        await AccountJourneyTests.SignUpVerified(app, "push@example.com", "Buckwh3at-Pw");
        Assert.False(app.World.Account.IsMessagingRegistered);

        TapNotificationsEntry(app);
        Assert.False(app.World.Help.NotificationsEntry.IsOpen);
        AnswerPrompt(app, "OK");
        Assert.Equal(0, app.World.Preferences.GetInt(firebaseManager.OptInKey, -1));
        await UntilListening(app, 0);
        Assert.True(app.World.Account.IsMessagingRegistered);

        // The first message of a run is not shown; the second is.
        await Send(app, "--topic", "ovenly_gf", "--title", "New bakes", "--body", "Three new loaves are in the book");
        await UntilMessages(app, 1);
        Assert.Empty(MessageAlerts(app));
        await Send(app, "--topic", "ovenly_gf", "--title", "Dinner idea", "--body", "Try the leek and potato galette tonight");
        await app.UntilAlert(firebaseManager.MessageTitle);
        Assert.Equal(["Hello from Ovenly|Try the leek and potato galette tonight"], MessageAlerts(app));
        Assert.Empty(desktop.Shown); // the window had the focus

        // Data alone shows nothing, not even after the first message; its entries are logged.
        await Send(app, "--topic", "ovenly_gf", "--data", "recipe=12");
        await UntilMessages(app, 3);
        Assert.Single(MessageAlerts(app));
        Assert.Contains(app.LogLines, l => l.EndsWith("Data recipe: 12", StringComparison.Ordinal));

        // In the background the message also goes to the desktop; clicking it brings the window back.
        // (The headless window cannot lose activation; minimising it and reporting the focus lost stands for that.)
        app.Window.WindowState = WindowState.Minimized;
        app.World.Focus.Set(false);
        await Send(app, "--topic", "ovenly_gf", "--title", "Specials", "--body", "Half-price flour this week");
        await app.Until(() => desktop.Shown.Count == 1, "the desktop notification");
        Assert.Equal(("Specials", "Half-price flour this week"), (desktop.Shown[0].Title, desktop.Shown[0].Body));
        Assert.Equal(2, MessageAlerts(app).Length);
        app.World.Loop.RunInside(desktop.Shown[0].Clicked);
        app.Pump();
        Assert.Equal(WindowState.Normal, app.Window.WindowState);
        app.World.Focus.Set(true);

        // Once accepted, the entry opens like any other.
        app.Tap(app.World.Help.NotificationsEntry.QuestionButton);
        Assert.True(app.World.Help.NotificationsEntry.IsOpen);
        Assert.False(app.World.Overlay.IsShowing);

        // A restart registers the handlers at start and subscribes both topics again.
        var subscribed = Count(app, "Subscribed to ovenly_gf");
        var tokens = Count(app, "Received a registration token");
        app.Quit();
        Open(app);
        Assert.False(app.World.Account.initMessaging);
        await app.Until(() => app.World.Account.IsMessagingRegistered, "the handlers registered at start");
        await app.Until(() => Count(app, "Received a registration token") > tokens, "the token after the restart");
        await UntilListening(app, subscribed);
        app.PastSplash();
        await Send(app, "--topic", "version120", "--title", "Update", "--body", "first of this run");
        await Send(app, "--topic", "version120", "--title", "Update", "--body", "second of this run");
        await UntilAlertText(app, "Hello from Ovenly|second of this run");
        Assert.DoesNotContain("Hello from Ovenly|first of this run", app.Alerts);
    }

    [AvaloniaFact]
    public async Task Not_now_stores_nothing_and_the_entry_keeps_offering_the_prompt()
    {
        await using var app = await AppSession.StartAsync();
        Open(app);
        app.PastSplash();
        await AccountJourneyTests.SignUpVerified(app, "later@example.com", "Sorghum-Pw1");

        TapNotificationsEntry(app);
        AnswerPrompt(app, "Not Now");
        Assert.False(app.World.Preferences.HasKey(firebaseManager.OptInKey));
        Assert.False(app.World.Account.IsMessagingRegistered);
        Assert.False(app.World.Help.NotificationsEntry.IsOpen);

        app.Tap(app.World.Help.NotificationsEntry.QuestionButton);
        AnswerPrompt(app, "Not Now");
        Assert.False(app.World.Preferences.HasKey(firebaseManager.OptInKey));
        Assert.False(app.World.Help.NotificationsEntry.IsOpen);
    }

    [AvaloniaFact]
    public async Task When_the_server_goes_away_and_comes_back_the_app_reconnects_and_the_next_message_arrives()
    {
        await using var app = await AppSession.StartAsync();
        Open(app);
        app.PastSplash();
        await AccountJourneyTests.SignUpVerified(app, "steady@example.com", "Teff-fl0ur-Pw");
        TapNotificationsEntry(app);
        AnswerPrompt(app, "OK");
        await UntilListening(app, 0);
        await Send(app, "--topic", "ovenly_gf", "--title", "One", "--body", "not shown: the first of the run");
        await UntilMessages(app, 1);

        var push = (StreamPushService)app.World.Push;
        await app.StopServerAsync();
        await app.Until(() => !push.IsConnected, "the stream to drop");
        await app.Until(() => Count(app, "Connecting to the push service again in 0.4 s") > 0, "the back-off to reach its cap");
        await app.StartServerAgainAsync();
        await app.Until(() => push.IsConnected, "the stream to open again");

        await Send(app, "--topic", "ovenly_gf", "--title", "Two", "--body", "Back in the oven");
        await UntilAlertText(app, "Hello from Ovenly|Back in the oven");
    }
}
