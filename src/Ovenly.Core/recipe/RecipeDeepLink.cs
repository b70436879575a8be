namespace Ovenly.Recipe;

/// <summary>
/// The recipe's share link before shortening, and the recipe key carried by a received link.
/// </summary>
public static class RecipeDeepLink
{
    /// <summary>The share description: "Check out the " + name + " that I made from the ovenly Gluten Free App.".</summary>
    public static string Description(string? recipeName) =>
        "Check out the " + (recipeName ?? "") + " that I made from the ovenly Gluten Free App.";

    /// <summary>
    /// The long link handed to the deep-link service for shortening:
    /// "{deepLinkBase}/?link={websiteBase}/ovenly_gf?id={id}&amp;apn=…&amp;isi=…&amp;ibi=…&amp;st=…&amp;sd=…&amp;si=…".
    /// The website recipe URL goes in unescaped. The description and the image file name are escaped as URI data,
    /// which writes each space as "%20" and keeps an "&amp;", "#" or "+" of a recipe name from cutting the
    /// description short or adding a parameter. Any space left anywhere becomes "%20".
    /// </summary>
    /// <param name="recipeId">The recipe id in decimal.</param>
    /// <param name="image">The recipe's image path; only its file name is used.</param>
    /// <param name="recipeName">The recipe name.</param>
    /// <param name="deepLinkBase">Scheme and host of the deep-link domain.</param>
    /// <param name="websiteBase">Scheme and host of the website.</param>
    /// <param name="packageId">The app's package identifier (Android package and iOS bundle).</param>
    /// <param name="appStoreId">The app-store identifier.</param>
    /// <param name="thumbnailBase">The thumbnail base URL, ending in "/".</param>
    public static string LongLink(string recipeId, string? image, string? recipeName, string deepLinkBase, string websiteBase, string packageId, string appStoreId, string thumbnailBase)
    {
        string link = WithoutTrailingSlash(deepLinkBase) + "/?link="
            + WithoutTrailingSlash(websiteBase) + "/ovenly_gf?id=" + recipeId
            + "&apn=" + packageId
            + "&isi=" + appStoreId
            + "&ibi=" + packageId
            + "&st=ovenly%20Gluten%20Free"
            + "&sd=" + Uri.EscapeDataString(Description(recipeName))
            + "&si=" + thumbnailBase + Uri.EscapeDataString(FileName(image));
        return link.Replace(" ", "%20", StringComparison.Ordinal);
    }

    /// <summary>The query part of a received link: the text from the first "?" on, as the link carries it; empty
    /// when it has none.</summary>
    public static string QueryPart(string? link)
    {
        link ??= "";
        int start = link.IndexOf('?', StringComparison.Ordinal);
        return start < 0 ? "" : link[start..];
    }

    /// <summary>
    /// The recipe key of a received link (for links made by this app, the recipe id): the text after the "=" of a
    /// query with exactly one "=", with "~" and "+" read as spaces and "%E2%80%99" as an apostrophe. Null when the
    /// query has no "=" or more than one; the text before the "=" plays no part.
    /// </summary>
    public static string? ReceivedKey(string? link)
    {
        string[] pieces = QueryPart(link).Split('=');
        if (pieces.Length != 2)
        {
            return null;
        }

        return pieces[1]
            .Replace("~", " ", StringComparison.Ordinal)
            .Replace("+", " ", StringComparison.Ordinal)
            .Replace("%E2%80%99", "'", StringComparison.Ordinal);
    }

    /// <summary>The file-name part of an image path (after its last "/" or "\").</summary>
    public static string FileName(string? image)
    {
        image ??= "";
        int cut = image.LastIndexOfAny(['/', '\\']);
        return cut < 0 ? image : image[(cut + 1)..];
    }

    // The bases are scheme and host; a configured trailing "/" must not double the path's own.
    private static string WithoutTrailingSlash(string address) => address.EndsWith('/') ? address[..^1] : address;
}
