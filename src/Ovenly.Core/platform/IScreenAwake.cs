namespace Ovenly.Platform;

/// <summary>
/// Keeps the screen from dimming and locking while the cook follows a recipe. <see cref="Hold"/> and
/// <see cref="Release"/> are called on the main loop and never fail: where the platform cannot keep the screen
/// on, the screen simply follows its own sleep timeout.
/// </summary>
/// <remarks>
/// Desktop Linux: org.freedesktop.ScreenSaver.Inhibit over the session bus (<see cref="ScreenSaverInhibit"/>).
/// Windows: <c>SetThreadExecutionState(ES_CONTINUOUS | ES_DISPLAY_REQUIRED)</c> on hold and
/// <c>SetThreadExecutionState(ES_CONTINUOUS)</c> on release, from the UI thread (<see cref="WindowsScreenAwake"/>). macOS:
/// <c>IOPMAssertionCreateWithName(kIOPMAssertionTypePreventUserIdleDisplaySleep, kIOPMAssertionLevelOn, reason, out id)</c>
/// on hold and <c>IOPMAssertionRelease(id)</c> on release. On every platform the hold ends with the process.
/// </remarks>
public interface IScreenAwake
{
    /// <summary>True from <see cref="Hold"/> until <see cref="Release"/>.</summary>
    bool IsHeld { get; }

    /// <summary>Asks the platform to keep the screen on; a second hold while held does nothing.</summary>
    void Hold(string reason);

    /// <summary>Gives the screen back to its sleep timeout; does nothing when not held.</summary>
    void Release();
}
