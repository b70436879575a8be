using Avalonia.Controls.ApplicationLifetimes;
using Avalonia.Threading;

namespace Ovenly.Desktop;

/// <summary>
/// Drives a window that has no display ("--headless"): the report says "ready" once the app world runs, its
/// first layout is done and the backend listens, and a line "close" on standard input closes the window as its
/// close button does.
/// </summary>
internal static class HeadlessControl
{
    /// <summary>
    /// Reports "ready" when <paramref name="backend"/> has started and the UI thread has laid out and drawn the
    /// world (background work comes after layout and rendering), then obeys standard input.
    /// </summary>
    public static void Listen(IClassicDesktopStyleApplicationLifetime lifetime, Task? backend, HeadlessReport report)
    {
        (backend ?? Task.CompletedTask).ContinueWith(
            _ => Dispatcher.UIThread.Post(() => report.Write("ready"), DispatcherPriority.Background),
            TaskScheduler.Default);
        var reader = new Thread(() =>
        {
            while (Console.In.ReadLine() is { } line)
            {
                if (line.Trim() == "close")
                    Dispatcher.UIThread.Post(() => lifetime.MainWindow?.Close());
            }
        }) { IsBackground = true, Name = "headless control" };
        reader.Start();
    }
}
