using Avalonia;
using Avalonia.Controls;
using Avalonia.Controls.ApplicationLifetimes;
using Avalonia.Markup.Xaml.Styling;
using Avalonia.Media;
using Avalonia.Themes.Fluent;

namespace Ovenly.Bench.Desktop;

/// <summary>
/// The toolkit's floor: a real window of the app's size with one text, on the same packages as the app (the
/// desktop platform, the Fluent theme, the Inter font). Other runs start it as a process of their own to
/// measure the app against it.
/// </summary>
public static class BlankWindow
{
    /// <summary>
    /// Opens the window and runs until it is closed (or the process is killed). With --software it draws on the
    /// CPU on X11, as the desktop app does.
    /// </summary>
    public static Task<int> RunAsync(string[] args)
    {
        var lifetime = new ClassicDesktopStyleApplicationLifetime { Args = args, ShutdownMode = ShutdownMode.OnMainWindowClose };
        var builder = AppBuilder.Configure<BlankApplication>()
            .UsePlatformDetect()
            .WithInterFont();
        if (args.Contains("--software"))
            builder = builder.With(new X11PlatformOptions { RenderingMode = [X11RenderingMode.Software] });
        builder.SetupWithLifetime(lifetime);
        lifetime.MainWindow = new Window
        {
            Title = "blank",
            Width = 430,
            Height = 932,
            Background = new SolidColorBrush(Color.Parse("#FFF8F0")),
            Content = new TextBlock { Text = "ovenly", FontSize = 32, HorizontalAlignment = Avalonia.Layout.HorizontalAlignment.Center, VerticalAlignment = Avalonia.Layout.VerticalAlignment.Center },
        };
        // For the cold-start run: when the first frame has been drawn, said once on standard output.
        Ovenly.Runtime.DrawnFrames.WhenDrawn(lifetime.MainWindow, () => true, () => 0, _ =>
        {
            Console.Out.WriteLine("ovenly: mark drawn");
            Console.Out.Flush();
        });
        lifetime.MainWindow.Show();
        return Task.FromResult(lifetime.Start(args));
    }

    private sealed class BlankApplication : Application
    {
        public override void Initialize() => Styles.Add(new FluentTheme());
    }
}
