using Avalonia;
using Avalonia.Headless;

namespace Ovenly.Testing;

/// <summary>
/// Headless Avalonia with real Skia rendering and HarfBuzz text shaping, so layout and frames are real: the one
/// set-up of the app's tests and benchmarks. Name the closed type in a test assembly's
/// <c>[assembly: AvaloniaTestApplication(typeof(HeadlessApp&lt;OvenlyApplication&gt;))]</c>, or pass it to
/// <c>HeadlessUnitTestSession.StartNew</c>.
/// </summary>
/// <typeparam name="TApp">The application the session runs.</typeparam>
public static class HeadlessApp<TApp> where TApp : Application, new()
{
    /// <summary>The builder a headless session starts from.</summary>
    public static AppBuilder BuildAvaloniaApp() =>
        AppBuilder.Configure<TApp>()
            .UseSkia()
            .UseHarfBuzz()
            .WithInterFont()
            .UseHeadless(new AvaloniaHeadlessPlatformOptions { UseHeadlessDrawing = false });
}
