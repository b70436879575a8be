using Microsoft.Extensions.Hosting;

namespace Ovenly.Server;

/// <summary>
/// The host lifetime of a server embedded in another program: it listens to no console signal, so SIGTERM and
/// Ctrl+C reach the program, which then stops the server with everything else.
/// </summary>
internal sealed class EmbeddedHostLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
