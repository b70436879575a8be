namespace Ovenly.Server.Scan;

/// <summary>
/// Holds the index of the book's pictures. A plain folder of pictures is indexed from whatever pictures it
/// holds and indexed again when they change (the folder is listed again when it changed or a second passed). A catalogue's book (<paramref name="sources"/>) holds every
/// recipe (the generated scale-test recipes too, drawn in memory when their files were never asked for) and
/// is indexed again when a recipe or a book picture changes (an import while the server runs); the
/// catalogue is looked at no more than once a second.
/// </summary>
public sealed class BookIndexProvider(string folder, Func<IReadOnlyDictionary<string, string>>? recipeNames = null, Func<IReadOnlyList<IndexSource>>? sources = null)
{
    private readonly Lock _lock = new();
    private BookIndex _index = BookIndex.Empty;
    private string? _signature;
    private long _version;
    private long _checkedAt = long.MinValue;
    private bool _stale;
    private long _folderTime;

    /// <summary>Folder of the book's pictures.</summary>
    public string Folder { get; } = folder;

    /// <summary>The index built last, without looking at the book (a build under way is not waited for).</summary>
    public BookIndex Latest => Volatile.Read(ref _index);

    /// <summary>Has the next <see cref="Current"/> look at the book again at once (the catalogue changed).</summary>
    public void Invalidate()
    {
        lock (_lock)
            _stale = true;
    }

    /// <summary>The index for the pictures the book holds now.</summary>
    public BookIndex Current()
    {
        if (sources is not null)
        {
            lock (_lock)
            {
                var now = Environment.TickCount64;
                if (_signature is null || _stale || now - _checkedAt >= 1000)
                {
                    _checkedAt = now;
                    _stale = false;
                    var list = sources();
                    var hash = new HashCode();
                    foreach (var s in list)
                    {
                        hash.Add(s.Recipe, StringComparer.Ordinal);
                        hash.Add(s.File, StringComparer.Ordinal);
                        hash.Add(s.Stamp, StringComparer.Ordinal);
                    }
                    var stamp = $"{list.Count}:{hash.ToHashCode()}";
                    if (stamp != _signature)
                    {
                        _index = BookIndexBuilder.Build(list, ++_version);
                        _signature = stamp;
                    }
                }
                return _index;
            }
        }
        // Listing a folder of thousands of pictures costs more than a comparison: look again only when the
        // folder itself changed (a picture added, removed or renamed into place) or a second has passed.
        var folderTime = Directory.Exists(Folder) ? Directory.GetLastWriteTimeUtc(Folder).Ticks : 0;
        var ticks = Environment.TickCount64;
        lock (_lock)
        {
            if (_signature is not null && !_stale && folderTime == _folderTime && ticks - _checkedAt < 1000)
                return _index;
        }
        var signature = Signature();
        lock (_lock)
        {
            _folderTime = folderTime;
            _checkedAt = ticks;
            _stale = false;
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
