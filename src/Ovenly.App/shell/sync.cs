using System.Numerics;
using Avalonia;
using Avalonia.Controls;
using Avalonia.Media;
using Ovenly.Runtime;

namespace Ovenly.Shell;

/// <summary>
/// The spinning shopping sync indicator: every frame it turns its element about <see cref="axis"/> by
/// −125 degrees per second times the frame's duration, so it turns at the same speed at any frame rate.
/// On a flat screen only the axis's z part shows as a turn.
/// </summary>
public sealed class sync : IDisposable
{
    /// <summary>Turning speed in degrees per second (negative sense).</summary>
    public const double DegreesPerSecond = 125;

    private readonly MainLoop _loop;
    private readonly RotateTransform _rotation = new();
    private IDisposable? _update;

    /// <summary>Starts turning <paramref name="element"/> on <paramref name="loop"/>.</summary>
    public sync(Control element, MainLoop loop)
    {
        _transform = element;
        element.RenderTransformOrigin = RelativePoint.Center;
        element.RenderTransform = _rotation;
        _loop = loop;
        Running = true;
    }

    /// <summary>
    /// Whether the element turns every frame. While it does not, it asks for no frames, so a hidden indicator
    /// keeps neither the loop nor the renderer awake.
    /// </summary>
    public bool Running
    {
        get => _update is not null;
        set
        {
            if (value == Running) return;
            if (value) _update = _loop.Update(() => Turn(_loop.DeltaTime));
            else
            {
                _update!.Dispose();
                _update = null;
            }
        }
    }

    /// <summary>The element turned.</summary>
    public Control _transform { get; }

    /// <summary>The axis of turning.</summary>
    public Vector3 axis { get; set; } = new(0, 0, 1);

    /// <summary>Degrees turned so far about <see cref="axis"/> (negative: the negative sense).</summary>
    public double Angle { get; private set; }

    /// <summary>Turns by one frame of <paramref name="deltaSeconds"/>.</summary>
    public void Turn(double deltaSeconds)
    {
        Angle += -DegreesPerSecond * deltaSeconds;
        var len = axis.Length();
        var z = len > 0 ? axis.Z / len : 0;
        _rotation.Angle = Angle * z % 360;
    }

    /// <summary>Stops turning.</summary>
    public void Dispose() => Running = false;
}
