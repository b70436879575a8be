/*
 * Lists the machine's cameras once and opens one as a feed that keeps only its newest decoded
 * frame. Play picks a capture mode and starts the device in the background; from then on each
 * delivered image is decoded on the capture thread and replaces the last, which readers poll
 * through LatestFrame. Pause only drops incoming images, while Stop releases the device and
 * forgets the frame. The caller, the background open and the capture thread share the feed's
 * state.
 */
using FlashCap;
using SkiaSharp;

namespace Ovenly.Platform;

/// <summary>
/// The machine's real cameras through FlashCap (V4L2 on Linux, DirectShow on Windows, AVFoundation on macOS).
/// A desktop cannot tell which way a camera faces, so every device counts as facing away from the user.
/// Frames arrive on FlashCap's thread, are decoded with SkiaSharp into upright BGRA and published whole.
/// </summary>
public sealed class FlashCapCamera : ICamera
{
    /// <summary>
    /// Filled on first use and then kept, so a camera plugged in later does not appear; a failed
    /// listing is kept too, as an empty list.
    /// </summary>
    private readonly Lazy<IReadOnlyList<CaptureDeviceDescriptor>> _descriptors = new(Enumerate);

    /// <inheritdoc />
    public bool HasPermission => true;

    /// <inheritdoc />
    public void RequestPermission()
    {
    }

    /// <inheritdoc />
    public IReadOnlyList<ICamera.Device> Devices => _descriptors.Value
        .Select(d => new ICamera.Device(d.Name, false, d.Characteristics
            .Where(c => c.PixelFormat != PixelFormats.Unknown)
            .Select(c => new ICamera.Resolution(c.Width, c.Height, (double)c.FramesPerSecond.Numerator / Math.Max(1, c.FramesPerSecond.Denominator)))
            .ToList()))
        .ToList();

    /// <inheritdoc />
    public ICameraFeed Open(string deviceName, int requestedWidth, int requestedHeight, int requestedFps)
    {
        var descriptors = _descriptors.Value;
        // An unknown name falls back to the first camera. With no cameras this is null, and the
        // feed's Play does nothing.
        var descriptor = descriptors.FirstOrDefault(d => d.Name == deviceName) ?? descriptors.FirstOrDefault();
        return new Feed(descriptor, requestedWidth, requestedHeight, requestedFps);
    }

    private static IReadOnlyList<CaptureDeviceDescriptor> Enumerate()
    {
        try
        {
            // ToList runs the query inside the try; a lazy query would throw later, outside the
            // catch.
            return new CaptureDevices().EnumerateDescriptors().Where(d => d.Characteristics.Length > 0).ToList();
        }
        catch (Exception e)
        {
            // A machine without the platform's capture API is a machine without cameras.
            Runtime.Log.Warn("camera", $"camera devices could not be listed: {e.Message}");
            return [];
        }
    }

    /// <summary>The mode nearest to the requested size and rate, among those FlashCap can decode.</summary>
    internal static VideoCharacteristics? Choose(IEnumerable<VideoCharacteristics> modes, int width, int height, int fps) =>
        modes.Where(c => c.PixelFormat != PixelFormats.Unknown)
            .OrderBy(c => Math.Abs(c.Width * c.Height - width * height))
            .ThenBy(c => Math.Abs((double)c.FramesPerSecond.Numerator / Math.Max(1, c.FramesPerSecond.Denominator) - fps))
            .FirstOrDefault();

    private sealed class Feed(CaptureDeviceDescriptor? descriptor, int width, int height, int fps) : ICameraFeed
    {
        private readonly object _gate = new();
        private CaptureDevice? _device;
        private ICameraFeed.Frame? _frame;
        /// <summary>
        /// Counts decoded frames from 1 and is not reset by Stop, so numbers keep rising when the
        /// feed is played again.
        /// </summary>
        private long _sequence;
        private volatile bool _paused;
        /// <summary>
        /// True while a background open is pending. Stop clears it, which tells OpenAsync to
        /// discard the device it gets.
        /// </summary>
        private bool _opening;

        /// <summary>
        /// Needs a first decoded frame as well as a device, and stays true while paused.
        /// </summary>
        public bool IsPlaying => _frame is not null && _device is not null;

        public int Width => _frame?.Width ?? 16;

        public int Height => _frame?.Height ?? 16;

        public ICameraFeed.Frame? LatestFrame { get { lock (_gate) return _frame; } }

        public void Play()
        {
            _paused = false;
            // After a pause the device is still running, so clearing the flag above is enough.
            if (_device is not null || _opening || descriptor is null) return;
            // Pixel count decides first and the rate only breaks ties: for 1280x720 at 30, a
            // 640x480 mode is 614,400 pixels off and loses to 1280x720 at 60.
            var mode = Choose(descriptor.Characteristics, width, height, fps);
            if (mode is null) return;
            _opening = true;
            _ = OpenAsync(descriptor, mode);
        }

        private async Task OpenAsync(CaptureDeviceDescriptor d, VideoCharacteristics mode)
        {
            try
            {
                var device = await d.OpenAsync(mode, OnFrame).ConfigureAwait(false);
                await device.StartAsync().ConfigureAwait(false);
                lock (_gate)
                {
                    // Stop came while the device was opening and found nothing to release, so it
                    // is disposed here.
                    if (!_opening) { _ = device.DisposeAsync(); return; }
                    _device = device;
                }
            }
            catch (Exception e)
            {
                Runtime.Log.Warn("camera", $"camera '{d.Name}' could not be opened: {e.Message}");
            }
            finally
            {
                // Also reached after a failure, so a later Play can try again.
                _opening = false;
            }
        }

        private void OnFrame(PixelBufferScope scope)
        {
            if (_paused) return;
            var bytes = scope.Buffer.CopyImage();
            using var decoded = SKBitmap.Decode(bytes);
            if (decoded is null) return;
            using var bgra = decoded.Copy(SKColorType.Bgra8888);
            if (bgra is null) return;
            // Bytes copies the pixels into a managed array, so the frame outlives the bitmaps
            // disposed on return.
            var frame = new ICameraFeed.Frame(bgra.Width, bgra.Height, bgra.Bytes, Interlocked.Increment(ref _sequence));
            lock (_gate) _frame = frame;
        }

        public void Pause() => _paused = true;

        public void Stop()
        {
            CaptureDevice? device;
            lock (_gate)
            {
                // Taking the device out under the lock means a second Stop, or Dispose after Stop,
                // finds null and does nothing.
                device = _device;
                _device = null;
                _opening = false;
                _frame = null;
            }
            if (device is not null)
                _ = StopAsync(device);
        }

        private static async Task StopAsync(CaptureDevice device)
        {
            try
            {
                await device.StopAsync().ConfigureAwait(false);
                await device.DisposeAsync().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // Nobody awaits this task, so a failure is logged here or lost.
                Runtime.Log.Warn("camera", $"camera could not be stopped cleanly: {e.Message}");
            }
        }

        public void Dispose() => Stop();
    }
}
