using System.Runtime.InteropServices;
using Avalonia.Controls.ApplicationLifetimes;
using Avalonia.Threading;

namespace Ovenly.Desktop;

/// <summary>
/// SIGTERM, SIGINT (Ctrl+C) and SIGQUIT end the whole app the way closing its window does: the window
/// closes on the UI thread, then the world and the built-in backend are torn down in order.
/// </summary>
internal sealed class ShutdownSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;

    private ShutdownSignals(IClassicDesktopStyleApplicationLifetime lifetime)
    {
        _registrations = [.. new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGQUIT }
            .Select(signal => PosixSignalRegistration.Create(signal, context =>
            {
                // The runtime's default would end the process at once, before the databases are closed.
                context.Cancel = true;
                Dispatcher.UIThread.Post(() => lifetime.Shutdown());
            }))];
    }

    /// <summary>Listens until disposed.</summary>
    public static ShutdownSignals Listen(IClassicDesktopStyleApplicationLifetime lifetime) => new(lifetime);

    public void Dispose()
    {
        foreach (var registration in _registrations)
            registration.Dispose();
    }
}
