using Ovenly.Platform;

namespace Ovenly.Account;

/// <summary>
/// The opt-in prompt for push messages. Only an "OK" is stored ("dw_loadedrecipe" = 0) and starts messaging; a
/// "Not Now" stores nothing, so the prompt is offered again the next time.
/// </summary>
public sealed class PushNotificator
{
    /// <summary>The prompt's title.</summary>
    public const string PromptTitle = "Welcome to ovenly Gluten Free";

    /// <summary>The prompt's message.</summary>
    public const string PromptMessage = "Stay in touch. Receive alerts when new recipes are added, get dinner ideas, tips and tricks, specials etc. Allow push notifications to enhance your overall experience with us. If you change your mind, you can disable notifications at any time.";

    private static PushNotificator? _instance;
    private readonly IDialogs _dialogs;
    private readonly IPreferences _preferences;
    private readonly firebaseManager _account;

    /// <summary>Creates the prompt and publishes it as <see cref="instance"/>.</summary>
    public PushNotificator(IDialogs dialogs, IPreferences preferences, firebaseManager account)
    {
        _dialogs = dialogs;
        _preferences = preferences;
        _account = account;
        _instance = this;
    }

    /// <summary>The prompt of the running world.</summary>
    public static PushNotificator instance =>
        _instance ?? throw new InvalidOperationException("The push prompt has not been created.");

    /// <summary>Whether the user has accepted push messages ("dw_loadedrecipe" holds 0).</summary>
    public static bool HasOptedIn(IPreferences preferences) =>
        preferences.HasKey(firebaseManager.OptInKey) && preferences.GetInt(firebaseManager.OptInKey, 1) == 0;

    /// <summary>Shows the opt-in prompt; the answer goes to <see cref="activatePush"/>.</summary>
    public void notificationSetup() => _dialogs.Confirm(PromptTitle, PromptMessage, "OK", "Not Now", activatePush);

    /// <summary>The prompt's answer: true stores the opt-in at once and starts messaging; false changes nothing.</summary>
    public void activatePush(bool result)
    {
        if (!result)
            return;
        _preferences.SetInt(firebaseManager.OptInKey, 0);
        _preferences.Save();
        _account.StartInitializeFirebaseMessaging();
    }
}
