namespace Ovenly.Server.Scan;

/// <summary>
/// Holds the index of the book's pictures, built on first use from whatever pictures the folder holds,
/// and rebuilt when the folder's pictures change (the seed writes them at first start).
/// </summary>
public sealed class BookIndexProvider(string folder, Func<IReadOnlyDictionary<string, string>>? recipeNames = null)
{
    private readonly Lock _lock = new();
    private BookIndex _index = BookIndex.Empty;
    private string? _signature;
    private long _version;

    /// <summary>Folder of the book's pictures.</summary>
    public string Folder { get; } = folder;

    /// <summary>The index for the pictures the folder holds now.</summary>
    public BookIndex Current()
    {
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
