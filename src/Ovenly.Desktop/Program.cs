using Avalonia;
using Avalonia.Controls.ApplicationLifetimes;
using Ovenly.Config;
using Ovenly.Recipe;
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
        var world = AppWorld.Create(new AppWorldOptions
        {
            DataDir = options.DataDir,
            Config = config,
            CameraFolder = CameraFolder(options, server),
        });
        // A link the app was started with is received like one arriving while it runs; it waits for start-up.
        if (options.Link is { } link)
            world.Loop.RunInside(() => world.ReceivedLinks.OnDynamicLink(ReceivedLinks.TargetOf(link)));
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

    /// <summary>
    /// What the picture-file camera shows when the machine has no camera: the folder given, else the user's
    /// Pictures folder when it has pictures, else the embedded backend's own book pictures, so a newcomer can
    /// try scanning at once.
    /// </summary>
    private static string? CameraFolder(DesktopOptions options, RunningServer? server)
    {
        if (options.CameraFolder is { } chosen)
            return chosen;
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (Platform.PictureFileCamera.HasPictures(pictures))
            return pictures;
        return server?.Services.GetService(typeof(Ovenly.Server.Images.BookPictures)) is Ovenly.Server.Images.BookPictures book
            ? book.FullSizeFolder
            : null;
    }

    public static AppBuilder BuildAvaloniaApp() =>
        AppBuilder.Configure<OvenlyApplication>()
            .UsePlatformDetect()
            .WithInterFont()
            .LogToTrace();
}
