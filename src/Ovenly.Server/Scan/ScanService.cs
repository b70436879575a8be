using System.Collections.Concurrent;

namespace Ovenly.Server.Scan;

/// <summary>
/// The scan API's work: storing photos, finding the book picture in them and measuring distances.
/// A photo is analysed once, when it is uploaded, at the size the analysis needs (a JPEG decodes at a
/// fraction of its size); the two or three passes of one scan share that analysis. The cache is only a
/// speed-up: a photo it no longer holds is analysed again from the stored file. Analyses run through a
/// bounded queue: at most <see cref="ScanOptions.MaxConcurrentAnalyses"/> at once and
/// <see cref="ScanOptions.MaxQueuedAnalyses"/> waiting; when the queue is full the request answers "failed".
/// </summary>
public sealed class ScanService
{
    private const int CacheSize = 64;
    private readonly ConcurrentDictionary<string, Lazy<Task<ShotAnalysis?>>> _cache = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _order = new();
    private readonly SemaphoreSlim _running;
    private int _waiting;

    /// <summary>The scan work over <paramref name="store"/> and <paramref name="index"/>, with the limits of <paramref name="options"/>.</summary>
    public ScanService(ScanOptions options, ScanStore store, BookIndexProvider index)
    {
        Options = options;
        Store = store;
        Index = index;
        _running = new SemaphoreSlim(Math.Max(1, options.MaxConcurrentAnalyses));
    }

    /// <summary>Settings in force.</summary>
    public ScanOptions Options { get; }

    /// <summary>The uploaded photos.</summary>
    public ScanStore Store { get; }

    /// <summary>The book's pictures.</summary>
    public BookIndexProvider Index { get; }

    /// <summary>Thrown when the analysis queue is full; the request answers "failed".</summary>
    public sealed class BusyException() : Exception("The scan queue is full.");

    /// <summary>
    /// Analysis of a stored photo against <paramref name="bookIndex"/>, or null when the photo cannot be read.
    /// Concurrent requests for one photo share one analysis. Throws <see cref="BusyException"/> when the queue is full.
    /// </summary>
    public async Task<ShotAnalysis?> AnalyseAsync(string path, BookIndex bookIndex, CancellationToken ct = default)
    {
        var key = path + "|" + File.GetLastWriteTimeUtc(path).Ticks + "|" + bookIndex.Version;
        var lazy = _cache.GetOrAdd(key, k =>
        {
            _order.Enqueue(k);
            return new Lazy<Task<ShotAnalysis?>>(() => RunAsync(path, bookIndex));
        });
        try
        {
            var analysis = await lazy.Value.WaitAsync(ct);
            Trim();
            return analysis;
        }
        catch (BusyException)
        {
            _cache.TryRemove(new KeyValuePair<string, Lazy<Task<ShotAnalysis?>>>(key, lazy));
            throw;
        }
    }

    /// <summary>The analysis of one photo now, outside the cache and the queue (for measurements).</summary>
    public ShotAnalysis? AnalyseNow(string path, BookIndex bookIndex)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (IOException)
        {
            return null;
        }
        using var bitmap = PictureDecoder.Decode(bytes, Options.MinImageSide, Options.MaxImageSide, Options.MaxImagePixels, ShotAnalyser.WorkingSide);
        if (bitmap is null)
            return null;
        var shot = GrayImage.FromBitmap(bitmap, ShotAnalyser.WorkingSide);
        return ShotAnalyser.Analyse(shot, bookIndex, TurnOf(Store.RotateHint(path)));
    }

    private async Task<ShotAnalysis?> RunAsync(string path, BookIndex bookIndex)
    {
        if (Interlocked.Increment(ref _waiting) > Options.MaxQueuedAnalyses + Options.MaxConcurrentAnalyses)
        {
            Interlocked.Decrement(ref _waiting);
            throw new BusyException();
        }
        try
        {
            await _running.WaitAsync();
            try
            {
                return await Task.Run(() => AnalyseNow(path, bookIndex));
            }
            finally
            {
                _running.Release();
            }
        }
        finally
        {
            Interlocked.Decrement(ref _waiting);
        }
    }

    private void Trim()
    {
        while (_cache.Count > CacheSize && _order.TryDequeue(out var oldest))
            _cache.TryRemove(oldest, out _);
    }

    /// <summary>Forgets the cached analysis of a removed photo.</summary>
    public void Forget(string path)
    {
        foreach (var key in _cache.Keys)
            if (key.StartsWith(path + "|", StringComparison.Ordinal))
                _cache.TryRemove(key, out _);
    }

    /// <summary>
    /// Quarter turns clockwise that the "rotate" value asks for: it is an angle counter-clockwise,
    /// so -90 (a phone held upright) is one quarter clockwise.
    /// </summary>
    public static int TurnOf(int rotate) => ((-rotate / 90) % 4 + 4) % 4;
}
