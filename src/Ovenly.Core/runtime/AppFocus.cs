namespace Ovenly.Runtime;

/// <summary>
/// Whether the app is in the foreground. On the desktop the window's activation stands for the phone's
/// focus gained and lost; controllers subscribe to <see cref="Changed"/> (the verification-state check runs
/// on every return to the foreground). Changes are reported on the main loop.
/// </summary>
public sealed class AppFocus(MainLoop loop)
{
    /// <summary>True while the app has focus; the app starts focused.</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>Raised with true when focus is gained and false when it is lost; never twice with the same value.</summary>
    public event Action<bool>? Changed;

    /// <summary>Reports the window's activation state.</summary>
    public void Set(bool focused)
    {
        if (focused == HasFocus) return;
        HasFocus = focused;
        loop.RunInside(() => MainLoop.Guard(() => Changed?.Invoke(focused)));
    }
}
