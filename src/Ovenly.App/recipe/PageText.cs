using Avalonia;
using Avalonia.Controls;
using Avalonia.Controls.Documents;
using Avalonia.Layout;
using Avalonia.Media;

namespace Ovenly.Recipe;

/// <summary>
/// A label of the recipe page (ingredient rows, group headings, the method) that keeps the text layout its
/// measure made when it is arranged at the width it was measured at. The toolkit's text block lays its text out
/// again at every arrange (line breaks, glyph runs), so each pass laid every long text out twice; a left-aligned
/// text that is neither trimmed nor cut off breaks into the same lines at the same width, and is drawn the same.
/// Styled as a text block.
/// </summary>
public class PageText : TextBlock
{
    /// <inheritdoc />
    protected override Type StyleKeyOverride => typeof(TextBlock);

    /// <inheritdoc />
    protected override Size ArrangeOverride(Size finalSize)
    {
        var padding = Padding;
        if (UseLayoutRounding)
            padding = LayoutHelper.RoundLayoutThickness(padding, LayoutHelper.GetLayoutScale(this));
        var constraint = finalSize.Deflate(padding);
        if (KeepsLayout(constraint))
            return finalSize;
        return base.ArrangeOverride(finalSize);
    }

    private bool KeepsLayout(Size constraint)
    {
        if (constraint.Width != _constraint.Width) return false;
        if (TextTrimming != TextTrimming.None || MaxLines != 0) return false;
        var leftToRight = FlowDirection == FlowDirection.LeftToRight;
        if (!(TextAlignment == TextAlignment.Left || (leftToRight && TextAlignment == TextAlignment.Start))) return false;
        if (Inlines is { } inlines)
        {
            foreach (var inline in inlines)
                if (inline is InlineUIContainer) return false;
        }
        return TextLayout.Height <= constraint.Height;
    }
}
