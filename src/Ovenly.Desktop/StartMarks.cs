using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Avalonia.Controls;
using Ovenly.Runtime;
using Ovenly.Shell;

namespace Ovenly.Desktop;

/// <summary>
/// With OVENLY_START_MARKS=1, the steps of start-up written as lines "ovenly: mark STEP T ms, jit N methods J ms, gc …"
/// on standard output: T is the time since the process started, N and J the methods the JIT had compiled by then
/// and the time it spent, then the collections so far, how many were full, their pauses, and (once the app
/// world runs) how many the shell asked for after stack changes. Steps: the backend started, the window's first frame drawn, the app world built, its
/// first frame drawn (world-drawn), the first frame drawn after the splash, the chapters drawn with their pictures. Read by the cold-start benchmark.
/// </summary>
internal static class StartMarks
{
    public static readonly bool On = Environment.GetEnvironmentVariable("OVENLY_START_MARKS") == "1";

    private static readonly object Gate = new();

    /// <summary>Writes the mark of <paramref name="step"/> at once.</summary>
    public static void Write(string step, AppWorld? world = null)
    {
        if (!On) return;
        using var self = Process.GetCurrentProcess();
        var since = DateTime.Now - self.StartTime;
        var line = string.Create(CultureInfo.InvariantCulture,
            $"ovenly: mark {step} {since.TotalMilliseconds:F0} ms, jit {JitInfo.GetCompiledMethodCount()} methods {JitInfo.GetCompilationTime().TotalMilliseconds:F0} ms, gc {GC.CollectionCount(0)} of them {GC.CollectionCount(2)} full, paused {GC.GetTotalPauseDuration().TotalMilliseconds:F0} ms{(world is null ? "" : $", {world.Manager.GcCount} asked after stack changes")}");
        lock (Gate)
        {
            Console.Out.WriteLine(line);
            Console.Out.Flush();
        }
    }

    /// <summary>Marks when the first frame of <paramref name="window"/> in which <paramref name="ready"/> held has been drawn.</summary>
    public static void WhenDrawn(TopLevel window, string step, Func<bool> ready, Func<AppWorld?>? world = null)
    {
        if (!On) return;
        DrawnFrames.WhenDrawn(window, ready, () => world?.Invoke(), w => Write(step, w));
    }

    /// <summary>The chapters panel is on top with its cells near the screen showing their pictures.</summary>
    public static bool ChaptersShown(AppWorld? world)
    {
        if (world is null || !world.ReceivedLinks.appOpened) return false;
        var chapters = world.Chapters;
        return world.Manager.Top == chapters && chapters.ListPanel.RealisedCount > 0
            && chapters._categoryCells.Where(chapters.ListPanel.IsRealised).All(c => !c.PictureWaiting && c.PictureLoad.IsCompleted);
    }
}
