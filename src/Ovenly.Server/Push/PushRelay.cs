using System.Globalization;
using System.Text.Json.Nodes;
using Ovenly.Server.Storage;

namespace Ovenly.Server.Push;

/// <summary>
/// Takes a sent message to every open stream of its topic's subscribers. With one instance (SQLite) that is
/// this instance's streams. With a shared database a stream may be held by any instance: the message is kept
/// in the database for a minute and announced (NOTIFY); every instance's listener, this one's too, fetches it
/// and queues it on the streams it holds.
/// </summary>
public sealed class PushRelay(PushStore store, PushHub hub, StoreChoice stores)
{
    /// <summary>Channel of the shared database on which sent messages are announced.</summary>
    public const string Channel = "ovenly_push";

    /// <summary>How long a sent message stays in the shared database for the instances to fetch.</summary>
    public static readonly TimeSpan Keep = TimeSpan.FromMinutes(1);

    /// <summary>Whether messages go through the shared database.</summary>
    public bool IsShared => stores.Shared is not null;

    /// <summary>Sends <paramref name="message"/> to <paramref name="topic"/>; answers how many streams of this instance took it, or null when it went to every instance.</summary>
    public int? Send(string topic, JsonObject message)
    {
        if (!IsShared)
            return hub.Deliver(store.Subscribers(topic), message);
        store.Publish(topic, message.ToJsonString(), Keep);
        return null;
    }

    /// <summary>A message announced on the shared database (its id): queued on this instance's streams of the topic.</summary>
    public void Announced(string payload)
    {
        if (hub.Streams.Count == 0 || !long.TryParse(payload, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            return;
        if (store.Published(id) is not { } sent)
            return;
        hub.Deliver(store.Subscribers(sent.Topic), sent.Event);
    }
}
