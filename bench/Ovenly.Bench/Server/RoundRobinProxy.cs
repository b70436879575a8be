/*
 * Spreads HTTP requests over several server instances and hides the loss of one from the clients
 * where it can. ForwardAsync reads a request whole, asks Pick for an instance and relays the
 * answer, moving on to another pick after a failure. ProbeAsync runs beside it from construction
 * until disposal. Both report trouble through Backend.PassOver, and Pick reads the result through
 * Backend.Up, so that time stamp is the only health state they share.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ovenly.Bench.Server;

/// <summary>
/// A small reverse proxy in the benchmark's process, standing in for nginx: requests go to the instances in
/// turn; an instance whose connection fails or that answers 503 is passed over for two seconds and the request
/// goes to the next one (like nginx's <c>proxy_next_upstream error timeout http_503</c>); every instance's
/// <c>/healthz</c> is probed twice a second. Request bodies are read whole first (the app's are small forms), so
/// a request can be sent again.
/// </summary>
public sealed class RoundRobinProxy : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly Backend[] _backends;
    /// <summary>
    /// An invoker returns once the headers have arrived and leaves the body to be streamed, where
    /// HttpClient would by default buffer it. Redirects are not followed, so the client sees them
    /// as the instance sent them.
    /// </summary>
    private readonly HttpMessageInvoker _invoker = new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = 512,
        PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
        ConnectTimeout = TimeSpan.FromSeconds(2),
        UseProxy = false,
        AllowAutoRedirect = false,
    });
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _probe;
    /// <summary>
    /// Raised by concurrent requests through Interlocked. It may overflow into negative numbers,
    /// which Pick allows for.
    /// </summary>
    private int _next;
    private long _retried;

    /// <summary>
    /// The probe starts last because it runs on another thread and reads _backends straight away.
    /// </summary>
    private RoundRobinProxy(WebApplication app, Backend[] backends)
    {
        _app = app;
        _backends = backends;
        _probe = Task.Run(ProbeAsync);
    }

    /// <summary>Where the proxy listens.</summary>
    public Uri BaseAddress { get; private set; } = null!;

    /// <summary>Requests sent again to another instance after the first one failed.</summary>
    public long Retried => Interlocked.Read(ref _retried);

    /// <summary>
    /// The order matters: the proxy object must exist before its ForwardAsync can be registered,
    /// and the address is known only once the app has started.
    /// </summary>
    public static async Task<RoundRobinProxy> StartAsync(IEnumerable<Uri> instances)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port, which is read back below.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = 16 * 1024 * 1024);
        var app = builder.Build();
        var proxy = new RoundRobinProxy(app, instances.Select(u => new Backend(u)).ToArray());
        // This overload of Run only registers the final request handler; it does not start the app
        // or block.
        app.Run(proxy.ForwardAsync);
        await app.StartAsync();
        proxy.BaseAddress = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/') + "/");
        return proxy;
    }

    private async Task ForwardAsync(HttpContext context)
    {
        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body, context.RequestAborted);
        var bytes = body.ToArray();
        // Makes at most as many tries as there are instances, so with a single instance nothing is
        // sent a second time.
        for (var attempt = 0; attempt < _backends.Length; attempt++)
        {
            var backend = Pick();
            using var request = new HttpRequestMessage(new HttpMethod(context.Request.Method), new Uri(backend.Address, context.Request.Path.Value + context.Request.QueryString.Value));
            // A POST with an empty body still gets content, so that its Content-Type can be passed
            // on.
            if (bytes.Length > 0 || HttpMethods.IsPost(context.Request.Method))
            {
                request.Content = new ByteArrayContent(bytes);
                if (context.Request.ContentType is { } type)
                    request.Content.Headers.TryAddWithoutValidation("Content-Type", type);
            }
            if (context.Request.Headers.Authorization is { Count: > 0 } auth)
                request.Headers.TryAddWithoutValidation("Authorization", auth.ToString());
            try
            {
                using var response = await _invoker.SendAsync(request, context.RequestAborted);
                // On the last try a 503 is relayed to the client as it is. With two instances, the
                // first 503 leads to a second try and a second 503 is the answer.
                if (response.StatusCode == HttpStatusCode.ServiceUnavailable && attempt + 1 < _backends.Length)
                {
                    backend.PassOver();
                    Interlocked.Increment(ref _retried);
                    continue;
                }
                context.Response.StatusCode = (int)response.StatusCode;
                // These three headers describe the connection between proxy and instance, not the
                // answer, so they are not copied.
                foreach (var header in response.Headers)
                    if (header.Key is not ("Transfer-Encoding" or "Connection" or "Keep-Alive"))
                        context.Response.Headers[header.Key] = header.Value.ToArray();
                foreach (var header in response.Content.Headers)
                    context.Response.Headers[header.Key] = header.Value.ToArray();
                // Without a stated length Kestrel frames the body itself as it is streamed
                // through.
                context.Response.Headers.Remove("Content-Length");
                await response.Content.CopyToAsync(context.Response.Body, context.RequestAborted);
                return;
            }
            catch (HttpRequestException)
            {
                // The instance went away before or while answering: the other one takes the request.
                backend.PassOver();
                Interlocked.Increment(ref _retried);
            }
        }
        // Reached when the last try ends in an HttpRequestException and there is no answer to
        // relay.
        context.Response.StatusCode = StatusCodes.Status502BadGateway;
    }

    private Backend Pick()
    {
        for (var i = 0; i < _backends.Length; i++)
        {
            // The cast to uint keeps the index from going negative after the counter overflows.
            // With two instances, successive picks give 1, 0, 1, 0.
            var backend = _backends[(int)((uint)Interlocked.Increment(ref _next) % _backends.Length)];
            if (backend.Up)
                return backend;
        }
        // When every instance is passed over, one is still tried, as it may have recovered before
        // its two seconds are up.
        return _backends[(int)((uint)Interlocked.Increment(ref _next) % _backends.Length)];
    }

    /// <summary>
    /// A good probe changes nothing; an instance returns when its time runs out. A bad one renews
    /// the two seconds, and as a lone hanging instance is probed about every 1.5 s (1 s timeout,
    /// 0.5 s pause), it stays passed over.
    /// </summary>
    private async Task ProbeAsync()
    {
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(1) };
        while (!_stop.IsCancellationRequested)
        {
            foreach (var backend in _backends)
            {
                try
                {
                    using var health = await http.GetAsync(new Uri(backend.Address, "healthz"), _stop.Token);
                    if (health.StatusCode != HttpStatusCode.OK)
                        backend.PassOver();
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    backend.PassOver();
                }
            }
            // The cancellation is swallowed so that the loop ends through its condition and
            // DisposeAsync can await the task without an exception.
            try { await Task.Delay(500, _stop.Token); } catch (OperationCanceledException) { }
        }
    }

    /// <summary>
    /// The probe ends first, then the app stops, and only then is the invoker disposed, because
    /// requests being forwarded still use it.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        await _probe;
        await _app.StopAsync();
        await _app.DisposeAsync();
        _invoker.Dispose();
        _stop.Dispose();
    }

    private sealed class Backend(Uri address)
    {
        /// <summary>
        /// A time in milliseconds on the TickCount64 clock. It starts at 0, so a new instance
        /// counts as up; passed over at 10,000, it is up again from 12,000.
        /// </summary>
        private long _downUntil;

        public Uri Address { get; } = address;
        public bool Up => Environment.TickCount64 >= Interlocked.Read(ref _downUntil);
        public void PassOver() => Interlocked.Exchange(ref _downUntil, Environment.TickCount64 + 2000);
    }
}
