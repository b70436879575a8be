using Avalonia;
using Avalonia.Controls.ApplicationLifetimes;
using Ovenly.Config;
using Ovenly.Runtime;
using Ovenly.Server;
using Ovenly.Shell;

namespace Ovenly.Desktop;

internal static class Program
{
    [STAThread]
    public static int Main(string[] args)
    {
        var options = DesktopOptions.From(args);
        Directory.CreateDirectory(options.DataDir);

        // With no backend configured the reference backend runs in-process on loopback, so the whole
        // product works on one machine.
        RunningServer? server = null;
        OvenlyConfig config;
        if (options.Backend is { } backend && Uri.TryCreate(backend, UriKind.Absolute, out var backendUri))
        {
            config = OvenlyConfig.ForServer(backendUri, options.AccessKey);
        }
        else
        {
            server = OvenlyServer.StartAsync(o =>
            {
                o.DataDir = Path.Combine(options.DataDir, "server");
                o.AccessKey = options.AccessKey;
            }).GetAwaiter().GetResult();
            config = OvenlyConfig.ForServer(server.BaseAddress, options.AccessKey);
        }
        Log.Info("desktop", $"Data in {options.DataDir}; backend {config.BackendUrl}");

        var lifetime = new ClassicDesktopStyleApplicationLifetime { Args = args, ShutdownMode = Avalonia.Controls.ShutdownMode.OnMainWindowClose };
        BuildAvaloniaApp().SetupWithLifetime(lifetime);
        var world = AppWorld.Create(new AppWorldOptions { DataDir = options.DataDir, Config = config });
        using var driver = new LoopDriver(() => AppWorld.Current?.Loop);
        lifetime.MainWindow = new MainWindow(world);
        lifetime.MainWindow.Show();
        driver.Start();
        var code = lifetime.Start(args);
        driver.Stop();
        AppWorld.Current?.Dispose();
        server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return code;
    }

    public static AppBuilder BuildAvaloniaApp() =>
        AppBuilder.Configure<OvenlyApplication>()
            .UsePlatformDetect()
            .WithInterFont()
            .LogToTrace();
}
