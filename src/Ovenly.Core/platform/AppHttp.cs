using System.Net;

namespace Ovenly.Platform;

/// <summary>
/// The one way the app's clients (backend, identity, scan API, pictures, deep links) talk HTTP: one shared
/// client with no time-out of its own, one <see cref="TransportLimit"/> from sending to the last byte of the
/// answer, and one bounded read that looks at the headers first and stops at the caller's size limit, so a
/// runaway answer is never buffered whole before it is refused.
/// </summary>
public static class AppHttp
{
    /// <summary>The longest a request may take, sending and the whole answer included, before it counts as a transport error.</summary>
    public static readonly TimeSpan TransportLimit = TimeSpan.FromSeconds(100);

    /// <summary>The transport error of a request that ran into <see cref="TransportLimit"/>.</summary>
    public static string NoAnswerMessage => $"No answer within {TransportLimit.TotalSeconds:0} s";

    /// <summary>The transport error of an answer larger than its reader's limit.</summary>
    public const string TooLargeMessage = "Answer too large";

    /// <summary>
    /// The app's shared HTTP client: pooled connections renewed every few minutes, compressed answers, and no
    /// client-wide time-out (which would cut requests short of <see cref="TransportLimit"/> and misname the cause).
    /// With <paramref name="backendStarting"/> every request first waits for that backend to listen.
    /// </summary>
    public static HttpClient CreateSharedClient(Task? backendStarting = null)
    {
        HttpMessageHandler handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = DecompressionMethods.All,
        };
        if (backendStarting is not null)
            handler = new WaitForBackendHandler(backendStarting) { InnerHandler = handler };
        // The one place the app makes an HTTP client (every other construction is banned).
#pragma warning disable RS0030
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
#pragma warning restore RS0030
    }

    /// <summary>
    /// Sends <paramref name="request"/> (and disposes it) and reads at most <paramref name="maxBytes"/> of the
    /// answer, all within <see cref="TransportLimit"/> as measured by <paramref name="clock"/>. Transport
    /// failures come back as <see cref="HttpAnswer.Error"/>; only the caller's own cancellation throws.
    /// </summary>
    public static async Task<HttpAnswer> ExchangeAsync(HttpClient http, HttpRequestMessage request, int maxBytes, CancellationToken ct, TimeProvider? clock = null)
    {
        using var limit = new CancellationTokenSource(TransportLimit, clock ?? TimeProvider.System);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(ct, limit.Token);
        try
        {
            using (request)
            using (var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false))
            {
                var status = (int)response.StatusCode;
                var body = await ReadBoundedAsync(response.Content, maxBytes, linked.Token).ConfigureAwait(false);
                return body is null
                    ? new HttpAnswer(status, response.ReasonPhrase, [], TooLargeMessage)
                    : new HttpAnswer(status, response.ReasonPhrase, body, null);
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            throw;
        }
        catch (OperationCanceledException)
        {
            return new HttpAnswer(0, null, [], NoAnswerMessage);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or NotSupportedException)
        {
            return new HttpAnswer(0, null, [], e.Message);
        }
    }

    /// <summary>
    /// The body, or null as soon as it is known to exceed <paramref name="maxBytes"/>: from the declared length
    /// before a byte is read, else from the bytes read so far (never more than the limit plus one chunk).
    /// </summary>
    public static async Task<byte[]?> ReadBoundedAsync(HttpContent content, int maxBytes, CancellationToken ct)
    {
        if (content.Headers.ContentLength > maxBytes)
            return null;
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[Math.Min(81920, maxBytes + 1)];
        int read;
        while ((read = await stream.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > maxBytes)
                return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }
}

/// <summary>
/// What came back from one exchange: the status and body when an answer arrived within its limits, else a
/// transport <see cref="Error"/> with an empty body.
/// </summary>
public sealed record HttpAnswer(int Status, string? Reason, byte[] Body, string? Error)
{
    /// <summary>An answer arrived (of any status) and was read whole.</summary>
    public bool Arrived => Error is null;

    /// <summary>The body as UTF-8 text without a byte-order mark.</summary>
    public string Text
    {
        get
        {
            var text = System.Text.Encoding.UTF8.GetString(Body);
            return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
        }
    }
}
