using Avalonia;
using Avalonia.Headless;

[assembly: AvaloniaTestApplication(typeof(Ovenly.Tests.TestAppBuilder))]

namespace Ovenly.Tests;

/// <summary>Headless Avalonia with real Skia rendering and HarfBuzz text shaping, so layout and frames are real.</summary>
public static class TestAppBuilder
{
    public static AppBuilder BuildAvaloniaApp() =>
        AppBuilder.Configure<OvenlyApplication>()
            .UseSkia()
            .UseHarfBuzz()
            .WithInterFont()
            .UseHeadless(new AvaloniaHeadlessPlatformOptions { UseHeadlessDrawing = false });
}
