using Avalonia;
using Avalonia.Headless;

namespace Ovenly.Bench;

/// <summary>The app's Avalonia application, headless, with Skia drawing and real text shaping.</summary>
public static class HeadlessApp
{
    /// <summary>The builder a headless session starts from.</summary>
    public static AppBuilder BuildAvaloniaApp() =>
        AppBuilder.Configure<OvenlyApplication>()
            .UseSkia()
            .UseHarfBuzz()
            .WithInterFont()
            .UseHeadless(new AvaloniaHeadlessPlatformOptions { UseHeadlessDrawing = false });
}
