namespace Ovenly.Runtime;

/// <summary>
/// The lifetime of an owner's tasks: a token cancelled when the owner stops its tasks or is destroyed. Screen
/// elements keep one and name their loop themselves (<see cref="ITaskOwner"/>); <see cref="TaskOwner"/> is one
/// with its loop.
/// </summary>
public class TaskLifetime : IDisposable
{
    private CancellationTokenSource _lifetime = new();

    public CancellationToken Lifetime => _lifetime.Token;

    public bool IsDestroyed { get; private set; }

    /// <summary>Cancels every task started so far; the owner can start new ones afterwards.</summary>
    public void StopAllTasks()
    {
        var old = _lifetime;
        _lifetime = new CancellationTokenSource();
        old.Cancel();
        old.Dispose();
        if (IsDestroyed) _lifetime.Cancel();
    }

    /// <summary>Cancels every task for good.</summary>
    public void Destroy()
    {
        IsDestroyed = true;
        _lifetime.Cancel();
    }

    public void Dispose()
    {
        Destroy();
        GC.SuppressFinalize(this);
    }
}
