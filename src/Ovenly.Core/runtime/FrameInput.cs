namespace Ovenly.Runtime;

/// <summary>
/// Pointer and back-key input as a frame sees it. Input events arrive between frames; a press is counted in
/// the next frame that runs, so code polling once per frame (the splash, tap-to-dismiss overlays) sees each
/// tap exactly once.
/// </summary>
/// <remarks>
/// The back key is a press, not a held state: every press (Escape going down, the mouse back button) is one
/// step back, taken in the next frame even when the key came up again before it. A held key steps again only
/// as the keyboard repeats it, and a repeat that comes while the last step is still waiting for its frame is
/// dropped, so a stalled frame never turns a long press into a burst of steps.
/// </remarks>
public sealed class FrameInput(MainLoop loop)
{
    private long _pressFrame = -1;
    private BackSource _held;
    private int _backPresses;

    /// <summary>True during the frame in which the primary pointer went down.</summary>
    public bool PrimaryPressedThisFrame => _pressFrame == loop.FrameCount;

    /// <summary>True while Escape or the mouse back button is held.</summary>
    public bool BackHeld => _held != BackSource.None;

    /// <summary>Back presses not yet taken by a frame.</summary>
    public int PendingBackPresses => _backPresses;

    /// <summary>Records a press of the primary pointer (a tap) for the coming frame.</summary>
    public void PrimaryPressed()
    {
        _pressFrame = loop.FrameCount + 1;
        loop.Wake();
    }

    /// <summary>
    /// Records that one back source (Escape, mouse back button) went down. A key-down of a source already held
    /// is the keyboard's repeat: it counts only when no step is waiting.
    /// </summary>
    public void BackDown(BackSource source)
    {
        var repeat = (_held & source) != 0;
        _held |= source;
        if (!repeat || _backPresses == 0) _backPresses++;
        loop.Wake();
    }

    /// <summary>
    /// Records that one back source went down and its press was used up at once (it closed an overlay): the
    /// source is held, so the keyboard's repeats of it count as repeats, but no step back waits for a frame.
    /// </summary>
    public void BackHandled(BackSource source) => _held |= source;

    /// <summary>Records that one back source came up; a press made before it still counts.</summary>
    public void BackUp(BackSource source) => _held &= ~source;

    /// <summary>Takes one waiting back press, if any: one step back per frame at most.</summary>
    public bool TakeBackPress()
    {
        if (_backPresses == 0) return false;
        _backPresses--;
        // The next press waits for the next frame: ask for it, so an idle loop does not leave it waiting.
        if (_backPresses > 0) loop.Wake();
        return true;
    }

    /// <summary>Releases everything held (the window lost focus and will not see the key-up).</summary>
    public void ReleaseAll() => _held = BackSource.None;
}
