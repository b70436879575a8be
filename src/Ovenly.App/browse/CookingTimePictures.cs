using Avalonia;
using Avalonia.Media;

namespace Ovenly.Browse;

/// <summary>
/// The six built-in pictures of the cooking-time groups, drawn as vectors: a clock face on a warm ground
/// whose filled slice grows from a few minutes to most of the day.
/// </summary>
public static class CookingTimePictures
{
    private static readonly (string Ground, double Minutes)[] Groups =
    [
        ("#F6DDD3", 10), ("#F3E7DA", 20), ("#DCE8E2", 30), ("#F6DDD3", 45), ("#F3E7DA", 60), ("#DCE8E2", 240),
    ];

    /// <summary>The six pictures, for group ids 2 to 7.</summary>
    public static IImage[] All() => Groups.Select(g => Picture(Color.Parse(g.Ground), g.Minutes)).ToArray();

    private static IImage Picture(Color ground, double minutes)
    {
        var group = new DrawingGroup();
        group.Children.Add(new GeometryDrawing { Brush = new SolidColorBrush(ground), Geometry = new RectangleGeometry(new Rect(0, 0, 200, 100)) });
        var face = new EllipseGeometry(new Rect(70, 10, 80, 80));
        group.Children.Add(new GeometryDrawing { Brush = Brushes.White, Pen = new Pen(new SolidColorBrush(Color.Parse("#2E5E4E")), 4), Geometry = face });
        var fraction = Math.Min(minutes / 60.0, 0.999);
        var angle = fraction * 2 * Math.PI;
        var end = new Point(110 + 34 * Math.Sin(angle), 50 - 34 * Math.Cos(angle));
        var slice = new StreamGeometry();
        using (var ctx = slice.Open())
        {
            ctx.BeginFigure(new Point(110, 50), true);
            ctx.LineTo(new Point(110, 16));
            ctx.ArcTo(end, new Size(34, 34), 0, fraction > 0.5, SweepDirection.Clockwise);
            ctx.EndFigure(true);
        }
        group.Children.Add(new GeometryDrawing { Brush = new SolidColorBrush(Color.Parse("#C8553D")), Geometry = slice });
        if (minutes > 60)
            group.Children.Add(new GeometryDrawing { Pen = new Pen(new SolidColorBrush(Color.Parse("#C8553D")), 4), Geometry = new EllipseGeometry(new Rect(62, 2, 96, 96)) });
        return new DrawingImage(group);
    }
}
