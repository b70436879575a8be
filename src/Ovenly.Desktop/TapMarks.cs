using System.Diagnostics;
using System.Globalization;
using Avalonia.Input;
using Avalonia.Interactivity;
using Avalonia.Rendering.Composition;
using Ovenly.Shell;

namespace Ovenly.Desktop;

/// <summary>
/// With OVENLY_TAP_MARKS=1, what a tap from outside did, as lines "ovenly: tap STEP T" on standard output, T the
/// monotonic clock in milliseconds (the clock <see cref="Stopwatch"/> reads, the same in every process of the
/// machine): every pointer release the window receives ("released"), then the frame after it in which a recipe
/// page not shown before, or the shopping page, went on top: as the frame starts ("recipe-frame NAME",
/// "shopping-frame"), when the render thread takes up its changes ("recipe-taken NAME", "shopping-taken") and once
/// it has drawn them ("recipe-drawn NAME", "shopping-drawn"). Read by the window-taps benchmark beside the window's pixels.
/// With OVENLY_NO_SLIDES=1 as well, panels take their place at once instead of sliding there.
/// </summary>
internal static class TapMarks
{
    public static readonly bool On = Environment.GetEnvironmentVariable("OVENLY_TAP_MARKS") == "1";

    private static readonly bool NoSlides = Environment.GetEnvironmentVariable("OVENLY_NO_SLIDES") == "1";

    // Frames watched after a release before giving up on it.
    private const int FramesWatched = 180;

    private static readonly object Gate = new();

    /// <summary>Starts marking the taps of <paramref name="window"/>, which shows its app world.</summary>
    public static void Watch(MainWindow window)
    {
        if (!On) return;
        if (NoSlides && window.World is { } world)
            foreach (var panel in world.Manager._dwPanels)
                panel.Transitions = null;
        window.AddHandler(InputElement.PointerReleasedEvent, (_, _) => Released(window), RoutingStrategies.Tunnel, handledEventsToo: true);
    }

    private static void Released(MainWindow window)
    {
        Write("released");
        if (window.World is not { } world) return;
        var recipe = world.Manager.Top == world.RecipePage ? world.RecipePage._recipename : null;
        var shopping = world.Manager._dwPanels[dishwiseManager.ShoppingPanel];
        var wasShopping = world.Manager.Top == shopping;
        var frames = 0;
        void Frame(TimeSpan _)
        {
            string? page = null;
            if (world.Manager.Top == world.RecipePage && world.RecipePage._recipename is { Length: > 0 } name && name != recipe)
                page = "recipe";
            else if (!wasShopping && world.Manager.Top == shopping)
                page = "shopping";
            if (page is null)
            {
                if (++frames < FramesWatched) window.RequestAnimationFrame(Frame);
                return;
            }
            var named = page == "recipe" ? " " + world.RecipePage._recipename : "";
            Write(page + "-frame" + named);
            // The changes of this frame go to the render thread in the next batch; its end is the page drawn.
            // Taken up by the render thread at its next tick ("-taken"), then drawn and put on the screen.
            if (ElementComposition.GetElementVisual(window)?.Compositor is not { } compositor) return;
            var batch = compositor.RequestCompositionBatchCommitAsync();
            batch.Processed.ContinueWith(_ => Write(page + "-taken" + named), TaskContinuationOptions.ExecuteSynchronously);
            batch.Rendered.ContinueWith(_ => Write(page + "-drawn" + named), TaskContinuationOptions.ExecuteSynchronously);
        }
        window.RequestAnimationFrame(Frame);
    }

    private static void Write(string step)
    {
        var now = Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;
        var line = string.Create(CultureInfo.InvariantCulture, $"ovenly: tap {step} {now:F3}");
        lock (Gate)
        {
            Console.Out.WriteLine(line);
            Console.Out.Flush();
        }
    }
}
