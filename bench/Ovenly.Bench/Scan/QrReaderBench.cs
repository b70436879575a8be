using System.Diagnostics;
using Ovenly.Platform;
using Ovenly.Runtime;

namespace Ovenly.Bench.Scan;

/// <summary>
/// The recipe-code reader's frame budget: a 1280×720 camera feed without a code (a new frame every frame, as
/// a live camera delivers), decoded with ZXing.Net. Measures the decode of one frame on its own, then the main
/// loop's frames while the reader polls the feed, so the figure shows what the reader's screen gets.
/// </summary>
public static class QrReaderBench
{
    public static Task<int> RunAsync(string[] args)
    {
        var frames = args.FirstOrDefault(a => int.TryParse(a, out _)) is { } count ? int.Parse(count, System.Globalization.CultureInfo.InvariantCulture) : 600;
        // --on-loop: decode each new frame inside the loop's frame instead, for comparison.
        var onLoop = args.Contains("--on-loop");
        var camera = new NoiseCamera(1280, 720);

        // One frame's decode, on its own.
        var decodes = new List<double>();
        for (var i = 0; i < 40; i++)
        {
            var frame = camera.MakeFrame(i);
            var sw = Stopwatch.StartNew();
            _ = QrFrameDecoder.Decode(frame);
            decodes.Add(sw.Elapsed.TotalMilliseconds);
        }

        // The loop with the reader polling, one frame every 16.7 ms as the driver paces it.
        var loop = new MainLoop();
        var decoded = 0;
        var scanner = new CameraQrScanner(loop, camera, f => { Interlocked.Increment(ref decoded); return QrFrameDecoder.Decode(f); });
        scanner.Start(_ => { });
        using var polling = loop.Update(() =>
        {
            camera.Advance();
            if (!onLoop) scanner.Poll();
            else if (camera.LatestFrame is { } f) { decoded++; _ = QrFrameDecoder.Decode(f); }
        });
        var steps = new List<double>();
        var pace = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            var sw = Stopwatch.StartNew();
            loop.Step();
            steps.Add(sw.Elapsed.TotalMilliseconds);
            var due = (i + 1) * MainLoop.FrameSeconds * 1000;
            while (pace.Elapsed.TotalMilliseconds < due) Thread.Sleep(1);
        }
        scanner.Stop();
        var seconds = pace.Elapsed.TotalSeconds;

        Console.WriteLine($"decode of one 1280x720 frame without a code: median {Median(decodes):0.0} ms, max {decodes.Max():0.0} ms");
        Console.WriteLine($"cores seen: {Environment.ProcessorCount}; decoding {(onLoop ? "inside the loop's frames" : "off the loop")}");
        Console.WriteLine($"loop frames with the reader polling: {frames} in {seconds:0.00} s ({frames / seconds:0.0} fps), " +
            $"step median {Median(steps):0.00} ms, p99 {Percentile(steps, 0.99):0.00} ms, max {steps.Max():0.00} ms, over 16.7 ms: {steps.Count(s => s > 1000.0 / 60)}");
        Console.WriteLine($"frames decoded meanwhile: {decoded} (the newest when the worker was free; the rest passed over)");
        return Task.FromResult(0);
    }

    private static double Median(List<double> values) => Percentile(values, 0.5);

    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.Order().ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];
    }

    /// <summary>A camera whose feed shows grey noise, a new frame each <see cref="Advance"/>.</summary>
    private sealed class NoiseCamera(int width, int height) : ICamera, ICameraFeed
    {
        private readonly byte[][] _pictures = Enumerable.Range(0, 4).Select(seed =>
        {
            var random = new Random(seed);
            var bytes = new byte[width * height * 4];
            for (var i = 0; i < bytes.Length; i += 4)
            {
                var v = (byte)random.Next(256);
                bytes[i] = bytes[i + 1] = bytes[i + 2] = v;
                bytes[i + 3] = 255;
            }
            return bytes;
        }).ToArray();
        private long _sequence;

        public ICameraFeed.Frame MakeFrame(long sequence) => new(width, height, _pictures[sequence % _pictures.Length], sequence);

        public void Advance() => LatestFrame = MakeFrame(++_sequence);

        public bool HasPermission => true;
        public IReadOnlyList<ICamera.Device> Devices => [new("noise", false, [new(width, height, 60)])];
        public void RequestPermission() { }
        public ICameraFeed Open(string deviceName, int requestedWidth, int requestedHeight, int requestedFps) => this;

        public bool IsPlaying => true;
        public int Width => width;
        public int Height => height;
        public ICameraFeed.Frame? LatestFrame { get; private set; }
        public void Play() => Advance();
        public void Pause() { }
        public void Stop() { }
        public void Dispose() { }
    }
}
