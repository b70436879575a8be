using Avalonia.Controls;
using Ovenly.Runtime;

namespace Ovenly.Platform;

/// <summary>
/// Opens addresses with the system's handler through Avalonia's launcher of the window the app is shown in.
/// The launcher is asynchronous: an answer it gives at once (headless: false) is returned; otherwise the
/// hand-over is taken as done and a later refusal is only logged, as a phone app would see it.
/// </summary>
public sealed class LauncherUrlOpener(Func<TopLevel?> topLevel) : IUrlOpener
{
    /// <inheritdoc />
    public bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        var launcher = topLevel()?.Launcher;
        if (launcher is null) return false;
        Task<bool> launch;
        try { launch = launcher.LaunchUriAsync(uri); }
        catch (Exception e) when (e is InvalidOperationException or PlatformNotSupportedException or System.ComponentModel.Win32Exception)
        {
            Log.Warn("url", $"Could not open a {uri.Scheme} address: {e.Message}");
            return false;
        }
        if (launch.IsCompleted)
            return launch.IsCompletedSuccessfully && launch.Result;
        _ = launch.ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully || !t.Result)
                Log.Warn("url", $"No handler took the {uri.Scheme} address.");
        }, TaskScheduler.Default);
        return true;
    }
}
