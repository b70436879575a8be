using Avalonia;
using Avalonia.Media;

namespace Ovenly.Shell;

/// <summary>The shell's two stock pictures, drawn as vectors so they scale to any cell.</summary>
public static class ShellPictures
{
    private static readonly Color Cream = Color.Parse("#F3E7DA");
    private static readonly Color Line = Color.Parse("#D9C6B3");

    /// <summary>The placeholder shown while a picture loads: a soft cream square.</summary>
    public static IImage Blank() => new DrawingImage(new GeometryDrawing
    {
        Brush = new SolidColorBrush(Cream),
        Geometry = new RectangleGeometry(new Rect(0, 0, 100, 100)),
    });

    /// <summary>The picture shown when none can be had: a cream square with an empty plate.</summary>
    public static IImage NotAvailable()
    {
        var group = new DrawingGroup();
        group.Children.Add(new GeometryDrawing
        {
            Brush = new SolidColorBrush(Cream),
            Geometry = new RectangleGeometry(new Rect(0, 0, 100, 100)),
        });
        var pen = new Pen(new SolidColorBrush(Line), 3);
        group.Children.Add(new GeometryDrawing { Pen = pen, Geometry = new EllipseGeometry(new Rect(28, 28, 44, 44)) });
        group.Children.Add(new GeometryDrawing { Pen = pen, Geometry = new EllipseGeometry(new Rect(38, 38, 24, 24)) });
        group.Children.Add(new GeometryDrawing { Pen = pen, Geometry = new LineGeometry(new Point(30, 70), new Point(70, 30)) });
        return new DrawingImage(group);
    }
}
