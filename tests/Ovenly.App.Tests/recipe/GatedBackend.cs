namespace Ovenly.Tests.Recipe;

/// <summary>
/// HTTP to the real backend, with the answers of one script held back until the test lets them through, each
/// on its own: a slow network made exact. With <c>fail</c> that script answers 503 every time instead.
/// </summary>
internal sealed class GatedBackend(string script, bool fail = false) : DelegatingHandler(new SocketsHttpHandler())
{
    private readonly List<TaskCompletionSource> _gates = [];
    private bool _open;

    /// <summary>Requests to the held script so far.</summary>
    public int Held
    {
        get { lock (_gates) return _gates.Count; }
    }

    /// <summary>Lets the answer to the <paramref name="request"/>-th held request (from 0) through.</summary>
    public void Release(int request)
    {
        lock (_gates) _gates[request].TrySetResult();
    }

    /// <summary>Lets every held answer, and every later one, through.</summary>
    public void Release()
    {
        lock (_gates)
        {
            _open = true;
            foreach (var gate in _gates) gate.TrySetResult();
        }
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var held = request.RequestUri!.AbsolutePath.EndsWith(script, StringComparison.Ordinal);
        if (held && fail)
        {
            lock (_gates) _gates.Add(new TaskCompletionSource());
            return new HttpResponseMessage(System.Net.HttpStatusCode.ServiceUnavailable) { Content = new StringContent("") };
        }
        var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        if (!held) return response;
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gates)
        {
            if (_open) gate.TrySetResult();
            _gates.Add(gate);
        }
        await gate.Task.WaitAsync(cancellationToken).ConfigureAwait(false);
        return response;
    }
}
