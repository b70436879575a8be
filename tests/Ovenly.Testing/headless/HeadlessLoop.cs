using Avalonia.Threading;
using Ovenly.Runtime;

namespace Ovenly.Testing;

/// <summary>A frame of a hand-driven loop in a headless window: the loop's step, then the UI thread's queued work.</summary>
public static class HeadlessLoop
{
    /// <summary>Steps <paramref name="loop"/> one 60 Hz frame and runs the layout and input queued meanwhile.</summary>
    public static void Frame(MainLoop loop)
    {
        loop.Step();
        Dispatcher.UIThread.RunJobs();
    }

    /// <summary><see cref="Frame"/> as the frame a <see cref="LoopRunning.RunUntil"/> wait runs.</summary>
    public static Action Frames(MainLoop loop) => () => Frame(loop);
}
