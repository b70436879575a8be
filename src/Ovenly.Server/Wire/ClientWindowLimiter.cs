using System.Collections.Concurrent;
using System.Threading.RateLimiting;

namespace Ovenly.Server.Wire;

/// <summary>
/// Fixed windows of permits per partition (a kind of request and a client), kept without a background timer:
/// a partition's window starts with its first request and starts afresh with the first request after it
/// ended. The toolkit's partitioned limiter ticks ten times a second for the life of the server to replenish
/// and sweep its partitions, which keeps an idle process (the desktop app with its built-in backend) awake.
/// </summary>
public sealed class ClientWindowLimiter : PartitionedRateLimiter<HttpContext>
{
    /// <summary>Partitions kept before the ones whose window has ended are swept out.</summary>
    public const int SweepAbove = 4096;

    private readonly Func<HttpContext, Limit?> _partition;
    private readonly TimeProvider _clock;
    private readonly ConcurrentDictionary<string, Window> _windows = new(StringComparer.Ordinal);

    /// <summary>Limits each request by the partition <paramref name="partition"/> names (null: unlimited).</summary>
    public ClientWindowLimiter(Func<HttpContext, Limit?> partition, TimeProvider clock)
    {
        _partition = partition;
        _clock = clock;
    }

    /// <summary>A partition's key, the permits of one window and the window's length.</summary>
    public readonly record struct Limit(string Key, int Permits, TimeSpan Window);

    /// <summary>Partitions kept now.</summary>
    public int PartitionCount => _windows.Count;

    /// <inheritdoc />
    public override RateLimiterStatistics? GetStatistics(HttpContext resource) => null;

    /// <inheritdoc />
    protected override RateLimitLease AttemptAcquireCore(HttpContext resource, int permitCount) => Acquire(resource, permitCount);

    /// <inheritdoc />
    protected override ValueTask<RateLimitLease> AcquireAsyncCore(HttpContext resource, int permitCount, CancellationToken cancellationToken) =>
        new(Acquire(resource, permitCount));

    private RateLimitLease Acquire(HttpContext resource, int permitCount)
    {
        if (_partition(resource) is not { } limit) return Lease.Granted;
        var now = _clock.GetUtcNow();
        if (_windows.Count > SweepAbove) Sweep(now);
        var window = _windows.GetOrAdd(limit.Key, _ => new Window(now, limit.Window));
        lock (window)
        {
            if (now - window.Start >= window.Length)
            {
                window.Start = now;
                window.Used = 0;
            }
            window.Length = limit.Window;
            if (window.Used + permitCount > limit.Permits) return Lease.Refused;
            window.Used += permitCount;
            return Lease.Granted;
        }
    }

    private void Sweep(DateTimeOffset now)
    {
        foreach (var (key, window) in _windows)
        {
            bool ended;
            lock (window) ended = now - window.Start >= window.Length;
            if (ended) _windows.TryRemove(new KeyValuePair<string, Window>(key, window));
        }
    }

    private sealed class Window(DateTimeOffset start, TimeSpan length)
    {
        public DateTimeOffset Start = start;
        public TimeSpan Length = length;
        public int Used;
    }

    private sealed class Lease(bool acquired) : RateLimitLease
    {
        public static readonly Lease Granted = new(true);
        public static readonly Lease Refused = new(false);

        public override bool IsAcquired => acquired;

        public override IEnumerable<string> MetadataNames => [];

        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            metadata = null;
            return false;
        }

        // Shared and holding nothing: there is nothing to give back.
        protected override void Dispose(bool disposing)
        {
        }
    }
}
