using System.Threading.Channels;

namespace Ovenly.Server.Push;

/// <summary>
/// One open event stream of a registration. Messages wait in a bounded queue until the connection takes them; a
/// reader that falls behind loses the oldest ones (counted), so a slow or stalled client costs the server at most
/// <see cref="Capacity"/> messages.
/// </summary>
public sealed class PushStream
{
    private readonly Channel<string> _queue;
    private long _dropped;
    private int _queued;

    /// <summary>A stream for the registration filed under <paramref name="tokenHash"/>, holding at most <paramref name="capacity"/> messages.</summary>
    public PushStream(string tokenHash, int capacity)
    {
        TokenHash = tokenHash;
        Capacity = Math.Max(1, capacity);
        _queue = Channel.CreateBounded<string>(new BoundedChannelOptions(Capacity)
        {
            FullMode = BoundedChannelFullMode.DropOldest,
            SingleReader = true,
        }, _ =>
        {
            Interlocked.Increment(ref _dropped);
            Interlocked.Decrement(ref _queued);
        });
    }

    /// <summary>The digest of the registration's token.</summary>
    public string TokenHash { get; }

    /// <summary>The most messages the stream holds for its reader.</summary>
    public int Capacity { get; }

    /// <summary>Messages waiting for the reader now.</summary>
    public int Queued => Volatile.Read(ref _queued);

    /// <summary>Messages dropped so far because the reader fell behind.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Queues one event (already serialised), dropping the oldest when the queue is full.</summary>
    /// <returns>False when the stream has ended.</returns>
    public bool Offer(string json)
    {
        Interlocked.Increment(ref _queued);
        if (_queue.Writer.TryWrite(json))
            return true;
        Interlocked.Decrement(ref _queued);
        return false;
    }

    /// <summary>The next event, waiting at most <paramref name="idle"/>; null when nothing came in that time.</summary>
    public async Task<string?> NextAsync(TimeSpan idle, CancellationToken ct)
    {
        if (_queue.Reader.TryRead(out var ready))
        {
            Interlocked.Decrement(ref _queued);
            return ready;
        }
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(idle);
        try
        {
            if (await _queue.Reader.WaitToReadAsync(timeout.Token) && _queue.Reader.TryRead(out var next))
            {
                Interlocked.Decrement(ref _queued);
                return next;
            }
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
        }
        return null;
    }

    /// <summary>Ends the stream; later offers are refused.</summary>
    public void Complete() => _queue.Writer.TryComplete();
}
