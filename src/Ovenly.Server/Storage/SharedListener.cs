using System.Collections.Concurrent;
using System.Threading.Channels;
using Npgsql;

namespace Ovenly.Server.Storage;

/// <summary>
/// Hears what other instances announce on the shared database (PostgreSQL LISTEN/NOTIFY): a push message to
/// deliver, a catalogue change. One connection of its own per instance; when it breaks (the database restarts
/// or goes away) it connects again every second and then tells <see cref="Reconnected"/>, since what was
/// announced meanwhile was not heard. Without a shared database it does nothing.
/// </summary>
public sealed class SharedListener(StoreChoice stores, ILogger<SharedListener> logger) : IHostedService, IDisposable
{
    private readonly ConcurrentDictionary<string, Action<string>> _handlers = new(StringComparer.Ordinal);
    private readonly Channel<(string Channel, string Payload)> _heard = Channel.CreateUnbounded<(string, string)>(new UnboundedChannelOptions { SingleReader = true });
    private readonly TaskCompletionSource _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource _stop = new();
    private Task? _loop, _dispatch;

    /// <summary>Told after the connection was lost and made again.</summary>
    public event Action? Reconnected;

    /// <summary>Calls <paramref name="handler"/> with the payload of every notification on <paramref name="channel"/> (before the host starts).</summary>
    public void On(string channel, Action<string> handler) => _handlers[channel] = handler;

    /// <summary>Waits (at most ten seconds) until the instance listens, so what others send once it has started reaches it.</summary>
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        if (stores.Shared is not { } shared || _handlers.IsEmpty)
            return;
        _dispatch = Task.Run(DispatchAsync, CancellationToken.None);
        _loop = Task.Run(() => ListenAsync(shared.ConnectionString, _stop.Token), CancellationToken.None);
        await Task.WhenAny(_listening.Task, Task.Delay(TimeSpan.FromSeconds(10), cancellationToken));
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        await _stop.CancelAsync();
        _heard.Writer.TryComplete();
        foreach (var task in new[] { _loop, _dispatch })
            if (task is not null)
                await task.WaitAsync(cancellationToken).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
    }

    private async Task ListenAsync(string connectionString, CancellationToken ct)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString) { Pooling = false, KeepAlive = 5 };
        var first = true;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await using var connection = new NpgsqlConnection(builder.ConnectionString);
                await connection.OpenAsync(ct);
                connection.Notification += (_, e) => _heard.Writer.TryWrite((e.Channel, e.Payload));
                foreach (var channel in _handlers.Keys)
                {
                    // Channel names are this program's constants, never outside input; LISTEN takes no parameters.
                    await using var listen = new NpgsqlCommand("LISTEN \"" + channel.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"", connection);
                    await listen.ExecuteNonQueryAsync(ct);
                }
                if (!first)
                {
                    logger.LogInformation("Listening on the shared database again.");
                    Reconnected?.Invoke();
                }
                first = false;
                _listening.TrySetResult();
                while (true)
                    await connection.WaitAsync(ct);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is NpgsqlException or IOException or TimeoutException or InvalidOperationException)
            {
                logger.LogWarning("Lost the shared database's notifications ({Fault}); trying again in a second.", e.GetType().Name);
                first = false;
                try
                {
                    await Task.Delay(TimeSpan.FromSeconds(1), ct);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }

    // Handlers run here, off the listening connection, which cannot run a query while it waits.
    private async Task DispatchAsync()
    {
        await foreach (var (channel, payload) in _heard.Reader.ReadAllAsync())
        {
            if (!_handlers.TryGetValue(channel, out var handler))
                continue;
            try
            {
                handler(payload);
            }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or IOException or System.Text.Json.JsonException)
            {
                logger.LogWarning("A notification on {Channel} was not handled: {Fault}", channel, e.GetType().Name);
            }
        }
    }

    public void Dispose() => _stop.Dispose();
}
