namespace Ovenly.Runtime;

/// <summary>
/// Pointer and back-key state as a frame sees it. Input events arrive between frames; a press is counted in
/// the next frame that runs, so code polling once per frame (the splash, tap-to-dismiss overlays) sees each
/// tap exactly once. The back key is a held state: while it is down every frame sees it.
/// </summary>
public sealed class FrameInput(MainLoop loop)
{
    private long _pressFrame = -1;
    private BackSource _held;

    /// <summary>True during the frame in which the primary pointer went down.</summary>
    public bool PrimaryPressedThisFrame => _pressFrame == loop.FrameCount;

    /// <summary>True while Escape or the mouse back button is held.</summary>
    public bool BackHeld => _held != BackSource.None;

    /// <summary>Records a press of the primary pointer (a tap) for the coming frame.</summary>
    public void PrimaryPressed() => _pressFrame = loop.FrameCount + 1;

    /// <summary>Records that one back source (Escape, mouse back button) went down.</summary>
    public void BackDown(BackSource source) => _held |= source;

    /// <summary>Records that one back source came up.</summary>
    public void BackUp(BackSource source) => _held &= ~source;

    /// <summary>Releases everything held (the window lost focus and will not see the key-up).</summary>
    public void ReleaseAll() => _held = BackSource.None;
}
