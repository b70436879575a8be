using System.Net;

namespace Ovenly.Recipe;

/// <summary>
/// The messages that share a recipe: e-mail, text message, share sheet, Twitter, Facebook and Instagram, and
/// the Facebook long link. Each is built from the recipe name and its share link.
/// </summary>
public static class RecipeShareText
{
    /// <summary>Title of the alert shown when the share link could not be made.</summary>
    public const string ShareErrorTitle = "Share Error";

    /// <summary>Message of the alert shown when the share link could not be made.</summary>
    public const string ShareErrorMessage = "Opps something went wrong at our end.\nPlease reload recipe and try again.";

    /// <summary>Title of the alert shown when Instagram is not installed.</summary>
    public const string InstagramErrorTitle = "Instagram Error";

    /// <summary>Message of the alert shown when Instagram is not installed.</summary>
    public const string InstagramErrorMessage = "Please install Instagram to use this function.";

    /// <summary>The button of both alerts.</summary>
    public const string AlertButton = "Ok";

    /// <summary>Subject of the share e-mail.</summary>
    public const string EmailSubject = "You should see this App";

    /// <summary>Subject of the share sheet.</summary>
    public const string ShareSheetSubject = "Social Sharing";

    private const string MadeInApp = " that I made from the ovenly Gluten Free App\n\n";

    /// <summary>The recipe name as messages show it: every " &amp; " written " and " ("Fish and Chips").</summary>
    public static string DisplayName(string? recipeName) => (recipeName ?? "").Replace(" & ", " and ", StringComparison.Ordinal);

    /// <summary>
    /// The HTML body of the share e-mail. The display name is HTML-escaped, so a name such as "Mac&amp;Cheese"
    /// reads as written.
    /// </summary>
    public static string EmailBody(string? recipeName, string shortLink) =>
        "Look What I made from the ovenly Gluten Free App and it was delicious as it looks.<br>You should check out the App \u2013 it\u2019s free!<br><br>"
        + WebUtility.HtmlEncode(DisplayName(recipeName))
        + "<br>"
        + shortLink;

    /// <summary>The text of the text message, line breaks included.</summary>
    public static string SmsText(string? recipeName, string shortLink) =>
        "Check out the " + DisplayName(recipeName) + MadeInApp + shortLink;

    /// <summary>
    /// The "sms:" address with no recipient and <see cref="SmsText"/> as its body. The body is percent-escaped,
    /// because "&amp;", "#" or a line break left raw in an address would cut the message short or make the address
    /// invalid; a messaging app decodes it back to the same text.
    /// </summary>
    public static string SmsAddress(string? recipeName, string shortLink) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "sms:{0}?body={1}", "", Uri.EscapeDataString(SmsText(recipeName, shortLink)));

    /// <summary>The share sheet's text: the share description, a line break and the link.</summary>
    public static string ShareSheetText(string description, string shortLink) => description + "\n" + shortLink;

    /// <summary>The Twitter status.</summary>
    public static string TwitterStatus(string? recipeName, string shortLink) =>
        "Look what I found on the ovenly Gluten Free App.\n\n" + DisplayName(recipeName) + "\n\n" + shortLink;

    /// <summary>The Facebook message, also the Instagram caption; <paramref name="link"/> is the short link or the
    /// escaped long link of <see cref="FacebookLongLink"/>.</summary>
    public static string FacebookMessage(string? recipeName, string link) =>
        "Check out the " + DisplayName(recipeName) + MadeInApp + link;

    /// <summary>
    /// The recipe name as the Facebook long link carries it: spaces as "~", then every "&amp;" as "and"
    /// ("Fish &amp; Chips" gives "Fish~and~Chips", "Mac&amp;Cheese" gives "MacandCheese").
    /// </summary>
    public static string LinkName(string? recipeName) =>
        (recipeName ?? "").Replace(" ", "~", StringComparison.Ordinal).Replace("&", "and", StringComparison.Ordinal);

    /// <summary>
    /// The long deep link of the Facebook post that names the recipe by its link name, escaped twice with URI data
    /// escaping (the second pass escapes the % signs of the first).
    /// </summary>
    /// <param name="recipeName">The recipe name.</param>
    /// <param name="deepLinkBase">The deep-link domain's address.</param>
    /// <param name="websiteBase">The website's address.</param>
    /// <param name="packageId">The app's package identifier.</param>
    /// <param name="appStoreId">The app-store identifier.</param>
    public static string FacebookLongLink(string? recipeName, string deepLinkBase, string websiteBase, string packageId, string appStoreId)
    {
        string longLink = deepLinkBase + "/?link=" + websiteBase + "?id=" + LinkName(recipeName)
            + "&apn=" + packageId + "&isi=" + appStoreId + "&ibi=" + packageId;
        return Uri.EscapeDataString(Uri.EscapeDataString(longLink));
    }
}
