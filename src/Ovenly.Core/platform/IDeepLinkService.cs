namespace Ovenly.Platform;

/// <summary>
/// The hosted deep-link service as the app relies on it: make the short share link of a recipe, and hand it
/// over when it is ready. Completions are posted onto the main loop before <see cref="LinkMade"/> is raised.
/// </summary>
public interface IDeepLinkService
{
    /// <summary>Starts making the share link of recipe <paramref name="id"/> (decimal text) with its picture and name.</summary>
    void GetLink(string id, string image, string name);

    /// <summary>Raised on the main loop with the recipe id and its short link once the link was made.</summary>
    event Action<string, string>? LinkMade;

    /// <summary>Raised on the main loop with the recipe id when its link could not be made (cancelled or failed).</summary>
    event Action<string>? LinkFailed;

    /// <summary>True when <paramref name="link"/> is one of this service's short links, which <see cref="ResolveAsync"/> turns into its target.</summary>
    bool IsShortLink(string link);

    /// <summary>The target address of one of this service's short links; null when the service does not know it or cannot be reached.</summary>
    Task<string?> ResolveAsync(string shortLink, CancellationToken ct);
}
