using System.ComponentModel;
using Avalonia.Controls;

namespace Ovenly.Shopping;

/// <summary>What is drawn of one shop-category heading (<see cref="categoryItem"/>, its data context); recycled as the list scrolls.</summary>
public partial class ShoppingHeadingView : UserControl
{
    private categoryItem? _heading;

    /// <summary>Creates a view with no heading.</summary>
    public ShoppingHeadingView()
    {
        InitializeComponent();
    }

    /// <summary>The heading shown, or null.</summary>
    public categoryItem? Heading => _heading;

    /// <inheritdoc />
    protected override void OnDataContextChanged(EventArgs e)
    {
        base.OnDataContextChanged(e);
        if (_heading is not null) _heading.PropertyChanged -= OnHeadingChanged;
        _heading = DataContext as categoryItem;
        if (_heading is not null) _heading.PropertyChanged += OnHeadingChanged;
        Show();
    }

    private void OnHeadingChanged(object? sender, PropertyChangedEventArgs e) => Show();

    private void Show()
    {
        _captionTXT.Text = _heading?._category ?? "";
        Body.IsVisible = _heading?.IsVisible == true;
    }
}
