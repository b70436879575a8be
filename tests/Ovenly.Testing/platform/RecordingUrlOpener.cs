using Ovenly.Platform;

namespace Ovenly.Testing;

/// <summary>Keeps every address it is asked to open instead of handing it to a mail app or browser.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<string> _opened = [];

    /// <summary>The addresses, in the order they were opened.</summary>
    public IReadOnlyList<string> Opened => _opened;

    /// <summary>The last address opened, or null.</summary>
    public string? Last => _opened.Count == 0 ? null : _opened[^1];

    /// <summary>What <see cref="Open"/> answers.</summary>
    public bool Answer { get; set; } = true;

    /// <inheritdoc />
    public bool Open(string url)
    {
        _opened.Add(url);
        return Answer;
    }
}
