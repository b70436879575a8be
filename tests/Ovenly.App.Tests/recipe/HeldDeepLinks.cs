using Ovenly.Platform;

namespace Ovenly.Tests.Recipe;

/// <summary>A deep-link service whose links arrive when the test says, in any order: a slow service made exact.</summary>
internal sealed class HeldDeepLinks : IDeepLinkService
{
    /// <summary>Recipe ids asked for, oldest first.</summary>
    public List<string> Asked { get; } = [];

    public event Action<string, string>? LinkMade;

    public event Action<string>? LinkFailed;

    public void GetLink(string id, string image, string name) => Asked.Add(id);

    public bool IsShortLink(string link) => false;

    public Task<string?> ResolveAsync(string shortLink, CancellationToken ct) => Task.FromResult<string?>(null);

    /// <summary>The link of recipe <paramref name="id"/> arrives now.</summary>
    public void Deliver(string id) => LinkMade?.Invoke(id, "https://links.example/l/" + id);

    /// <summary>Making the link of recipe <paramref name="id"/> fails now.</summary>
    public void Fail(string id) => LinkFailed?.Invoke(id);
}
