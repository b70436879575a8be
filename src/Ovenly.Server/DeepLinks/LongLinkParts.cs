using Microsoft.AspNetCore.WebUtilities;

namespace Ovenly.Server.DeepLinks;

/// <summary>The parameters of a long link the app builds: target link, social title, description and image.</summary>
public sealed record LongLinkParts(string Link, string Title, string Description, string Image)
{
    /// <summary>Reads the query of <paramref name="longLink"/>; null when it is no absolute address.</summary>
    public static LongLinkParts? Parse(string? longLink)
    {
        if (string.IsNullOrWhiteSpace(longLink) || !Uri.TryCreate(longLink, UriKind.Absolute, out var uri))
            return null;
        var query = QueryHelpers.ParseQuery(uri.Query);
        string Get(string name) => query.TryGetValue(name, out var v) ? v.ToString() : "";
        return new LongLinkParts(Get("link"), Get("st"), Get("sd"), Get("si"));
    }

    /// <summary>Longest social title kept.</summary>
    public const int MaxTitle = 200;

    /// <summary>Longest social description kept.</summary>
    public const int MaxDescription = 1000;

    /// <summary>Longest target link or picture address kept.</summary>
    public const int MaxAddress = 1024;

    /// <summary>Whether every part is within its size limit.</summary>
    public bool WithinLimits =>
        Link.Length <= MaxAddress && Title.Length <= MaxTitle && Description.Length <= MaxDescription && Image.Length <= MaxAddress;

    /// <summary>
    /// Whether the target link is a recipe page of <paramref name="websiteBase"/> ("{base}ovenly_gf?id=N"), so the
    /// service shortens only links to this app's own website.
    /// </summary>
    public bool TargetsWebsite(string websiteBase)
    {
        if (!Uri.TryCreate(Link, UriKind.Absolute, out var target) || !Uri.TryCreate(websiteBase, UriKind.Absolute, out var site))
            return false;
        return target.Scheme == site.Scheme
            && string.Equals(target.Authority, site.Authority, StringComparison.OrdinalIgnoreCase)
            && target.AbsolutePath == site.AbsolutePath.TrimEnd('/') + "/" + DeepLinkApi.RecipePageName
            && int.TryParse(QueryHelpers.ParseQuery(target.Query).TryGetValue("id", out var id) ? id.ToString() : "", out _);
    }
}
