using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.InteropServices;
using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Media.Imaging;
using Avalonia.Platform;
using Avalonia.Platform.Surfaces;
using Avalonia.Threading;

namespace Ovenly.Bench.Recipe;

/// <summary>
/// The frame buffer of the desktop app's X11 window (software drawing, frame buffer kept), given to a headless
/// window: one buffer of native memory kept from frame to frame, into which the compositor draws only what changed.
/// The headless window makes a new bitmap for every frame instead (1.6 MB of native memory with its memory
/// pressure on the collector, and the whole frame copied in from the compositor's own layer), which a window on the
/// screen that keeps its buffer does not pay. Installed before the window's first frame. The toolkit lets no app
/// code make a surface or a frame lock of its own (they are its private interface), so both are made through
/// reflection against the pinned version; where that version's shape differs, the bench fails instead of measuring
/// something else.
/// </summary>
internal sealed class KeptFrameBuffer
{
    private const int BytesPerPixel = 4;
    private static readonly PropertyInfo RetainedProperty = typeof(FramebufferLockProperties).GetProperty("PreviousFrameIsRetained")
        ?? throw new InvalidOperationException("This toolkit version's frame lock says otherwise whether a frame was kept.");
    private readonly object _sync = new();
    private nint _pixels;
    private PixelSize _size;
    private Vector _dpi;

    /// <summary>Gives <paramref name="window"/> (headless, nothing drawn yet) a kept frame buffer.</summary>
    public static KeptFrameBuffer Install(Window window)
    {
        var impl = window.PlatformImpl ?? throw new InvalidOperationException("The window has no platform window.");
        var field = impl.GetType().GetField("<Surfaces>k__BackingField", BindingFlags.Instance | BindingFlags.NonPublic)
            ?? throw new InvalidOperationException("The headless window of this toolkit version keeps its surfaces elsewhere: " + impl.GetType());
        var kept = new KeptFrameBuffer();
        var surface = DispatchProxy.Create<IFramebufferPlatformSurface, Surface>();
        ((Surface)(object)surface).Target = kept.RenderTarget();
        field.SetValue(impl, new IPlatformRenderSurface[] { surface });
        return kept;
    }

    // A render target that keeps its frame's contents, locking this buffer: FuncFramebufferRenderTarget(lock, true).
    private IFramebufferRenderTarget RenderTarget()
    {
        var ctor = typeof(FuncFramebufferRenderTarget).GetConstructors().Single(c => c.GetParameters().Length == 2);
        var delegateType = ctor.GetParameters()[0].ParameterType;
        var invoke = delegateType.GetMethod("Invoke")!.GetParameters();
        var scene = Expression.Parameter(invoke[0].ParameterType, "scene");
        var properties = Expression.Parameter(invoke[1].ParameterType, "properties");
        var size = Expression.Property(scene, "Size");
        var scaling = Expression.Property(scene, "Scaling");
        var body = Expression.Call(Expression.Constant(this), typeof(KeptFrameBuffer).GetMethod(nameof(Lock), BindingFlags.Instance | BindingFlags.NonPublic)!, size, scaling, properties);
        var lockDelegate = Expression.Lambda(delegateType, body, scene, properties).Compile();
        return (IFramebufferRenderTarget)ctor.Invoke([lockDelegate, true]);
    }

    private ILockedFramebuffer Lock(PixelSize size, double scaling, out FramebufferLockProperties properties)
    {
        Monitor.Enter(_sync);
        var kept = _pixels != 0 && _size == size;
        if (!kept)
        {
            if (_pixels != 0) Marshal.FreeHGlobal(_pixels);
            _size = size;
            var bytes = _size.Width * BytesPerPixel * _size.Height;
            _pixels = Marshal.AllocHGlobal(bytes);
            Marshal.Copy(new byte[bytes], 0, _pixels, bytes);
        }
        _dpi = new Vector(96, 96) * scaling;
        object lockProperties = default(FramebufferLockProperties);
        RetainedProperty.SetValue(lockProperties, kept);
        properties = (FramebufferLockProperties)lockProperties;
        return new LockedFramebuffer(_pixels, _size, _size.Width * BytesPerPixel, _dpi, PixelFormat.Bgra8888, AlphaFormat.Premul, () => Monitor.Exit(_sync));
    }

    /// <summary>A copy of the frame last drawn (opaque, as the headless window hands its frames out); null before the first.</summary>
    public WriteableBitmap? LastFrame()
    {
        lock (_sync)
        {
            if (_pixels == 0) return null;
            return new WriteableBitmap(PixelFormat.Bgra8888, AlphaFormat.Opaque, _pixels, _size, _dpi, _size.Width * BytesPerPixel);
        }
    }

    /// <summary>Draws whatever is due and answers a copy of the frame, as the headless window's capture does.</summary>
    public WriteableBitmap? Capture()
    {
        RunJobsAndRender();
        var frame = LastFrame();
        RunJobsAndRender();
        return frame;
    }

    private static void RunJobsAndRender()
    {
        for (var i = 0; i < 10; i++)
        {
            Dispatcher.UIThread.RunJobs(null);
            AvaloniaHeadlessPlatform.ForceRenderTimerTick();
            if (!Dispatcher.UIThread.HasJobsWithPriority(DispatcherPriority.SystemIdle)) return;
        }
        Dispatcher.UIThread.RunJobs(null);
    }

    /// <summary>The surface the compositor asks for its render target: ready, and drawing into the kept buffer.</summary>
    public class Surface : DispatchProxy
    {
        internal IFramebufferRenderTarget? Target { get; set; }

        /// <inheritdoc />
        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) => targetMethod?.Name switch
        {
            nameof(IFramebufferPlatformSurface.CreateFramebufferRenderTarget) => Target,
            "get_IsReady" => true,
            _ => throw new NotSupportedException("The kept frame buffer's surface does not answer " + targetMethod?.Name),
        };
    }
}
