using Avalonia;
using Avalonia.Controls;
using Avalonia.Layout;
using Avalonia.Media;
using Ovenly.Runtime;
using Ovenly.Shell;

namespace Ovenly.Browse;

/// <summary>
/// The drawn part of a list cell: button, picture, label lines and delete button. A <see cref="recipeCell"/>
/// holds only its record and its picture; it borrows a card while it is near the visible part of its list and
/// gives it back when it leaves, so a list of thousands of records has cards for about two screens. A tap on
/// the card reaches the cell it is lent to at that moment.
/// </summary>
public partial class CellCard : UserControl
{
    /// <summary>Creates a card; its taps go to <see cref="Owner"/>.</summary>
    public CellCard()
    {
        InitializeComponent();
        _button.Click += (_, _) => Owner?.Tap();
        _deleteBT.Click += (_, _) => Owner?.DeleteTapped();
    }

    /// <summary>The cell this card is lent to, or null while it waits for one.</summary>
    public recipeCell? Owner { get; internal set; }

    /// <summary>The three label lines.</summary>
    public TextBlock[] Lines => [_line1, _line2, _line3];

    private Border? _waiting;
    private sync? _spinner;

    /// <summary>
    /// The veil with a turning circle laid over the card while the answer to its tap is slow to come; made the
    /// first time a card needs it, so the cards of a list that answers at once carry nothing more.
    /// </summary>
    public Border? WaitingVeil => _waiting;

    /// <summary>Shows or hides the veil; the circle turns on <paramref name="loop"/> only while it shows.</summary>
    public void ShowWaiting(bool show, MainLoop loop)
    {
        if (!show)
        {
            if (_waiting is not null) _waiting.IsVisible = false;
            _spinner?.Dispose();
            _spinner = null;
            return;
        }
        if (_waiting is null)
        {
            var circle = new Avalonia.Controls.Shapes.Path
            {
                Data = this.FindResource("IconSpinner") as Geometry ?? Geometry.Parse("M12,3.5 A8.5,8.5 0 1 1 3.5,12"),
                Stroke = new SolidColorBrush(Color.Parse("#C8553D")),
                StrokeThickness = 3,
                StrokeLineCap = PenLineCap.Round,
                Width = 34,
                Height = 34,
                Stretch = Stretch.Uniform,
            };
            _waiting = new Border
            {
                CornerRadius = new CornerRadius(14),
                Background = new SolidColorBrush(Color.Parse("#99FFFBF5")),
                IsHitTestVisible = false,
                Child = new Border
                {
                    Width = 56,
                    Height = 56,
                    CornerRadius = new CornerRadius(28),
                    Background = Brushes.White,
                    HorizontalAlignment = HorizontalAlignment.Center,
                    VerticalAlignment = VerticalAlignment.Center,
                    Child = circle,
                },
            };
            Root.Children.Add(_waiting);
        }
        _waiting.IsVisible = true;
        _spinner ??= new sync((Control)((Border)_waiting.Child!).Child!, loop);
    }

    private Grid Root => (Grid)Content!;
}
