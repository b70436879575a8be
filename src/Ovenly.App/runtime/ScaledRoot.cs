using Avalonia;
using Avalonia.Controls;
using Avalonia.Media;

namespace Ovenly.Runtime;

/// <summary>
/// Hosts the layout in design units and scales it to the window with <see cref="ScreenScaler"/>. The child is
/// measured and arranged in design units (430 wide on a phone-shaped window) and drawn with a scale transform,
/// so pointer input maps back through the same transform.
/// </summary>
public sealed class ScaledRoot : Decorator
{
    /// <summary>The scaling rule.</summary>
    public ScreenScaler Scaler { get; set; } = new();

    /// <summary>Scale applied at the last arrange.</summary>
    public double Scale { get; private set; } = 1;

    /// <summary>Size of the child in design units at the last arrange.</summary>
    public Size DesignSize { get; private set; }

    public ScaledRoot()
    {
        ClipToBounds = true;
    }

    /// <inheritdoc />
    protected override Size MeasureOverride(Size availableSize)
    {
        var w = double.IsInfinity(availableSize.Width) ? Scaler.ReferenceWidth : availableSize.Width;
        var h = double.IsInfinity(availableSize.Height) ? Scaler.ReferenceHeight : availableSize.Height;
        var s = Scaler.ScaleFor(w, h);
        Child?.Measure(new Size(w / s, h / s));
        return new Size(w, h);
    }

    /// <inheritdoc />
    protected override Size ArrangeOverride(Size finalSize)
    {
        Scale = Scaler.ScaleFor(finalSize.Width, finalSize.Height);
        DesignSize = new Size(finalSize.Width / Scale, finalSize.Height / Scale);
        if (Child is { } child)
        {
            child.RenderTransformOrigin = new RelativePoint(0, 0, RelativeUnit.Absolute);
            child.RenderTransform = new ScaleTransform(Scale, Scale);
            child.Arrange(new Rect(DesignSize));
        }
        return finalSize;
    }
}
