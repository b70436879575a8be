using Ovenly.Config;
using Ovenly.Platform;
using Ovenly.Runtime;

namespace Ovenly.Shell;

/// <summary>
/// The app-level actions the menu and the information pages offer: contact mails, the rate prompt, the product's
/// social pages and the connection alert. Buttons reach them by name through the shell's operations.
/// </summary>
public sealed class AppActions
{
    private readonly IDialogs _dialogs;
    private readonly IUrlOpener _urls;
    private readonly OvenlyConfig _config;
    private readonly Action _noConnection;

    /// <summary>
    /// Actions that alert through <paramref name="dialogs"/>, open links through <paramref name="urls"/>, take
    /// their addresses from <paramref name="config"/> and show the connection alert with <paramref name="noConnection"/>.
    /// </summary>
    public AppActions(IDialogs dialogs, IUrlOpener urls, OvenlyConfig config, Action noConnection)
    {
        _dialogs = dialogs;
        _urls = urls;
        _config = config;
        _noConnection = noConnection;
    }

    /// <summary>Opens a contact mail to <paramref name="recipient"/>.</summary>
    public void Contact(string recipient) => OpenUrl(MailLinks.Contact(recipient, MailLinks.ContactBody));

    /// <summary>Opens the ideas mail to the support address.</summary>
    public void ContactIdeas() => OpenUrl(MailLinks.Contact(_config.SupportEmail, MailLinks.IdeasBody));

    /// <summary>Opens the contact mail to the support address.</summary>
    public void ContactUs() => OpenUrl(MailLinks.Contact(_config.SupportEmail, MailLinks.ContactUsBody));

    /// <summary>Opens a mail with no recipient that recommends the app.</summary>
    public void shareEmail() => OpenUrl(MailLinks.Share(_config.AppStoreLink, _config.GooglePlayLink));

    /// <summary>Texts of the rate prompt's buttons: positive, neutral, negative.</summary>
    public static readonly IReadOnlyList<string> RateButtons = ["Rate Now", "Later", "No, Thanks"];

    /// <summary>The rate prompt; "Rate Now" opens the app's store page, the result is only logged.</summary>
    public void RateApp()
    {
        _dialogs.Choose("Rate Our App", "Please take a moment to rate ovenly Gluten Free", RateButtons, chosen =>
        {
            var result = chosen switch { 0 => "rate", 1 => "later", _ => "never" };
            Log.Info("shell", "Rate this app result: " + result);
            if (chosen == 0) OpenUrl($"https://apps.apple.com/app/id{_config.AppStoreId}?action=write-review");
        });
    }

    /// <summary>Opens the product's Facebook page.</summary>
    public void facebookSM() => OpenUrl(_config.FacebookPage);

    /// <summary>Opens the product's Instagram page.</summary>
    public void instagramSM() => OpenUrl(_config.InstagramPage);

    /// <summary>Opens the product's Pinterest page.</summary>
    public void pintrestSM() => OpenUrl(_config.PinterestPage);

    /// <summary>Shows the "Connection Error" dialog for no connection.</summary>
    public void noInternet() => _noConnection();

    private void OpenUrl(string url)
    {
        // When nothing takes the link the platform's own behaviour applies; the app shows nothing.
        if (!_urls.Open(url))
            Log.Info("shell", "No handler opened the link.");
    }
}
