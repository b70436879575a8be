using Avalonia;

namespace Ovenly.Desktop;

internal static class Program
{
    [STAThread]
    public static int Main(string[] args)
    {
        return BuildAvaloniaApp().StartWithClassicDesktopLifetime(args);
    }

    public static AppBuilder BuildAvaloniaApp() =>
        AppBuilder.Configure<OvenlyApplication>()
            .UsePlatformDetect()
            .WithInterFont()
            .LogToTrace();
}
