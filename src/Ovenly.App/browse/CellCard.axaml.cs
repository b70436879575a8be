using Avalonia.Controls;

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
}
