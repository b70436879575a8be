namespace Ovenly.Config;

/// <summary>
/// The build's configuration values, fixed for the run. The desktop host binds it by name from the
/// <see cref="Section"/> section of its settings (desktopsettings.json, environment, command line); a test
/// builds one pointing at its own reference server. Every address not set on its own is derived from
/// <see cref="Backend"/>, the way the reference backend lays out its services.
/// <see cref="AccessKey"/> is secret: it is posted to the backend and never logged or shown.
/// </summary>
public sealed record OvenlyConfig
{
    /// <summary>The settings section the configuration is read from.</summary>
    public const string Section = "Ovenly";

    private readonly string? _backendUrl;
    private readonly string? _scanApiUrl;
    private readonly string? _imageHost;
    private readonly string? _thumbnailBaseUrl;
    private readonly string? _identityUrl;
    private readonly string? _identityApiKey;
    private readonly string? _pushUrl;
    private readonly string? _deepLinkBase;
    private readonly string? _websiteBase;

    /// <summary>
    /// Scheme, host and port of the backend ("http://127.0.0.1:5080/"; only the authority counts), or "" for none.
    /// The other addresses default to the reference backend's places on it.
    /// </summary>
    public string Backend { get; init; } = "";

    /// <summary>Scheme and host of the recipe backend followed by "/ovenly_WIP/api", no trailing slash.</summary>
    public string BackendUrl { get => _backendUrl ?? Derived("/ovenly_WIP/api"); init => _backendUrl = value; }

    /// <summary>The 51-character backend access key posted as form field "key".</summary>
    public string AccessKey { get; init; } = "";

    /// <summary>Scan API base, ending in "/ovenly_WIP/api/".</summary>
    public string ScanApiUrl { get => _scanApiUrl ?? Derived("/ovenly_WIP/api/"); init => _scanApiUrl = value; }

    /// <summary>Scheme and host pictures are fetched from (by default the backend's).</summary>
    public string ImageHost { get => _imageHost ?? Derived(""); init => _imageHost = value; }

    /// <summary>Base address of recipe thumbnails on the image host.</summary>
    public string ThumbnailBaseUrl { get => _thumbnailBaseUrl ?? Derived("/ovenly_WIP/images/recipes/thumbnail/"); init => _thumbnailBaseUrl = value; }

    /// <summary>Scheme and host of the identity service; requests go to "{IdentityUrl}/identitytoolkit.googleapis.com/v1/...".</summary>
    public string IdentityUrl { get => _identityUrl ?? Derived(""); init => _identityUrl = value; }

    /// <summary>API key the identity service expects as "?key=" (by default the reference backend's stand-in's).</summary>
    public string IdentityApiKey { get => _identityApiKey ?? (BackendRoot.Length > 0 ? LocalIdentityApiKey : ""); init => _identityApiKey = value; }

    /// <summary>Base address of the push-messaging service.</summary>
    public string PushUrl { get => _pushUrl ?? Derived(""); init => _pushUrl = value; }

    /// <summary>Base address of the deep-link service.</summary>
    public string DeepLinkBase { get => _deepLinkBase ?? Derived(""); init => _deepLinkBase = value; }

    /// <summary>Base address of the website the shared links point at.</summary>
    public string WebsiteBase { get => _websiteBase ?? Derived("/recipes/"); init => _websiteBase = value; }

    public string PackageId { get; init; } = "com.ovenly.glutenfree";

    public string AppStoreId { get; init; } = "1475208316";

    public string SupportEmail { get; init; } = "hello@ovenly.app";

    public string GooglePlayLink { get; init; } = "https://play.google.com/store/apps/details?id=com.ovenly.glutenfree";

    public string AppStoreLink { get; init; } = "https://apps.apple.com/app/id1475208316";

    public string FacebookPage { get; init; } = "https://www.facebook.com/ovenlyglutenfree";

    public string InstagramPage { get; init; } = "https://www.instagram.com/ovenlyglutenfree";

    public string PinterestPage { get; init; } = "https://www.pinterest.com/ovenlyglutenfree";

    /// <summary>The API key the reference backend's identity stand-in accepts.</summary>
    public const string LocalIdentityApiKey = "ovenly-local";

    /// <summary>
    /// The configuration bound by name: each setting is the value <paramref name="setting"/> gives for the
    /// property's name (the <see cref="Section"/> section's key), and a property it gives no value for keeps its
    /// default, so an address not named stays derived from <see cref="Backend"/>.
    /// </summary>
    public static OvenlyConfig Bind(Func<string, string?> setting)
    {
        var config = new OvenlyConfig();
        foreach (var property in typeof(OvenlyConfig).GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
        {
            if (property.PropertyType == typeof(string) && property.SetMethod is { IsPublic: true } && setting(property.Name) is { } value)
                property.SetValue(config, value);
        }
        return config;
    }

    /// <summary>A configuration for a reference backend at <paramref name="baseAddress"/> ("http://127.0.0.1:port/").</summary>
    public static OvenlyConfig ForServer(Uri baseAddress, string accessKey) =>
        new() { Backend = baseAddress.GetLeftPart(UriPartial.Authority), AccessKey = accessKey };

    /// <summary>Never prints the access key.</summary>
    public override string ToString() => $"OvenlyConfig {{ BackendUrl = {BackendUrl}, ImageHost = {ImageHost} }}";

    /// <summary>"scheme://host:port" of <see cref="Backend"/>, or "" when it is no absolute address.</summary>
    private string BackendRoot =>
        Uri.TryCreate(Backend, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" ? uri.GetLeftPart(UriPartial.Authority) : "";

    private string Derived(string path) => BackendRoot is { Length: > 0 } root ? root + path : "";
}
