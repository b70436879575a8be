namespace Ovenly.Config;

/// <summary>
/// The build's configuration values, fixed for the run. Read from settings (appsettings.json, environment,
/// command line) by the desktop host; a test builds one pointing at its own reference server.
/// <see cref="AccessKey"/> is secret: it is posted to the backend and never logged or shown.
/// </summary>
public sealed record OvenlyConfig
{
    /// <summary>Scheme and host of the recipe backend followed by "/ovenly_WIP/api", no trailing slash.</summary>
    public string BackendUrl { get; init; } = "";

    /// <summary>The 51-character backend access key posted as form field "key".</summary>
    public string AccessKey { get; init; } = "";

    /// <summary>Scan API base, ending in "/ovenly_WIP/api/".</summary>
    public string ScanApiUrl { get; init; } = "";

    /// <summary>Scheme and host pictures are fetched from (by default the backend's).</summary>
    public string ImageHost { get; init; } = "";

    /// <summary>Base address of recipe thumbnails on the image host.</summary>
    public string ThumbnailBaseUrl { get; init; } = "";

    /// <summary>Scheme and host of the identity service; requests go to "{IdentityUrl}/identitytoolkit.googleapis.com/v1/...".</summary>
    public string IdentityUrl { get; init; } = "";

    /// <summary>API key the identity service expects as "?key=".</summary>
    public string IdentityApiKey { get; init; } = "";

    /// <summary>Base address of the push-messaging service.</summary>
    public string PushUrl { get; init; } = "";

    /// <summary>Base address of the deep-link service.</summary>
    public string DeepLinkBase { get; init; } = "";

    /// <summary>Base address of the website the shared links point at.</summary>
    public string WebsiteBase { get; init; } = "";

    public string PackageId { get; init; } = "com.ovenly.glutenfree";

    public string AppStoreId { get; init; } = "1475208316";

    public string SupportEmail { get; init; } = "hello@ovenly.app";

    public string GooglePlayLink { get; init; } = "https://play.google.com/store/apps/details?id=com.ovenly.glutenfree";

    public string AppStoreLink { get; init; } = "https://apps.apple.com/app/id1475208316";

    public string FacebookPage { get; init; } = "https://www.facebook.com/ovenlyglutenfree";

    public string InstagramPage { get; init; } = "https://www.instagram.com/ovenlyglutenfree";

    public string PinterestPage { get; init; } = "https://www.pinterest.com/ovenlyglutenfree";

    /// <summary>A configuration for a reference backend at <paramref name="baseAddress"/> ("http://127.0.0.1:port/").</summary>
    public static OvenlyConfig ForServer(Uri baseAddress, string accessKey)
    {
        var root = baseAddress.GetLeftPart(UriPartial.Authority);
        return new OvenlyConfig
        {
            BackendUrl = root + "/ovenly_WIP/api",
            AccessKey = accessKey,
            ScanApiUrl = root + "/ovenly_WIP/api/",
            ImageHost = root,
            ThumbnailBaseUrl = root + "/ovenly_WIP/images/recipes/thumbnail/",
            IdentityUrl = root,
            IdentityApiKey = "ovenly-local",
            PushUrl = root,
            DeepLinkBase = root,
            WebsiteBase = root + "/recipes/",
        };
    }

    /// <summary>Never prints the access key.</summary>
    public override string ToString() => $"OvenlyConfig {{ BackendUrl = {BackendUrl}, ImageHost = {ImageHost} }}";
}
