using System.Net;
using Ovenly.Platform;
using Ovenly.Runtime;

namespace Ovenly.Tests.Platform;

/// <summary>
/// Requests sent while the built-in backend is still starting are held, not refused: they go out the moment it
/// listens; a backend that failed to start makes them transport errors (the app's connection dialog), and a
/// cancelled request stops waiting.
/// </summary>
public sealed class WaitForBackendHandlerTests
{
    [Fact]
    public async Task A_request_waits_for_the_backend_then_goes_out()
    {
        var starting = new TaskCompletionSource();
        var backend = new CountingHandler();
        using var http = new HttpClient(new WaitForBackendHandler(starting.Task) { InnerHandler = backend });

        var answer = AppHttp.ExchangeAsync(http, new HttpRequestMessage(HttpMethod.Get, "http://127.0.0.1:1/ovenly_WIP/api/x.php"), 1000, TestContext.Current.CancellationToken);
        await Task.Delay(50, TestContext.Current.CancellationToken);
        Assert.False(answer.IsCompleted);
        Assert.Equal(0, backend.Sent);

        starting.SetResult();
        var arrived = await answer;
        Assert.True(arrived.Arrived);
        Assert.Equal("ok", arrived.Text);
        Assert.Equal(1, backend.Sent);
    }

    [Fact]
    public async Task A_backend_that_failed_to_start_gives_a_transport_error_and_sends_nothing()
    {
        var backend = new CountingHandler();
        using var http = new HttpClient(new WaitForBackendHandler(Task.FromException(new IOException("address in use"))) { InnerHandler = backend });

        var answer = await AppHttp.ExchangeAsync(http, new HttpRequestMessage(HttpMethod.Get, "http://127.0.0.1:1/x"), 1000, TestContext.Current.CancellationToken);

        Assert.False(answer.Arrived);
        Assert.Equal(0, backend.Sent);
    }

    [Fact]
    public async Task A_cancelled_request_stops_waiting()
    {
        using var http = new HttpClient(new WaitForBackendHandler(new TaskCompletionSource().Task) { InnerHandler = new CountingHandler() });
        using var cancel = new CancellationTokenSource();

        var answer = AppHttp.ExchangeAsync(http, new HttpRequestMessage(HttpMethod.Get, "http://127.0.0.1:1/x"), 1000, cancel.Token);
        await cancel.CancelAsync();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => answer);
    }

    /// <summary>Stands in for the socket: answers "ok" and counts what was sent.</summary>
    private sealed class CountingHandler : HttpMessageHandler
    {
        public int Sent;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Interlocked.Increment(ref Sent);
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("ok") });
        }
    }
}
