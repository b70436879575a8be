namespace Ovenly.Runtime;

/// <summary>
/// One frame or timer wait of the main loop. Its cancellation registration lives exactly as long as the wait:
/// it is released the moment the wait completes or is cancelled, so a long-lived owner that waits every frame
/// keeps nothing alive in its token from waits that are over.
/// </summary>
internal sealed class LoopWait
{
    private readonly TaskCompletionSource _tcs = new();
    private CancellationTokenRegistration _registration;

    public Task Task => _tcs.Task;

    /// <summary>Cancels the wait (and <paramref name="timer"/>, when given) when <paramref name="ct"/> is cancelled.</summary>
    public void CancelWith(CancellationToken ct, LoopTimer? timer)
    {
        if (!ct.CanBeCanceled) return;
        _registration = ct.Register(() =>
        {
            timer?.Cancel();
            _tcs.TrySetCanceled(ct);
        });
        // A token cancelled already ran the callback inside Register; the registration then has nothing to hold.
        if (_tcs.Task.IsCompleted) _registration.Dispose();
    }

    public void Complete()
    {
        if (_tcs.TrySetResult())
            _registration.Dispose();
    }
}
