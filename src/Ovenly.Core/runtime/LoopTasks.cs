namespace Ovenly.Runtime;

/// <summary>Starting resumable tasks on the main loop.</summary>
public static class LoopTasks
{
    /// <summary>
    /// Starts <paramref name="body"/> as a task of <paramref name="owner"/>. Its first step runs at once, inside
    /// the caller, up to its first await; every continuation runs on the owner's loop. Cancellation through the
    /// owner ends it quietly; any other exception is logged, never thrown at the caller.
    /// </summary>
    public static Task StartTask(this ITaskOwner owner, Func<CancellationToken, Task> body, string name = "task")
    {
        var loop = owner.Loop;
        var ct = owner.Lifetime;
        if (ct.IsCancellationRequested)
            return Task.CompletedTask;
        Task task = Task.CompletedTask;
        loop.RunInside(() =>
        {
            try { task = body(ct); }
            catch (Exception e) { task = Task.FromException(e); }
        });
        return Observe(task, name);
    }

    /// <summary>
    /// Awaits outside work (an HTTP request) and ends the task quietly if its owner went away meanwhile, so an
    /// answer that arrives after its screen was destroyed never touches state.
    /// </summary>
    public static async Task<T> OwnedBy<T>(this Task<T> work, CancellationToken ct)
    {
        var result = await work;
        ct.ThrowIfCancellationRequested();
        return result;
    }

    /// <inheritdoc cref="OwnedBy{T}(Task{T}, CancellationToken)"/>
    public static async Task OwnedBy(this Task work, CancellationToken ct)
    {
        await work;
        ct.ThrowIfCancellationRequested();
    }

    private static async Task Observe(Task task, string name)
    {
        try { await task.ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        catch (Exception e) { Log.Error("task", $"Task '{name}' failed: {e}"); }
    }
}
