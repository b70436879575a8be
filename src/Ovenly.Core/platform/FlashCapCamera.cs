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
        var descriptor = descriptors.FirstOrDefault(d => d.Name == deviceName) ?? descriptors.FirstOrDefault();
        var mode = descriptor is null ? null : Choose(descriptor.Characteristics, requestedWidth, requestedHeight, requestedFps);
        return new Feed(descriptor is null || mode is null ? null : onFrame => OpenDevice(descriptor, mode, onFrame));
    }

    private static async Task<IStartedDevice> OpenDevice(CaptureDeviceDescriptor descriptor, VideoCharacteristics mode, Action<byte[]> onFrame)
    {
        var device = await descriptor.OpenAsync(mode, scope => onFrame(scope.Buffer.CopyImage())).ConfigureAwait(false);
        try
        {
            await device.StartAsync().ConfigureAwait(false);
        }
        catch
        {
            await device.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return new StartedDevice(device, descriptor.Name);
    }

    private static IReadOnlyList<CaptureDeviceDescriptor> Enumerate()
    {
        try
        {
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

    /// <summary>A device that was opened and started, until it is stopped and released.</summary>
    internal interface IStartedDevice
    {
        string Name { get; }

        /// <summary>Stops the device and releases it.</summary>
        Task StopAsync();
    }

    private sealed class StartedDevice(CaptureDevice device, string name) : IStartedDevice
    {
        public string Name => name;

        public async Task StopAsync()
        {
            await device.StopAsync().ConfigureAwait(false);
            await device.DisposeAsync().ConfigureAwait(false);
        }
    }

    /// <summary>
    /// One feed over a device that opens on its own thread. Whether the device is wanted, whether an opening is
    /// under way and which device runs are one state, changed only under the lock: an opening that completes
    /// after a Stop finds the device unwanted and stops it; a Play while an opening is under way waits for that
    /// opening instead of starting a second one. So Play → Stop → Play never leaves a device running unstopped.
    /// </summary>
    internal sealed class Feed(Func<Action<byte[]>, Task<IStartedDevice>>? open) : ICameraFeed
    {
        private readonly object _gate = new();
        private IStartedDevice? _device;
        private ICameraFeed.Frame? _frame;
        private long _sequence;
        private volatile bool _paused;
        private bool _opening;
        private bool _wanted;

        public bool IsPlaying { get { lock (_gate) return _frame is not null && _device is not null; } }

        public int Width => LatestFrame?.Width ?? 16;

        public int Height => LatestFrame?.Height ?? 16;

        public ICameraFeed.Frame? LatestFrame { get { lock (_gate) return _frame; } }

        /// <summary>The device that runs now, if any.</summary>
        internal IStartedDevice? Device { get { lock (_gate) return _device; } }

        public void Play()
        {
            _paused = false;
            if (open is null) return;
            lock (_gate)
            {
                _wanted = true;
                if (_device is not null || _opening) return;
                _opening = true;
            }
            _ = OpenAsync(open);
        }

        private async Task OpenAsync(Func<Action<byte[]>, Task<IStartedDevice>> opener)
        {
            IStartedDevice device;
            try
            {
                device = await opener(OnFrame).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                lock (_gate) _opening = false;
                Runtime.Log.Warn("camera", $"camera could not be opened: {e.Message}");
                return;
            }
            bool keep;
            lock (_gate)
            {
                _opening = false;
                keep = _wanted && _device is null;
                if (keep) _device = device;
            }
            if (!keep)
                await StopAsync(device).ConfigureAwait(false);
        }

        private void OnFrame(byte[] bytes)
        {
            if (_paused) return;
            using var decoded = SKBitmap.Decode(bytes);
            if (decoded is null) return;
            using var bgra = decoded.Copy(SKColorType.Bgra8888);
            if (bgra is null) return;
            var frame = new ICameraFeed.Frame(bgra.Width, bgra.Height, bgra.Bytes, Interlocked.Increment(ref _sequence));
            lock (_gate)
            {
                if (_wanted) _frame = frame;
            }
        }

        public void Pause() => _paused = true;

        public void Stop()
        {
            IStartedDevice? device;
            lock (_gate)
            {
                _wanted = false;
                device = _device;
                _device = null;
                _frame = null;
            }
            if (device is not null)
                _ = StopAsync(device);
        }

        private static async Task StopAsync(IStartedDevice device)
        {
            try
            {
                await device.StopAsync().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                Runtime.Log.Warn("camera", $"camera '{device.Name}' could not be stopped cleanly: {e.Message}");
            }
        }

        public void Dispose() => Stop();
    }
}
