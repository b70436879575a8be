namespace Ovenly.Shell;

/// <summary>
/// The "mailto:" links of the contact and recommendation mails. Subject and body are percent-encoded from
/// their UTF-8 bytes with every space as "%20" (never "+"), so every mail app decodes them to the exact texts.
/// </summary>
public static class MailLinks
{
    /// <summary>Subject of every contact mail.</summary>
    public const string ContactSubject = "Contact ovenly Gluten Free";

    /// <summary>Body of the contact mail to a given address.</summary>
    public const string ContactBody = "I would like to contact you about ovenly Gluten Free";

    /// <summary>Body of the ideas mail (two spaces before "with", as the app has always sent it).</summary>
    public const string IdeasBody = "I would like to contact you about ovenly Gluten Free  with my thoughts and ideas.";

    /// <summary>Body of the contact-us mail.</summary>
    public const string ContactUsBody = "I would like to contact you about ovenly Gluten Free.";

    /// <summary>Subject of the recommendation mail.</summary>
    public const string ShareSubject = "You should see this App";

    /// <summary>Percent-encodes a subject or body: unreserved characters stay, everything else is %XX of UTF-8.</summary>
    public static string Encode(string text) => Uri.EscapeDataString(text).Replace("+", "%20", StringComparison.Ordinal);

    /// <summary>A contact mail to <paramref name="recipient"/>.</summary>
    public static string Contact(string recipient, string body) =>
        "mailto:" + recipient + "?subject=" + Encode(ContactSubject) + "&body=" + Encode(body);

    /// <summary>The recommendation mail body with the two store links.</summary>
    public static string ShareBody(string appStoreLink, string googlePlayLink) =>
        "Look what I found. I thought you might like it too. ovenly Gluten Free.<br>The recipes are great and the shopping list function is fantastic. It\u2019s free, so check it out!\n\nLet me know what you think\n\n"
        + appStoreLink + "\n\n" + googlePlayLink;

    /// <summary>The recommendation mail, with no recipient.</summary>
    public static string Share(string appStoreLink, string googlePlayLink) =>
        "mailto:?subject=" + Encode(ShareSubject) + "&body=" + Encode(ShareBody(appStoreLink, googlePlayLink));
}
