namespace Ovenly.Runtime;

/// <summary>Handle of a delayed call on the main loop; keep it to cancel the call before it runs.</summary>
public sealed class LoopTimer
{
    private readonly Action _action;

    internal LoopTimer(Action action, double dueTime)
    {
        _action = action;
        DueTime = dueTime;
    }

    /// <summary>Loop time at which the call runs.</summary>
    public double DueTime { get; }

    public bool IsCancelled { get; private set; }

    public bool HasRun { get; private set; }

    public void Cancel() => IsCancelled = true;

    internal void Fire()
    {
        HasRun = true;
        _action();
    }
}
