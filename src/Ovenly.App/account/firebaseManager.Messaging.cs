using Ovenly.Platform;
using Ovenly.Runtime;

namespace Ovenly.Account;

/// <summary>
/// Push messaging: after the user has opted in, the handlers are registered (now, and at every start); every token
/// the service hands over subscribes the two topics again; a notification message is shown as an alert, except the
/// first of a run. While the window is in the background the alert also goes to the desktop's notification
/// service, and clicking that notification brings the window to the front.
/// </summary>
public sealed partial class firebaseManager
{
    /// <summary>Preference key of the push opt-in: 0 when the user has agreed.</summary>
    public const string OptInKey = "dw_loadedrecipe";

    /// <summary>Preference key read when the controller is destroyed: 1 means the messaging handlers are unregistered then.</summary>
    public const string RegisteredKey = "dw_firebaseregistered";

    /// <summary>The title of the alert that shows a push message.</summary>
    public const string MessageTitle = "Hello from Ovenly";

    private const string MessagingCategory = "messaging";

    private IPushService? _push;
    private IDesktopNotifications _desktop = new NoDesktopNotifications();
    private AppFocus? _focus;
    private Action _bringToFront = () => { };
    private bool _messagingRegistered;

    /// <summary>True until the user has opted in; taken from "dw_loadedrecipe" when the controller is created.</summary>
    public bool initMessaging { get; private set; }

    /// <summary>The topic of the book's messages.</summary>
    public string topic { get; } = "ovenly_gf";

    /// <summary>The topic of this app version's messages.</summary>
    public string topicDev { get; } = "version120";

    /// <summary>Counts whether a notification message has arrived in this run; the first one is not shown.</summary>
    public int fromBackground { get; private set; }

    /// <summary>The push service, remembered once messaging started after an opt-in.</summary>
    public IPushService? app { get; private set; }

    /// <summary>True while the two messaging handlers are registered.</summary>
    public bool IsMessagingRegistered => _messagingRegistered;

    /// <summary>
    /// Gives the controller the push service, the desktop's notification service, the window's focus and the way
    /// to bring the window to the front. The composition root calls it before <see cref="Start"/>.
    /// </summary>
    public void ConnectMessaging(IPushService push, IDesktopNotifications desktop, AppFocus focus, Action bringToFront)
    {
        _push = push;
        _desktop = desktop;
        _focus = focus;
        _bringToFront = bringToFront;
    }

    /// <summary>Starts messaging after an opt-in: checks the service, then registers the handlers.</summary>
    public void StartInitializeFirebaseMessaging() => _ = this.StartTask(async ct =>
    {
        if (_push is null)
        {
            Log.Warn(MessagingCategory, "No push service in this run");
            return;
        }
        var status = await _push.CheckAvailabilityAsync(ct).OwnedBy(ct);
        if (status != DependencyStatus.Available)
        {
            Log.Warn(MessagingCategory, $"The push service is not available: {status}");
            return;
        }
        app = _push;
        InitializeFirebaseMessaging();
    }, nameof(StartInitializeFirebaseMessaging));

    /// <summary>Registers the handlers for received messages and received tokens (once: a second call changes nothing).</summary>
    public void InitializeFirebaseMessaging()
    {
        if (_push is null || _messagingRegistered)
            return;
        _messagingRegistered = true;
        _push.MessageReceived += OnMessageReceived;
        _push.TokenReceived += OnTokenReceived;
        Log.Info(MessagingCategory, "Messaging handlers registered");
    }

    /// <summary>A registration token arrived: subscribe the topics again.</summary>
    public void OnTokenReceived(object? sender, TokenReceivedEventArgs token)
    {
        // The token itself is a credential of this device: it is not logged.
        Log.Info(MessagingCategory, "Received a registration token");
        SubscribeTopics();
    }

    /// <summary>Subscribes to <see cref="topic"/>, waits half a second, then subscribes to <see cref="topicDev"/>; neither is awaited.</summary>
    public void SubscribeTopics() => _ = this.StartTask(async ct =>
    {
        if (_push is not { } push)
            return;
        _ = push.SubscribeAsync(topic);
        await Loop.Seconds(0.5, ct);
        _ = push.SubscribeAsync(topicDev);
    }, nameof(SubscribeTopics));

    /// <summary>A message arrived: its notification is shown (not the first of the run); sender and data are logged.</summary>
    public void OnMessageReceived(object? sender, MessageReceivedEventArgs e)
    {
        var message = e.Message;
        if (message.Notification is { } notification)
        {
            if (fromBackground <= 0)
            {
                fromBackground = 1;
            }
            else
            {
                _dialogs.Alert(MessageTitle, notification.Body, "OK");
                if (_focus is { HasFocus: false })
                    _desktop.Notify(notification.Title.Length > 0 ? notification.Title : MessageTitle, notification.Body, _bringToFront);
            }
        }
        Log.Info(MessagingCategory, "Message from " + message.From);
        foreach (var (key, value) in message.Data)
            Log.Info(MessagingCategory, $"Data {key}: {value}");
    }

    /// <summary>When the controller is destroyed: unregisters the messaging handlers if "dw_firebaseregistered" holds 1.</summary>
    public void OnDestroy()
    {
        if (_preferences.HasKey(RegisteredKey) && _preferences.GetInt(RegisteredKey) == 1)
            UnregisterMessaging();
    }

    private void UnregisterMessaging()
    {
        if (_push is null || !_messagingRegistered)
            return;
        _push.MessageReceived -= OnMessageReceived;
        _push.TokenReceived -= OnTokenReceived;
        _messagingRegistered = false;
        Log.Info(MessagingCategory, "Messaging handlers unregistered");
    }
}
