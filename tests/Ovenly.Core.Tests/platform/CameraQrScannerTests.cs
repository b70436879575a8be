using Ovenly.Platform;
using Ovenly.Runtime;
using SkiaSharp;

namespace Ovenly.Tests.Platform;

/// <summary>
/// The desktop QR decoder over the picture-file camera, polled by a hand-stepped main loop as the reader's
/// screen polls it: a code in the feed is read once and the decoder then closes; a feed without a code reads
/// nothing; a picture file the user opens is read the same way. Frames are decoded off the loop, newest first.
/// </summary>
public sealed class CameraQrScannerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ovenly-qr-").FullName;
    private readonly MainLoop _loop = new();


    /// <summary>Steps frames until <paramref name="done"/> holds; decodes finish on a worker meanwhile.</summary>
    private void StepUntil(Func<bool> done, string what) => _loop.RunUntil(done, what, seconds: 20);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Theory]
    [InlineData("Shakshuka", 360)]
    [InlineData("Full English Frittata", 200)]
    [InlineData("Crème brûlée & lemon tart", 2000)] // larger than a frame: scaled down by the camera, still read
    public void A_code_in_the_camera_feed_is_read_once_and_the_decoder_closes(string text, int side)
    {
        QrPicture.Write(_dir, "code.png", text, side);
        var scanner = new CameraQrScanner(_loop, new PictureFileCamera(_dir));
        var read = new List<string>();

        scanner.Start(read.Add);
        Assert.True(scanner.IsRunning);
        using var polling = _loop.Update(scanner.Poll);
        StepUntil(() => read.Count > 0, "the read");
        _loop.Step();
        _loop.Step();

        Assert.Equal([text], read);
        Assert.False(scanner.IsRunning);
        Assert.Null(scanner.LatestFrame);
    }

    [Fact]
    public void A_feed_without_a_code_reads_nothing_and_keeps_looking()
    {
        using (var bitmap = new SKBitmap(400, 300))
        {
            bitmap.Erase(SKColors.Goldenrod);
            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(Path.Combine(_dir, "tart.png"), data.ToArray());
        }
        var scanner = new CameraQrScanner(_loop, new PictureFileCamera(_dir));
        var read = new List<string>();

        scanner.Start(read.Add);
        using var polling = _loop.Update(scanner.Poll);
        _loop.Step();
        Assert.True(scanner.IsDecoding);
        StepUntil(() => !scanner.IsDecoding, "the frame's decoding");
        _loop.Step();

        Assert.Empty(read);
        Assert.True(scanner.IsRunning);
        Assert.NotNull(scanner.LatestFrame);
        Assert.False(scanner.OpenImageFile(Path.Combine(_dir, "tart.png")));
        Assert.False(scanner.OpenImageFile(Path.Combine(_dir, "missing.png")));
        Assert.True(scanner.IsRunning);
    }

    [Fact]
    public void An_opened_picture_file_is_read_only_while_the_decoder_runs()
    {
        var empty = Directory.CreateDirectory(Path.Combine(_dir, "camera")).FullName;
        var code = QrPicture.Write(_dir, "saved.png", "Shakshuka");
        var scanner = new CameraQrScanner(_loop, new PictureFileCamera(empty));
        var read = new List<string>();

        Assert.False(scanner.OpenImageFile(code));
        scanner.Start(read.Add);
        Assert.True(scanner.OpenImageFile(code));
        Assert.False(scanner.OpenImageFile(code));

        Assert.Equal(["Shakshuka"], read);
        Assert.False(scanner.IsRunning);
    }

    /// <summary>A picture of its own size, so the frame a decode got tells which picture it was.</summary>
    private void Plain(string name, int width)
    {
        using var bitmap = new SKBitmap(width, 200);
        bitmap.Erase(SKColors.Goldenrod);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(Path.Combine(_dir, name), data.ToArray());
    }

    [Fact]
    public void The_reader_keeps_its_frames_coming_while_a_frame_decodes_and_reads_the_newest_frame_next()
    {
        Plain("a.png", 300);
        Plain("b.png", 310);
        QrPicture.Write(_dir, "c.png", "Shakshuka", 360);
        var camera = new PictureFileCamera(_dir);
        var loopThread = Environment.CurrentManagedThreadId;
        var decoded = new List<int>();
        var decodeThreads = new List<int>();
        using var gate = new SemaphoreSlim(0);
        var scanner = new CameraQrScanner(_loop, camera, frame =>
        {
            lock (decoded) { decoded.Add(frame.Width); decodeThreads.Add(Environment.CurrentManagedThreadId); }
            if (!gate.Wait(TimeSpan.FromSeconds(20))) throw new TimeoutException("the test never let the decode finish");
            return QrFrameDecoder.Decode(frame);
        });
        var reads = new List<(string Text, int Thread)>();
        scanner.Start(text => reads.Add((text, Environment.CurrentManagedThreadId)));
        using var polling = _loop.Update(scanner.Poll);
        var frames = 0;
        using var counting = _loop.Update(() => frames++);

        // Picture a is with the decoder, which takes its time; the loop's frames go on meanwhile, and the
        // camera moves on to b and then c.
        _loop.Step();
        StepUntil(() => { lock (decoded) return decoded.Count == 1; }, "the first decode to start");
        camera.Next();
        _loop.Step();
        camera.Next();
        for (var i = 0; i < 30; i++) _loop.Step();
        Assert.True(frames >= 32, "the loop stood still while a frame was decoded");
        lock (decoded) Assert.Equal([300], decoded);

        // a had no code; the worker is free again and takes the newest frame, c, never the passed-over b.
        gate.Release();
        StepUntil(() => { lock (decoded) return decoded.Count == 2; }, "the second decode to start");
        gate.Release();
        StepUntil(() => reads.Count > 0, "the read");

        lock (decoded) Assert.Equal([300, 360], decoded);
        Assert.DoesNotContain(loopThread, decodeThreads);
        Assert.Equal([("Shakshuka", loopThread)], reads);
        Assert.False(scanner.IsRunning);
    }

    [Fact]
    public void A_decode_that_ends_after_the_reader_closed_reads_nothing()
    {
        QrPicture.Write(_dir, "code.png", "Shakshuka");
        using var gate = new SemaphoreSlim(0);
        var finished = 0;
        var scanner = new CameraQrScanner(_loop, new PictureFileCamera(_dir), frame =>
        {
            gate.Wait(TimeSpan.FromSeconds(20));
            try { return QrFrameDecoder.Decode(frame); }
            finally { Interlocked.Increment(ref finished); }
        });
        var read = new List<string>();
        scanner.Start(read.Add);
        using var polling = _loop.Update(scanner.Poll);
        _loop.Step();
        Assert.True(scanner.IsDecoding);

        scanner.Stop();
        gate.Release();
        StepUntil(() => Volatile.Read(ref finished) == 1, "the late decode");
        for (var i = 0; i < 3; i++) _loop.Step();

        Assert.Empty(read);
        Assert.False(scanner.IsRunning);
    }
}
