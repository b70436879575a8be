using Avalonia;
using Avalonia.Controls;

namespace Ovenly.Browse;

/// <summary>
/// Keeps its child at a width-to-height ratio: the height follows the width it is given. The picture of a
/// cell sits in one, so a cell takes its picture's proportions once the picture is known.
/// </summary>
public sealed class AspectRatioFitter : Decorator
{
    /// <summary>Width divided by height; 1 until a picture is known.</summary>
    public static readonly StyledProperty<double> aspectRatioProperty =
        AvaloniaProperty.Register<AspectRatioFitter, double>(nameof(aspectRatio), 1.0);

    static AspectRatioFitter() => AffectsMeasure<AspectRatioFitter>(aspectRatioProperty);

    /// <summary>Width divided by height.</summary>
    public double aspectRatio
    {
        get => GetValue(aspectRatioProperty);
        set => SetValue(aspectRatioProperty, value > 0 && double.IsFinite(value) ? value : 1.0);
    }

    protected override Size MeasureOverride(Size availableSize)
    {
        var width = double.IsInfinity(availableSize.Width) ? 160 : availableSize.Width;
        var size = new Size(width, width / aspectRatio);
        Child?.Measure(size);
        return size;
    }

    protected override Size ArrangeOverride(Size finalSize)
    {
        var size = new Size(finalSize.Width, finalSize.Width / aspectRatio);
        Child?.Arrange(new Rect(size));
        return size;
    }
}
