using System.Diagnostics;
using Ovenly.Runtime;

namespace Ovenly.Browse;

/// <summary>
/// Decodes pictures a few at a time, handing each to its caller on the main loop. On the loop itself (no
/// workers) each frame decodes queued pictures until its budget is spent (always at least one), so a list of
/// hundreds of cells never stalls a frame with decoding. With workers, each frame starts queued pictures on the
/// thread pool, at most that many decoding at once, and hands the ones decoded since the last frame to their callers; a
/// screen of pictures is then decoded in parallel in a frame or two instead of one by one. Either way it runs per
/// frame only while pictures wait, so an idle app is not kept awake by an empty queue.
/// </summary>
public sealed class PictureDecodeQueue : IDisposable
{
    private readonly Queue<Job> _jobs = new();
    private readonly Queue<(Job Job, DecodedPicture? Picture)> _decoded = new();
    private readonly MainLoop _loop;
    private IDisposable? _update;
    private readonly Queue<(Job Job, int Width)> _waiting = new();
    private int _runners;
    private int _decoding;
    private bool _disposed;

    /// <summary>
    /// Creates the queue on <paramref name="loop"/>: decoding on the loop within <paramref name="budget"/> per frame,
    /// or, with <paramref name="workers"/> above zero, off the loop on at most that many pool threads at once.
    /// </summary>
    public PictureDecodeQueue(MainLoop loop, TimeSpan? budget = null, int workers = 0)
    {
        Budget = budget ?? TimeSpan.FromMilliseconds(6);
        Workers = Math.Max(0, workers);
        _loop = loop;
    }

    /// <summary>Decoding time allowed per frame on the loop (without workers).</summary>
    public TimeSpan Budget { get; }

    /// <summary>Pictures decoded at once off the loop; 0 decodes on the loop.</summary>
    public int Workers { get; }

    /// <summary>Pictures waiting to be decoded or handed over.</summary>
    public int Pending
    {
        get
        {
            lock (_decoded)
                return _jobs.Count + _waiting.Count + _decoding + _decoded.Count;
        }
    }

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
    /// The task always ends on the loop.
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
        if (Workers > 0)
            HandOverAndStart();
        else
            DecodeHere();
        if (Pending == 0)
        {
            _update?.Dispose();
            _update = null;
        }
    }

    private void DecodeHere()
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
    }

    // Pictures decoded since the last frame go to their callers here, on the loop; a caller that gave up meanwhile
    // gets none and its bitmap is let go. Then the pictures queued since start, their widths asked now (the layout
    // that brought their cells near the screen is done), and the workers take them one after another.
    private void HandOverAndStart()
    {
        while (true)
        {
            (Job Job, DecodedPicture? Picture) done;
            lock (_decoded)
            {
                if (!_decoded.TryDequeue(out done))
                    break;
            }
            if (done.Job.Ct.IsCancellationRequested)
            {
                done.Picture?.Bitmap.Dispose();
                done.Job.Result.TrySetCanceled(done.Job.Ct);
            }
            else
            {
                done.Job.Result.TrySetResult(done.Picture);
            }
        }
        var started = 0;
        while (_jobs.Count > 0)
        {
            var job = _jobs.Dequeue();
            if (job.Ct.IsCancellationRequested)
            {
                job.Result.TrySetCanceled(job.Ct);
                continue;
            }
            var width = job.Width?.Invoke() ?? 0;
            lock (_decoded)
                _waiting.Enqueue((job, width));
            started++;
        }
        if (started == 0)
            return;
        int runners;
        lock (_decoded)
        {
            runners = Math.Min(Workers - _runners, _waiting.Count);
            _runners += runners;
        }
        for (var i = 0; i < runners; i++)
            OffLoop.Run(DecodeOffLoop);
    }

    // One of the workers: decodes the started pictures one after another until none is left.
    private void DecodeOffLoop()
    {
        while (true)
        {
            (Job Job, int Width) next;
            lock (_decoded)
            {
                if (_disposed || !_waiting.TryDequeue(out next))
                {
                    _runners--;
                    return;
                }
                _decoding++;
            }
            var job = next.Job;
            DecodedPicture? picture = null;
            try
            {
                if (!job.Ct.IsCancellationRequested)
                    picture = PictureDecoder.Decode(job.Bytes, next.Width);
            }
            catch (OutOfMemoryException)
            {
                // No memory for this picture's pixels: it shows as none, as a picture that does not decode.
            }
            bool taken;
            lock (_decoded)
            {
                _decoding--;
                taken = !_disposed;
                if (taken)
                    _decoded.Enqueue((job, picture));
            }
            if (!taken)
            {
                // The queue was disposed while this picture was decoded: nobody takes it.
                picture?.Bitmap.Dispose();
                job.Result.TrySetCanceled();
            }
            _loop.Wake();
        }
    }

    /// <summary>Stops decoding; waiting loads end.</summary>
    public void Dispose()
    {
        lock (_decoded)
        {
            _disposed = true;
            while (_decoded.TryDequeue(out var done))
            {
                done.Picture?.Bitmap.Dispose();
                done.Job.Result.TrySetCanceled();
            }
            while (_waiting.TryDequeue(out var left))
                left.Job.Result.TrySetCanceled();
        }
        _update?.Dispose();
        _update = null;
        while (_jobs.Count > 0)
            _jobs.Dequeue().Result.TrySetCanceled();
    }

    private sealed record Job(byte[] Bytes, Func<int>? Width, TaskCompletionSource<DecodedPicture?> Result, CancellationToken Ct);
}
