namespace Ovenly.Tests.Recipe;

/// <summary>
/// Passes every request on to the real server, except picture downloads whose path ends with a held name:
/// those wait until <see cref="Release"/>, so a test decides which picture answer arrives last.
/// </summary>
internal sealed class HeldPictures : DelegatingHandler
{
    private readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly string _held;

    public HeldPictures(string heldName) : base(new SocketsHttpHandler()) => _held = heldName;

    public int HeldRequests { get; private set; }

    private int _cancelled;

    /// <summary>Held requests whose sender gave up on them before they were released.</summary>
    public int Cancelled => Volatile.Read(ref _cancelled);

    public void Release() => _released.TrySetResult();

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        if (request.RequestUri!.AbsolutePath.EndsWith("/" + _held, StringComparison.Ordinal))
        {
            HeldRequests++;
            try { await _released.Task.WaitAsync(ct).ConfigureAwait(false); }
            catch (OperationCanceledException) { Interlocked.Increment(ref _cancelled); throw; }
        }
        return await base.SendAsync(request, ct);
    }
}
