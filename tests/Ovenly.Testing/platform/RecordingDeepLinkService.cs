using Ovenly.Platform;

namespace Ovenly.Testing;

/// <summary>
/// Keeps every share-link request and makes no link, so nothing leaves the machine and a share goes on as it
/// does when no link arrives; a test reads the requests.
/// </summary>
public sealed class RecordingDeepLinkService : IDeepLinkService
{
    private readonly List<DeepLinkRequest> _requests = [];

    /// <summary>Every request so far, oldest first.</summary>
    public IReadOnlyList<DeepLinkRequest> Requests => _requests;

    /// <inheritdoc />
    public event Action<string, string>? LinkMade
    {
        add { }
        remove { }
    }

    /// <inheritdoc />
    public event Action<string>? LinkFailed
    {
        add { }
        remove { }
    }

    /// <inheritdoc />
    public bool IsShortLink(string link) => false;

    /// <inheritdoc />
    public Task<string?> ResolveAsync(string shortLink, CancellationToken ct) => Task.FromResult<string?>(null);

    /// <inheritdoc />
    public void GetLink(string id, string image, string name) => _requests.Add(new DeepLinkRequest(id, image, name));
}
