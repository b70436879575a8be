using System.Diagnostics;
using Ovenly.Runtime;

namespace Ovenly.Browse;

/// <summary>
/// Decodes pictures on the main loop a few at a time: each frame decodes queued pictures until its budget is
/// spent (always at least one), so a list of hundreds of cells never stalls a frame with decoding. It runs
/// per frame only while pictures wait, so an idle app is not kept awake by an empty queue.
/// </summary>
public sealed class PictureDecodeQueue : IDisposable
{
    private readonly Queue<Job> _jobs = new();
    private readonly MainLoop _loop;
    private IDisposable? _update;
    private bool _disposed;

    /// <summary>Creates the queue on <paramref name="loop"/>.</summary>
    public PictureDecodeQueue(MainLoop loop, TimeSpan? budget = null)
    {
        Budget = budget ?? TimeSpan.FromMilliseconds(6);
        _loop = loop;
    }

    /// <summary>Decoding time allowed per frame.</summary>
    public TimeSpan Budget { get; }

    /// <summary>Pictures waiting to be decoded.</summary>
    public int Pending => _jobs.Count;

    /// <summary>
    /// Decodes <paramref name="bytes"/> on a coming frame, at <paramref name="width"/> pixels across when the
    /// picture is wider (see <see cref="PictureDecoder.Decode"/>); the task ends quietly if <paramref name="ct"/> is
    /// cancelled first.
    /// </summary>
    public Task<DecodedPicture?> Decode(byte[] bytes, CancellationToken ct, int width = 0) =>
        Decode(bytes, ct, width > 0 ? () => width : null);

    /// <summary>
    /// <see cref="Decode(byte[], CancellationToken, int)"/> with the width asked when the picture is decoded, on
    /// a later frame: a cell's drawn width is known by then, after the layout that brought it near the screen.
    /// </summary>
    public Task<DecodedPicture?> Decode(byte[] bytes, CancellationToken ct, Func<int>? width)
    {
        var tcs = new TaskCompletionSource<DecodedPicture?>();
        if (_disposed)
        {
            tcs.TrySetCanceled();
            return tcs.Task;
        }
        _jobs.Enqueue(new Job(bytes, width, tcs, ct));
        _update ??= _loop.Update(RunFrame);
        return tcs.Task;
    }

    private void RunFrame()
    {
        var clock = Stopwatch.StartNew();
        var done = 0;
        while (_jobs.Count > 0 && (done == 0 || clock.Elapsed < Budget))
        {
            var job = _jobs.Dequeue();
            if (job.Ct.IsCancellationRequested)
            {
                job.Result.TrySetCanceled(job.Ct);
                continue;
            }
            job.Result.TrySetResult(PictureDecoder.Decode(job.Bytes, job.Width?.Invoke() ?? 0));
            done++;
        }
        if (_jobs.Count == 0)
        {
            _update?.Dispose();
            _update = null;
        }
    }

    /// <summary>Stops decoding; waiting loads end.</summary>
    public void Dispose()
    {
        _disposed = true;
        _update?.Dispose();
        _update = null;
        while (_jobs.Count > 0)
            _jobs.Dequeue().Result.TrySetCanceled();
    }

    private sealed record Job(byte[] Bytes, Func<int>? Width, TaskCompletionSource<DecodedPicture?> Result, CancellationToken Ct);
}
