using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Ovenly.Platform;

/// <summary>
/// Windows: keeps the display on with <c>SetThreadExecutionState(ES_CONTINUOUS | ES_DISPLAY_REQUIRED)</c> and
/// gives it back with <c>SetThreadExecutionState(ES_CONTINUOUS)</c>. The state belongs to the calling thread, so
/// both calls come from the main loop's thread (the UI thread), and it ends with the process.
/// </summary>
[SupportedOSPlatform("windows")]
public sealed class WindowsScreenAwake : IScreenAwake
{
    private const uint EsContinuous = 0x80000000;
    private const uint EsDisplayRequired = 0x00000002;

    /// <inheritdoc />
    public bool IsHeld { get; private set; }

    /// <inheritdoc />
    public void Hold(string reason)
    {
        if (IsHeld) return;
        IsHeld = true;
        SetThreadExecutionState(EsContinuous | EsDisplayRequired);
    }

    /// <inheritdoc />
    public void Release()
    {
        if (!IsHeld) return;
        IsHeld = false;
        SetThreadExecutionState(EsContinuous);
    }

    [DllImport("kernel32.dll")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    private static extern uint SetThreadExecutionState(uint esFlags);
}
