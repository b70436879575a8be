using System.Net;

namespace Ovenly.Tests.Backend;

/// <summary>
/// Plays the network: records each request as it is sent and answers it from a script keyed by script path.
/// A reply may be held back until the test releases it, so arrival order is the test's choice.
/// </summary>
public sealed class ScriptedHandler : HttpMessageHandler
{
    private readonly Dictionary<string, Queue<Reply>> _script = [];

    public List<Sent> Requests { get; } = [];

    /// <summary>Answers the next request to <paramref name="path"/> with <paramref name="reply"/>.</summary>
    public ScriptedHandler On(string path, Reply reply)
    {
        if (!_script.TryGetValue(path, out var queue))
            _script[path] = queue = new Queue<Reply>();
        queue.Enqueue(reply);
        return this;
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var body = request.Content is null ? null : await request.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
        var path = request.RequestUri!.AbsolutePath;
        var script = path.StartsWith("/ovenly_WIP/api", StringComparison.Ordinal) ? path["/ovenly_WIP/api".Length..] : path;
        Requests.Add(new Sent(request.Method.Method, script, request.Content?.Headers.ContentType?.MediaType, body));
        var reply = _script.TryGetValue(script, out var queue) && queue.Count > 0 ? queue.Dequeue() : Reply.Body("");
        if (reply.Gate is not null)
            await reply.Gate.Task.WaitAsync(cancellationToken).ConfigureAwait(false);
        if (reply.Failure is not null)
            throw new HttpRequestException(reply.Failure);
        return new HttpResponseMessage(reply.Status) { Content = new StringContent(reply.Text) };
    }

    public sealed record Sent(string Method, string Path, string? ContentType, string? Body);

    public sealed class Reply
    {
        public string Text { get; private init; } = "";
        public HttpStatusCode Status { get; private init; } = HttpStatusCode.OK;
        public string? Failure { get; private init; }
        public TaskCompletionSource? Gate { get; private init; }

        public static Reply Body(string text) => new() { Text = text };

        public static Reply Status500() => new() { Status = HttpStatusCode.InternalServerError, Text = "<html>Internal error</html>" };

        public static Reply WithStatus(HttpStatusCode status, string text) => new() { Status = status, Text = text };

        public static Reply NoConnection() => new() { Failure = "Connection refused" };

        /// <summary>Answers <paramref name="text"/> only once <see cref="Release"/> is called.</summary>
        public static Reply Held(string text) => new() { Text = text, Gate = new TaskCompletionSource() };

        public void Release() => Gate!.SetResult();
    }
}
