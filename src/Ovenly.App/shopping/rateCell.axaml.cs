using Avalonia.Controls;
using Path = Avalonia.Controls.Shapes.Path;

namespace Ovenly.Shopping;

/// <summary>A row of five rating stars: tapping an unlit star rates up to it, tapping a lit one rates down to the star below.</summary>
public sealed partial class rateCell : UserControl
{
    /// <summary>Number of stars in a row.</summary>
    public const int Stars = 5;

    /// <summary>A row with five stars and no rating.</summary>
    public rateCell()
    {
        InitializeComponent();
        var buttons = new List<Button>();
        var lit = new List<Path>();
        for (var k = 0; k < Stars; k++)
        {
            var on = new Path { Classes = { "on" }, IsVisible = false };
            var button = new Button { Classes = { "star" }, Content = new Grid { Width = 28, Height = 28, Children = { new Path { Classes = { "off" } }, on } } };
            var position = k;
            button.Click += (_, _) => PressedStar(position);
            _stars.Children.Add(button);
            buttons.Add(button);
            lit.Add(on);
        }
        _rateBTNs = buttons;
        _starsON = lit;
    }

    /// <summary>What the row rates, shown above the stars.</summary>
    public string Label
    {
        get => _label.Text ?? "";
        set => _label.Text = value;
    }

    /// <summary>One button per star; star k calls <see cref="PressedStar"/>(k).</summary>
    public IReadOnlyList<Button> _rateBTNs { get; }

    /// <summary>The lit picture of each star; a star is lit while its picture shows.</summary>
    public IReadOnlyList<Path> _starsON { get; }

    /// <summary>The number of lit stars, 0 for none.</summary>
    public int _rating { get; private set; }

    /// <summary>Clears the row.</summary>
    public void Reset()
    {
        _rating = 0;
        foreach (var star in _starsON)
            star.IsVisible = false;
    }

    /// <summary>Shows <paramref name="rating"/> lit stars (0 to <see cref="Stars"/>), whatever the row showed before.</summary>
    public void SetRating(int rating)
    {
        _rating = Math.Clamp(rating, 0, Stars);
        for (var k = 0; k < Stars; k++)
            _starsON[k].IsVisible = k < _rating;
    }

    /// <summary>The tap on star <paramref name="v"/> (from 0).</summary>
    public void PressedStar(int v)
    {
        if (v < 0 || v >= Stars)
            return;
        _rating = v + 1;
        if (!_starsON[v].IsVisible)
        {
            for (var k = 0; k < Stars; k++)
                _starsON[k].IsVisible = k <= v;
        }
        else
        {
            for (var k = v; k < Stars; k++)
                _starsON[k].IsVisible = false;
            _rating = v;
        }
    }
}
