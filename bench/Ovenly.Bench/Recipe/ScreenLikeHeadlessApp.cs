using Avalonia;
using Avalonia.Headless;
using Avalonia.Platform;
using Ovenly;

namespace Ovenly.Bench.Recipe;

/// <summary>
/// The tests' headless set-up (real Skia drawing, HarfBuzz text), with the window's frame buffer in the pixel
/// format of a real X11 window (BGRA) instead of the headless default (RGBA): otherwise every frame is
/// converted pixel by pixel on its way to the frame buffer, a cost no window on the screen pays.
/// Pass it to <c>HeadlessUnitTestSession.StartNew</c>.
/// </summary>
public static class ScreenLikeHeadlessApp
{
    /// <summary>The builder a headless session starts from.</summary>
    public static AppBuilder BuildAvaloniaApp() =>
        AppBuilder.Configure<OvenlyApplication>()
            .UseSkia()
            .UseHarfBuzz()
            .WithInterFont()
            .UseHeadless(new AvaloniaHeadlessPlatformOptions { UseHeadlessDrawing = false, FrameBufferFormat = PixelFormat.Bgra8888 });
}
