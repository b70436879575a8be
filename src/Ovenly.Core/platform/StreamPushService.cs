/*
 * Keeps a long-lived HTTP event stream going while a token or message handler is attached. Adding
 * or removing a handler calls Changed under _gate, which starts or cancels a background RunAsync
 * loop. Each pass of that loop takes the stored token or registers for one, announces it if it is
 * new to this run, and reads events until the stream ends; then it waits and tries again. Token,
 * message and connection callbacks are posted to the main loop. SubscribeAsync works apart from
 * the loop, but needs the token that registering has stored.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ovenly.Account;
using Ovenly.Config;
using Ovenly.Runtime;

namespace Ovenly.Platform;

/// <summary>
/// The push service over the reference server's push protocol: registers once (the token is kept in the secure
/// store, so a restart is the same device), hands the token over, and reads the registration's server-sent-event
/// stream, raising one <see cref="MessageReceived"/> per event on the main loop. When the stream drops or the
/// server is away it tries again after <see cref="PushBackoff"/>; a token the server no longer knows is replaced
/// by a new registration, announced like a token refresh.
/// </summary>
public sealed class StreamPushService : IPushService, IDisposable
{
    /// <summary>Secure-store key of the registration token.</summary>
    public const string TokenKey = "push_token";

    private const string Category = "push";

    private readonly OvenlyConfig _config;
    private readonly HttpClient _http;
    private readonly MainLoop _loop;
    private readonly ISecureStore _store;
    private readonly PushBackoff _backoff;
    private readonly TimeSpan _silence;
    private readonly object _gate = new();
    /// <summary>
    /// Backing fields of the two events, changed under _gate. Whether both are null decides if the
    /// stream should run, so a change to either must be followed by Changed.
    /// </summary>
    private EventHandler<TokenReceivedEventArgs>? _tokenReceived;
    private EventHandler<MessageReceivedEventArgs>? _messageReceived;
    /// <summary>
    /// Cancels the current run; null when no run is wanted.
    /// </summary>
    private CancellationTokenSource? _running;

    /// <summary>A client of the service at <see cref="OvenlyConfig.PushUrl"/>.</summary>
    /// <param name="silence">How long the stream may carry nothing (not even the server's keep-alive) before it counts as dropped.</param>
    public StreamPushService(OvenlyConfig config, HttpClient http, MainLoop loop, ISecureStore store, PushBackoff? backoff = null,
        TimeSpan? silence = null)
    {
        _config = config;
        _http = http;
        _loop = loop;
        _store = store;
        _backoff = backoff ?? PushBackoff.Default;
        // Has to be longer than the server's keep-alive period, or a healthy but idle stream would
        // be dropped.
        _silence = silence ?? TimeSpan.FromSeconds(45);
    }

    /// <summary>True while an event stream is open.</summary>
    public bool IsConnected { get; private set; }

    /// <summary>Raised on the main loop each time the event stream opens (first time and after each reconnection).</summary>
    public event Action? Connected;

    /// <inheritdoc />
    public event EventHandler<TokenReceivedEventArgs>? TokenReceived
    {
        // The handler change and the start or stop it causes share one lock, so two threads adding
        // first handlers cannot start two runs.
        add { lock (_gate) { _tokenReceived += value; Changed(); } }
        remove { lock (_gate) { _tokenReceived -= value; Changed(); } }
    }

    /// <inheritdoc />
    public event EventHandler<MessageReceivedEventArgs>? MessageReceived
    {
        add { lock (_gate) { _messageReceived += value; Changed(); } }
        remove { lock (_gate) { _messageReceived -= value; Changed(); } }
    }

    /// <summary>
    /// Built from the configuration at each use; trimming keeps a trailing slash in the setting
    /// from doubling the one added here.
    /// </summary>
    private string Root => _config.PushUrl.TrimEnd('/') + "/push/v1";

    /// <inheritdoc />
    public Task<DependencyStatus> CheckAvailabilityAsync(CancellationToken ct = default)
    {
        // Judges the form of the address alone, without contacting the server: it must be absolute
        // and use http or https.
        var ok = Uri.TryCreate(_config.PushUrl, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
        var done = new TaskCompletionSource<DependencyStatus>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The result is set from the main loop, so the task stays incomplete until the loop runs
        // this callback.
        _loop.Context.Post(_ => done.TrySetResult(ok ? DependencyStatus.Available : DependencyStatus.UnavailableInvalid), null);
        return done.Task;
    }

    /// <inheritdoc />
    public async Task SubscribeAsync(string topic)
    {
        var token = _store.Get(TokenKey);
        if (token is null)
        {
            Log.Warn(Category, $"Not subscribed to {topic}: no registration yet");
            return;
        }
        try
        {
            // Escaping keeps a topic within one path segment: "a/b" is sent as "a%2Fb".
            using var response = await _http.PostAsync($"{Root}/registrations/{token}/topics/{Uri.EscapeDataString(topic)}", null).ConfigureAwait(false);
            if (response.IsSuccessStatusCode) Log.Info(Category, $"Subscribed to {topic}");
            else Log.Warn(Category, $"Subscribing to {topic} failed: {(int)response.StatusCode}");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            Log.Warn(Category, $"Subscribing to {topic} failed: {e.Message}");
        }
    }

    /// <summary>Stops the stream for good.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            // Callbacks already posted read these fields when they run, so clearing them also
            // silences those; Changed then sees no handler and cancels the run.
            _tokenReceived = null;
            _messageReceived = null;
            Changed();
        }
    }

    // Under _gate: starts the stream with the first handler, stops it with the last.
    private void Changed()
    {
        var wanted = _tokenReceived is not null || _messageReceived is not null;
        if (wanted && _running is null)
        {
            // The lambda captures the local, not the field, which may be null or hold a later
            // run's source by the time the lambda executes.
            var running = _running = new CancellationTokenSource();
            _ = OffLoop.Run(() => RunAsync(running.Token));
        }
        else if (!wanted && _running is { } running)
        {
            _running = null;
            running.Cancel();
        }
    }

    private async Task RunAsync(CancellationToken ct)
    {
        // Failures in a row, which sets the length of the wait.
        var failures = 0;
        // Belongs to this run, so a new run announces the stored token again, while reconnections
        // within a run stay quiet unless the token changed.
        string? announced = null;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                var token = _store.Get(TokenKey) ?? await RegisterAsync(ct).ConfigureAwait(false);
                if (token != announced)
                {
                    announced = token;
                    Post(() => _tokenReceived?.Invoke(this, new TokenReceivedEventArgs(token)));
                }
                var outcome = await ReadEventsAsync(token, ct).ConfigureAwait(false);
                if (outcome == StreamEnd.UnknownToken)
                {
                    // The next pass finds no stored token and registers at once, without a wait.
                    // The stream never opened in this case, so there is no connected state to
                    // undo.
                    Log.Warn(Category, "The push service no longer knows this device; registering again");
                    _store.Remove(TokenKey);
                    continue;
                }
                // A stream that opened and then ended starts the count afresh, so the next wait is
                // Delay(1); one that closed before its first line keeps adding to it.
                if (outcome == StreamEnd.Opened)
                    failures = 0;
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                break;
            }
            catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or JsonException or InvalidOperationException)
            {
                // Cancellation without a stop request, such as a client timeout, lands here as an
                // ordinary failure. JsonException and InvalidOperationException cover a
                // registration answer of the wrong shape.
                Log.Info(Category, "The push service cannot be reached: " + e.Message);
            }
            SetConnected(false);
            var wait = _backoff.Delay(++failures);
            Log.Info(Category, $"Connecting to the push service again in {wait.TotalSeconds:0.###} s");
            try { await Task.Delay(wait, ct).ConfigureAwait(false); }
            catch (OperationCanceledException) { break; }
        }
        SetConnected(false);
    }

    private async Task<string> RegisterAsync(CancellationToken ct)
    {
        using var response = await _http.PostAsync(Root + "/registrations", null, ct).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        var answer = JsonNode.Parse(await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false));
        var token = answer?["token"] is JsonValue v && v.TryGetValue<string>(out var t) && t.Length > 0
            ? t
            : throw new JsonException("The registration answer has no token.");
        // Stored before it is returned, so the next pass and SubscribeAsync find it.
        _store.Set(TokenKey, token);
        Log.Info(Category, "Registered with the push service");
        return token;
    }

    private enum StreamEnd { NeverOpened, Opened, UnknownToken }

    private async Task<StreamEnd> ReadEventsAsync(string token, CancellationToken ct)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, $"{Root}/registrations/{token}/events");
        request.Headers.Accept.ParseAdd("text/event-stream");
        // Returns once the headers are in; waiting for the whole body would block for as long as
        // the stream lasts.
        using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
        // Tested before the general status check, which would turn it into an exception and have
        // the same token retried.
        if (response.StatusCode == HttpStatusCode.NotFound)
            return StreamEnd.UnknownToken;
        response.EnsureSuccessStatusCode();
        using var reader = new StreamReader(await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false));
        var opened = false;
        var data = new System.Text.StringBuilder();
        while (true)
        {
            // The server speaks at least every keep-alive period; a longer silence means the connection is gone.
            using var quiet = CancellationTokenSource.CreateLinkedTokenSource(ct);
            // Made anew for each line, so any line, even one that is ignored below, restarts the
            // silence period.
            quiet.CancelAfter(_silence);
            string? line;
            try { line = await reader.ReadLineAsync(quiet.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) when (!ct.IsCancellationRequested)
            {
                // A real stop does not match the filter and passes up to RunAsync, which ends the
                // run.
                Log.Info(Category, "The push stream went silent");
                return opened ? StreamEnd.Opened : StreamEnd.NeverOpened;
            }
            if (line is null)
                return opened ? StreamEnd.Opened : StreamEnd.NeverOpened;
            // Counts as open at the first line received, not at the success status.
            if (!opened)
            {
                opened = true;
                SetConnected(true);
                Log.Info(Category, "Push stream open");
            }
            if (line.Length == 0)
            {
                // A blank line ends an event. An event cut off by the end of the stream is never
                // dispatched.
                if (data.Length > 0) Dispatch(data.ToString());
                data.Clear();
            }
            else if (line.StartsWith("data:", StringComparison.Ordinal))
            {
                if (data.Length > 0) data.Append('\n');
                // Drops one optional space after the colon. The lines "data: {" and "data:}"
                // followed by a blank line give "{", a line break and "}". Other fields and
                // comment lines are skipped.
                data.Append(line.AsSpan(line.StartsWith("data: ", StringComparison.Ordinal) ? 6 : 5));
            }
        }
    }

    private void Dispatch(string json)
    {
        var message = Parse(json);
        if (message is null)
        {
            Log.Warn(Category, "A push event that is not a message was ignored");
            return;
        }
        Post(() => _messageReceived?.Invoke(this, new MessageReceivedEventArgs(message)));
    }

    /// <summary>Reads one event of the stream; null when it is not a message.</summary>
    public static PushMessage? Parse(string json)
    {
        try
        {
            // The JSON literal null, arrays and bare values are valid JSON but not messages, so
            // they give null too.
            if (JsonNode.Parse(json) is not JsonObject e)
                return null;
            PushNotification? notification = null;
            if (e["notification"] is JsonObject n)
                notification = new PushNotification(Text(n["title"]) ?? "", Text(n["body"]) ?? "");
            var data = new Dictionary<string, string>(StringComparer.Ordinal);
            // Entries whose value is not a string are left out: {"a":"1","b":2} keeps just a.
            if (e["data"] is JsonObject d)
                foreach (var (key, value) in d)
                    if (Text(value) is { } s) data[key] = s;
            return new PushMessage(Text(e["from"]) ?? "", notification, data);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string? Text(JsonNode? node) => node is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    private void SetConnected(bool connected)
    {
        // Repeated calls with the same state do nothing, so Connected is raised once per opening;
        // losing the connection raises no event.
        if (IsConnected == connected) return;
        IsConnected = connected;
        if (connected) Post(() => Connected?.Invoke());
    }

    private void Post(Action action) => _loop.Context.Post(_ => MainLoop.Guard(action), null);
}
