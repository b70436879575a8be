using System.Net;

namespace Ovenly.Tests.Runtime;

/// <summary>
/// Plays a server that answers every request with a huge body (64 MiB, made as it is read), with or without
/// declaring its length, and counts how many bytes the client pulled before it let go.
/// </summary>
internal sealed class RunawayAnswer(bool declaresLength) : HttpMessageHandler
{
    public const long Size = 64L * 1024 * 1024;

    private long _pulled;

    public long Pulled => Interlocked.Read(ref _pulled);

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        var content = new StreamContent(new Body(this));
        if (declaresLength) content.Headers.ContentLength = Size;
        return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = content, RequestMessage = request });
    }

    private sealed class Body(RunawayAnswer owner) : Stream
    {
        private long _position;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _position; set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count)
        {
            var n = (int)Math.Min(count, Size - _position);
            buffer.AsSpan(offset, n).Fill((byte)' ');
            _position += n;
            Interlocked.Add(ref owner._pulled, n);
            return n;
        }

        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
