using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Options;

namespace Ovenly.Server.Push;

/// <summary>
/// The open event streams, by registration, and the fan-out of a sent message to every open stream of the
/// topic's subscribers. Streams are in memory only; a registration without an open stream misses the message,
/// as a device that is off misses a message sent without a time to live.
/// </summary>
public sealed class PushHub(IOptions<ServerOptions> options, ILogger<PushHub> logger)
{
    private readonly ConcurrentDictionary<PushStream, byte> _streams = new();

    /// <summary>The streams open now.</summary>
    public IReadOnlyCollection<PushStream> Streams => (IReadOnlyCollection<PushStream>)_streams.Keys;

    /// <summary>Opens a stream for the registration filed under <paramref name="tokenHash"/>.</summary>
    public PushStream Open(string tokenHash)
    {
        var stream = new PushStream(tokenHash, options.Value.PushStreamQueueLimit);
        _streams[stream] = 0;
        return stream;
    }

    /// <summary>Ends and forgets a stream whose connection has gone.</summary>
    public void Close(PushStream stream)
    {
        stream.Complete();
        _streams.TryRemove(stream, out _);
        if (stream.Dropped > 0)
            logger.LogWarning("A push stream ended with {Dropped} message(s) dropped because its reader fell behind.", stream.Dropped);
    }

    /// <summary>Queues <paramref name="message"/> on every open stream of the given registrations; returns how many streams took it.</summary>
    public int Deliver(IReadOnlyCollection<string> tokenHashes, JsonObject message) =>
        tokenHashes.Count == 0 || _streams.IsEmpty ? 0 : Deliver(tokenHashes, message.ToJsonString());

    /// <summary>Queues an event already serialised on every open stream of the given registrations; returns how many streams took it.</summary>
    public int Deliver(IReadOnlyCollection<string> tokenHashes, string json)
    {
        if (tokenHashes.Count == 0 || _streams.IsEmpty)
            return 0;
        var wanted = tokenHashes as ISet<string> ?? new HashSet<string>(tokenHashes, StringComparer.Ordinal);
        var delivered = 0;
        foreach (var stream in _streams.Keys)
        {
            if (!wanted.Contains(stream.TokenHash))
                continue;
            var droppedBefore = stream.Dropped;
            if (stream.Offer(json))
                delivered++;
            if (droppedBefore == 0 && stream.Dropped > 0)
                logger.LogWarning("A push stream is not keeping up: its oldest messages are being dropped (queue of {Capacity}).", stream.Capacity);
        }
        return delivered;
    }
}
