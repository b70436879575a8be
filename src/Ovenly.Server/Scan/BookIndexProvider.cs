namespace Ovenly.Server.Scan;

/// <summary>
/// Holds the index of the book's pictures. A plain folder of pictures is indexed from whatever pictures it
/// holds and indexed again when they change. A catalogue's book (<paramref name="sources"/>) is indexed once,
/// every recipe included (the generated scale-test recipes too, drawn in memory when their files were
/// never asked for), since its recipes are fixed for the server's run.
/// </summary>
public sealed class BookIndexProvider(string folder, Func<IReadOnlyDictionary<string, string>>? recipeNames = null, Func<IReadOnlyList<IndexSource>>? sources = null)
{
    private readonly Lock _lock = new();
    private BookIndex _index = BookIndex.Empty;
    private string? _signature;
    private long _version;

    /// <summary>Folder of the book's pictures.</summary>
    public string Folder { get; } = folder;

    /// <summary>The index for the pictures the book holds now.</summary>
    public BookIndex Current()
    {
        if (sources is not null)
        {
            lock (_lock)
            {
                if (_signature is null)
                {
                    _index = BookIndexBuilder.Build(sources(), ++_version);
                    _signature = "catalogue";
                }
                return _index;
            }
        }
        var signature = Signature();
        lock (_lock)
        {
            if (signature != _signature)
            {
                _index = BookIndexBuilder.Build(Folder, ++_version, recipeNames?.Invoke());
                _signature = signature;
            }
            return _index;
        }
    }

    private string Signature()
    {
        var files = BookIndexBuilder.ListPictures(Folder);
        var hash = new HashCode();
        foreach (var f in files)
        {
            hash.Add(f.Name, StringComparer.Ordinal);
            hash.Add(f.Length);
            hash.Add(f.LastWriteTimeUtc.Ticks);
        }
        return $"{files.Count}:{hash.ToHashCode()}";
    }
}
