namespace Ovenly.Runtime;

/// <summary>A plain owner of tasks, for controllers and other objects that are not screen elements.</summary>
public class TaskOwner : ITaskOwner, IDisposable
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
