using Avalonia;
using Avalonia.Controls;
using Avalonia.Layout;

namespace Ovenly.Shell;

/// <summary>
/// A cell that grows with its text: its preferred height is the text's preferred height plus
/// <see cref="addamount"/>, and never below <see cref="minY"/> when that is positive.
/// </summary>
public sealed class resizeCellHeight
{
    /// <summary>Binds the cell <paramref name="layoutElement"/> to <paramref name="text"/>; a text field resizes it on every change.</summary>
    public resizeCellHeight(Layoutable layoutElement, Control text)
    {
        this.layoutElement = layoutElement;
        _text = text;
        if (text is TextBox box) box.TextChanged += (_, _) => ResizeInput();
    }

    /// <summary>The cell whose height is set.</summary>
    public Layoutable layoutElement { get; }

    /// <summary>The text whose size drives it.</summary>
    public Control _text { get; }

    /// <summary>Added to the text's height.</summary>
    public float addamount { get; set; } = 10;

    /// <summary>Smallest height, when positive.</summary>
    public float minY { get; set; } = -1;

    /// <summary>Sets the cell's preferred height from the text's.</summary>
    public void ResizeInput()
    {
        var width = _text.Bounds.Width > 0 ? _text.Bounds.Width : (double.IsNaN(_text.Width) ? double.PositiveInfinity : _text.Width);
        _text.Measure(new Size(width, double.PositiveInfinity));
        var height = _text.DesiredSize.Height + addamount;
        if (minY > 0 && height < minY) height = minY;
        layoutElement.Height = height;
    }
}
