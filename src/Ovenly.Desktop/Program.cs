using Avalonia;
using System.Net.Sockets;
using Avalonia.Controls;
using Avalonia.Controls.ApplicationLifetimes;
using Avalonia.Headless;
using Avalonia.Threading;
using Ovenly.Config;
using Ovenly.Platform;
using Ovenly.Recipe;
using Ovenly.Runtime;
using Ovenly.Shell;

namespace Ovenly.Desktop;

internal static class Program
{
    private static readonly TimeSpan HandOverTimeout = TimeSpan.FromSeconds(3);

    /// <summary>Seconds after the app world starts when the built-in backend builds its scan index.</summary>
    private const double ScanIndexAfterSeconds = 4;

    [STAThread]
    public static int Main(string[] args)
    {
        // Before any thread of the backend or the toolkit allocates natively.
        NativeHeap.LimitArenas();
        var options = DesktopOptions.From(args);
        Directory.CreateDirectory(options.DataDir);
        var report = options.Headless ? new HeadlessReport(Console.Out) : null;
        if (report is not null)
            Log.Line += (level, category, message) => Console.Error.WriteLine($"{level} [{category}] {message}");

        // One app per data folder: a later launch hands its link to the running one and ends, before it starts
        // anything heavy.
        using var instance = ClaimInstance(options, report, out int? handedOver);
        if (handedOver is { } exitCode)
            return exitCode;

        var lifetime = new ClassicDesktopStyleApplicationLifetime { Args = args, ShutdownMode = Avalonia.Controls.ShutdownMode.OnMainWindowClose };
        (options.Headless ? BuildHeadlessApp() : BuildAvaloniaApp()).SetupWithLifetime(lifetime);

        // The window comes first, on the splash picture. With no backend configured the reference backend
        // starts in-process on loopback beside it, so the whole product works on one machine; the app's
        // requests wait for it. The app world is built once the window has shown.
        var backend = DesktopBackend.Start(options);
        if (StartMarks.On && backend.Started is { } started)
            started.ContinueWith(_ => StartMarks.Write("backend-started"), TaskScheduler.Default);
        Log.Info("desktop", $"Data in {options.DataDir}; backend {backend.Config.BackendUrl}");
        MainWindow.WarmUpDrawing();
        var window = new MainWindow();
        window.LayOutBeforeShowing();
        int code;
        // Once the app has settled, the native memory freed meanwhile (decoded pictures, text layouts) goes back,
        // off the UI thread: a trim of a large heap takes milliseconds, and input may arrive meanwhile.
        using (var driver = new LoopDriver(() => window.World?.Loop) { Resting = () => OffLoop.Run(NativeHeap.Trim) })
        using (ShutdownSignals.Listen(lifetime))
        {
            StartMarks.WhenDrawn(window, "window-drawn", () => true);
            window.Opened += (_, _) => Dispatcher.UIThread.Post(() =>
            {
                if (!window.IsVisible) return;
                var world = StartWorld(options, backend);
                window.Show(world);
                TapMarks.Watch(window);
                // The built-in backend's scan index is built once start-up is over (the splash has decided and
                // what it opened has its pictures), so it shares neither the cores nor the collector with it.
                world.Loop.Invoke(backend.PrepareScanIndex, ScanIndexAfterSeconds);
                StartMarks.Write("world-built", window.World);
                StartMarks.WhenDrawn(window, "world-drawn", () => true, () => window.World);
                driver.Start();
                StartMarks.WhenDrawn(window, "content-drawn", () => window.World?.ReceivedLinks.appOpened == true);
                StartMarks.WhenDrawn(window, "chapters-drawn", () => StartMarks.ChaptersShown(window.World), () => window.World);
                report?.Watch(() => window.World);
                if (report is not null)
                    HeadlessControl.Listen(lifetime, backend.Started, report);
            }, DispatcherPriority.Background);
            instance?.Receive(received => Dispatcher.UIThread.Post(() => OnSecondLaunch(window, received, report)));
            // Where the system hands links over as events (macOS), they arrive as a later launch's would.
            if (Application.Current?.TryGetFeature<IActivatableLifetime>() is { } activatable)
                activatable.Activated += (_, e) =>
                {
                    if (e is ProtocolActivatedEventArgs { Kind: ActivationKind.OpenUri } opened)
                        OnSecondLaunch(window, opened.Uri.OriginalString, report);
                };
            lifetime.MainWindow = window;
            window.Show();
            code = lifetime.Start(args);
            driver.Stop();
        }
        var closing = System.Diagnostics.Stopwatch.StartNew();
        window.World?.Dispose();
        var world = closing.Elapsed;
        backend.Stop();
        Log.Info("desktop", $"Closed: the app in {world.TotalMilliseconds:F0} ms, the backend in {(closing.Elapsed - world).TotalMilliseconds:F0} ms");
        return code;
    }

    private static AppWorld StartWorld(DesktopOptions options, DesktopBackend backend)
    {
        var world = AppWorld.Create(new AppWorldOptions
        {
            DataDir = options.DataDir,
            Config = backend.Config,
            BackendStarting = backend.Started,
            CameraFolder = CameraFolder(options, backend),
            // The pictures of a screen of cells decode side by side, not one per frame on the loop.
            PictureDecodeWorkers = Math.Clamp(Environment.ProcessorCount - 1, 1, 4),
        });
        // A link the app was started with, or one a later launch handed over while the world was being built,
        // is received like one arriving while it runs; it waits for start-up.
        foreach (var link in (options.Link is { } first ? [first] : Array.Empty<string>()).Concat(EarlyLinks))
            world.Loop.RunInside(() => world.ReceiveLink(link));
        EarlyLinks.Clear();
        return world;
    }

    /// <summary>Links handed over by later launches before the app world existed.</summary>
    private static readonly List<string> EarlyLinks = [];

    /// <summary>
    /// Becomes the running app of the data folder, or hands the link over to the one that already runs and says
    /// how the process ends (<paramref name="exitCode"/>). Where no private socket can be made (a folder of another
    /// user, a path too long for a socket), the app runs on its own and says so in the log.
    /// </summary>
    private static SingleInstance? ClaimInstance(DesktopOptions options, HeadlessReport? report, out int? exitCode)
    {
        exitCode = null;
        string folder = SingleInstance.FolderFor(options.DataDir);
        try
        {
            if (SingleInstance.TryStart(folder) is { } instance)
            {
                report?.Write("listening " + instance.SocketPath);
                return instance;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SocketException or ArgumentException)
        {
            Log.Warn("desktop", "Running without hand-over of links from later launches: " + e.Message);
            return null;
        }
        var result = SingleInstance.HandOver(folder, options.Link, HandOverTimeout);
        report?.Write("handed over: " + result);
        if (result == HandOverResult.Delivered)
        {
            exitCode = 0;
            return null;
        }
        Console.Error.WriteLine($"ovenly is already running for {options.DataDir} and did not take the link ({result}).");
        exitCode = 1;
        return null;
    }

    /// <summary>A later launch: the window comes to the front and its link, if any, is received.</summary>
    private static void OnSecondLaunch(MainWindow window, string? link, HeadlessReport? report)
    {
        if (window.WindowState == WindowState.Minimized)
            window.WindowState = WindowState.Normal;
        window.Activate();
        var world = window.World;
        report?.Write(link is null ? "brought to front" : $"received {(world?.ReceivedLinks.appOpened == true ? "running" : "starting")} {link}");
        if (link is null) return;
        if (world is null) EarlyLinks.Add(link);
        else world.Loop.RunInside(() => world.ReceiveLink(link));
    }

    /// <summary>
    /// What the picture-file camera shows when the machine has no camera: the folder given, else the user's
    /// Pictures folder when it has pictures, else the built-in backend's own book pictures, so a newcomer can
    /// try scanning at once.
    /// </summary>
    private static string? CameraFolder(DesktopOptions options, DesktopBackend backend)
    {
        if (options.CameraFolder is { } chosen)
            return chosen;
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (Platform.PictureFileCamera.HasPictures(pictures))
            return pictures;
        return backend.BookPictureFolder;
    }

    /// <summary>The app without a display: headless Avalonia with real Skia text layout.</summary>
    private static AppBuilder BuildHeadlessApp() =>
        AppBuilder.Configure<OvenlyApplication>()
            .UseSkia()
            .UseHarfBuzz()
            .WithInterFont()
            .UseHeadless(new AvaloniaHeadlessPlatformOptions { UseHeadlessDrawing = false });

    /// <summary>The app on the display; on X11 drawing as <see cref="DesktopRendering"/> decides.</summary>
    public static AppBuilder BuildAvaloniaApp() =>
        AppBuilder.Configure<OvenlyApplication>()
            .UsePlatformDetect()
            .With(DesktopRendering.X11Options())
            .WithInterFont()
            .LogToTrace();
}
