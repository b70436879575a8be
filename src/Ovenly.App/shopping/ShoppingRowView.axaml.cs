using System.ComponentModel;
using Avalonia.Controls;
using Avalonia.Controls.Primitives;

namespace Ovenly.Shopping;

/// <summary>
/// What is drawn of one shopping row (<see cref="ingredient"/>, its data context): the cross-out toggle and the
/// row's text. The list recycles these views as it scrolls, so a view shows whichever row it is given and
/// passes only the user's own taps on to that row; showing a row never changes it.
/// </summary>
public partial class ShoppingRowView : UserControl
{
    private ingredient? _row;
    private bool _showing;

    /// <summary>Creates a view with no row.</summary>
    public ShoppingRowView()
    {
        InitializeComponent();
        _crossOutTGL.IsCheckedChanged += (_, _) =>
        {
            if (!_showing) _row?.SetCrossedOut(_crossOutTGL.IsChecked == true);
        };
    }

    /// <summary>The row shown, or null.</summary>
    public ingredient? Row => _row;

    /// <summary>The toggle that crosses the row out.</summary>
    public ToggleButton Toggle => _crossOutTGL;

    /// <inheritdoc />
    protected override void OnDataContextChanged(EventArgs e)
    {
        base.OnDataContextChanged(e);
        if (_row is not null) _row.PropertyChanged -= OnRowChanged;
        _row = DataContext as ingredient;
        if (_row is not null) _row.PropertyChanged += OnRowChanged;
        Show();
    }

    private void OnRowChanged(object? sender, PropertyChangedEventArgs e) => Show();

    // Copies the row onto the view; the toggle's change handler must not take this for a tap.
    private void Show()
    {
        _showing = true;
        try
        {
            _ingredient.Text = _row?.Text ?? "";
            _crossOutTGL.IsChecked = _row?.IsCrossedOut == true;
            _crossOutTGL.IsVisible = _row?.IsVisible == true;
        }
        finally
        {
            _showing = false;
        }
    }
}
