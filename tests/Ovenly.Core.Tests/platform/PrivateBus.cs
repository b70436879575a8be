/*
 * Runs a real dbus-daemon as a child process and exposes the address it prints, so that a test's
 * clients and services can meet on it. Start yields null when no daemon is found or no address
 * comes; otherwise the caller owns the process and must dispose of it.
 */
using System.Diagnostics;

namespace Ovenly.Tests.Platform;

/// <summary>A dbus-daemon with a bus of its own, for one test.</summary>
internal sealed class PrivateBus : IDisposable
{
    private readonly Process _process;

    private PrivateBus(Process process, string address)
    {
        _process = process;
        Address = address;
    }

    public string Address { get; }

    public static PrivateBus? Start()
    {
        var daemon = new[] { "/usr/bin/dbus-daemon", "/bin/dbus-daemon" }.FirstOrDefault(File.Exists);
        if (daemon is null) return null;
        var process = Process.Start(new ProcessStartInfo(daemon, "--session --nofork --nopidfile --print-address=1")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        // Blocks until the daemon prints its address, and gives null if its output ends first.
        var address = process.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(address))
        {
            process.Kill();
            return null;
        }
        return new PrivateBus(process, address.Trim());
    }

    public void Dispose()
    {
        try { _process.Kill(); _process.WaitForExit(5000); } catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
