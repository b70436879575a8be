using System.Collections.Concurrent;

namespace Ovenly.Server.Scan;

/// <summary>
/// The scan API's work: storing photos, finding the book picture in them and measuring distances.
/// The analysis of a photo is cached by file so the two or three passes of one scan share it;
/// the cache is only a speed-up: any instance can rebuild it from the stored photo.
/// </summary>
public sealed class ScanService(ScanOptions options, ScanStore store, BookIndexProvider index)
{
    private const int CacheSize = 64;
    private readonly ConcurrentDictionary<string, (DateTime Written, ShotAnalysis Analysis)> _cache = new(StringComparer.Ordinal);

    /// <summary>Settings in force.</summary>
    public ScanOptions Options { get; } = options;

    /// <summary>The uploaded photos.</summary>
    public ScanStore Store { get; } = store;

    /// <summary>The book's pictures.</summary>
    public BookIndexProvider Index { get; } = index;

    /// <summary>Analysis of a stored photo against the current index, or null when the photo cannot be read.</summary>
    public ShotAnalysis? Analyse(string path, BookIndex bookIndex)
    {
        var written = File.GetLastWriteTimeUtc(path);
        if (_cache.TryGetValue(path, out var cached) && cached.Written == written && cached.Analysis.IndexVersion == bookIndex.Version)
            return cached.Analysis;

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (IOException)
        {
            return null;
        }
        using var bitmap = PictureDecoder.Decode(bytes, Options.MinImageSide, Options.MaxImageSide, Options.MaxImagePixels);
        if (bitmap is null)
            return null;
        var shot = GrayImage.FromBitmap(bitmap, ShotAnalyser.WorkingSide);
        var analysis = ShotAnalyser.Analyse(shot, bookIndex, TurnOf(Store.RotateHint(path)));

        if (_cache.Count >= CacheSize)
            _cache.Clear();
        _cache[path] = (written, analysis);
        return analysis;
    }

    /// <summary>Forgets the cached analysis of a removed photo.</summary>
    public void Forget(string path) => _cache.TryRemove(path, out _);

    /// <summary>
    /// Quarter turns clockwise that the "rotate" value asks for: it is an angle counter-clockwise,
    /// so -90 (a phone held upright) is one quarter clockwise.
    /// </summary>
    public static int TurnOf(int rotate) => ((-rotate / 90) % 4 + 4) % 4;
}
