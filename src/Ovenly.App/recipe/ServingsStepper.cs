using Avalonia;
using Avalonia.Controls;
using Avalonia.Layout;
using Avalonia.Media;

namespace Ovenly.Recipe;

/// <summary>
/// The − and + beside the serves line of the recipe page, with "as written" to go back to the recipe's own
/// servings. Hidden for a recipe whose serves text has no number.
/// </summary>
public sealed class ServingsStepper : StackPanel
{
    private readonly PageServings _servings;

    /// <summary>Steps <paramref name="servings"/>.</summary>
    public ServingsStepper(PageServings servings)
    {
        _servings = servings;
        Orientation = Orientation.Horizontal;
        Spacing = 6;
        Margin = new Thickness(10, 0, 0, 0);
        VerticalAlignment = VerticalAlignment.Center;
        Fewer = Round("M1,7 H13", "Fewer servings");
        More = Round("M1,7 H13 M7,1 V13", "More servings");
        Reset = new Button
        {
            Content = "as written", FontSize = 13, Padding = new Thickness(8, 4), MinHeight = 32, Background = Brushes.Transparent,
            Foreground = Brush("OvTerracotta"), BorderThickness = new Thickness(0), VerticalAlignment = VerticalAlignment.Center,
            Cursor = new Avalonia.Input.Cursor(Avalonia.Input.StandardCursorType.Hand),
        };
        ToolTip.SetTip(Reset, "Back to the recipe's own servings");
        Fewer.Click += (_, _) => _servings.Fewer();
        More.Click += (_, _) => _servings.More();
        Reset.Click += (_, _) => { if (_servings.Given is { } g) _servings.Set(g); };
        Children.Add(Fewer);
        Children.Add(More);
        Children.Add(Reset);
        servings.Changed += Refresh;
        Refresh();
    }

    /// <summary>The − button.</summary>
    public Button Fewer { get; }

    /// <summary>The + button.</summary>
    public Button More { get; }

    /// <summary>The button back to the recipe's own servings; shown while scaled.</summary>
    public Button Reset { get; }

    private void Refresh()
    {
        IsVisible = _servings.Given is not null;
        Fewer.IsEnabled = _servings.Wanted > 1;
        Reset.IsVisible = _servings.IsScaled;
    }

    private static Button Round(string icon, string tip)
    {
        var button = new Button
        {
            Width = 36, Height = 36, CornerRadius = new CornerRadius(18), Padding = new Thickness(0),
            Background = Brush("OvCard"), BorderBrush = Brush("OvLine"), BorderThickness = new Thickness(1.5),
            HorizontalContentAlignment = HorizontalAlignment.Center, VerticalContentAlignment = VerticalAlignment.Center,
            Cursor = new Avalonia.Input.Cursor(Avalonia.Input.StandardCursorType.Hand),
            Content = new Avalonia.Controls.Shapes.Path
            {
                // Drawn on a 14-unit grid as it is: a flat line has no height to stretch.
                Data = Geometry.Parse(icon), Stroke = Brush("OvGreen"), StrokeThickness = 2.2, Width = 14, Height = 14,
                Stretch = Stretch.None, StrokeLineCap = PenLineCap.Round,
            },
        };
        ToolTip.SetTip(button, tip);
        return button;
    }

    private static IBrush Brush(string key) =>
        Application.Current?.TryGetResource(key, null, out var value) == true && value is IBrush brush ? brush : Brushes.Gray;
}
