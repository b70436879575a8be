using System.Collections.Concurrent;

namespace Ovenly.Runtime;

/// <summary>
/// Continuations of awaits made on the loop come back here, from any thread, and run on the loop's next
/// drain in the order they arrived. Posting always defers: nothing runs inside the poster.
/// </summary>
public sealed class LoopSynchronizationContext(MainLoop loop) : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();

    public MainLoop Loop { get; } = loop;

    /// <summary>Number of continuations waiting for the next drain.</summary>
    public int Pending => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state)
    {
        _queue.Enqueue((d, state));
        Loop.Wake();
    }

    public override void Send(SendOrPostCallback d, object? state) =>
        throw new NotSupportedException("The main loop never blocks on another thread.");

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was queued before this call; what those runs queue waits for the next drain.</summary>
    internal void Drain()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            try { item.Callback(item.State); }
            catch (Exception e) { Log.Error("loop", $"Unhandled exception in a continuation: {e}"); }
        }
    }
}
