using System.Globalization;
using Avalonia;
using Avalonia.Controls;
using Avalonia.Controls.Documents;
using Avalonia.Layout;
using Avalonia.Media;
using Avalonia.Media.TextFormatting;

namespace Ovenly.Recipe;

/// <summary>
/// A label of the recipe page (ingredient rows, group headings, the method) that keeps the text layout its
/// measure made when it is arranged at the width it was measured at. The toolkit's text block lays its text out
/// again at every arrange (line breaks, glyph runs), so each pass laid every long text out twice; a left-aligned
/// text that is neither trimmed nor cut off breaks into the same lines at the same width, and is drawn the same.
/// Its next text layout can also be made ahead, off the loop (<see cref="PrepareLayout"/>): the measure then takes
/// it when nothing it was made from has changed, and lays the text out itself otherwise.
/// Styled as a text block.
/// </summary>
public class PageText : TextBlock
{
    private PreparedTextLayout? _prepared;
    // What the last measure laid the text out in (the toolkit's own constraint is the arrange's after an arrange).
    private Size _measured = new(double.NaN, double.NaN);

    /// <inheritdoc />
    protected override Type StyleKeyOverride => typeof(TextBlock);

    /// <summary>
    /// Starts laying the label's text out in <paramref name="layouts"/>, off the loop, for its next measure: with
    /// the label's texts, fonts and brushes as they are now, in the size its last measure gave the text. A label
    /// never measured yet, or one whose text the toolkit builds in a way not made here (inline controls, spans,
    /// line spacing), is left to its measure; so is one whose measure finds anything changed since.
    /// </summary>
    public void PrepareLayout(OffLoopTextLayouts layouts)
    {
        DropPrepared();
        if (double.IsNaN(_measured.Width) || double.IsNaN(_measured.Height)) return;
        IReadOnlyList<TextRun>? runs = null;
        if (Inlines is { Count: > 0 } inlines)
        {
            var built = new List<TextRun>(inlines.Count);
            foreach (var inline in inlines)
            {
                // Only plain runs: the text runs of anything else are the toolkit's own to build.
                if (inline.GetType() != typeof(Run)) return;
                var run = (Run)inline;
                var text = run.Text ?? "";
                if (text.Length == 0) continue;
                built.Add(new TextCharacters(text, new GenericTextRunProperties(new Typeface(run.FontFamily, run.FontStyle, run.FontWeight, run.FontStretch),
                    run.FontSize, run.TextDecorations, run.Foreground, run.Background, run.BaselineAlignment, null, run.FontFeatures)));
            }
            runs = built;
        }
        // Laid out in its measure, where the toolkit aligns the text as the label says.
        if (Inputs(Text, runs, _measured, measured: true) is not { } inputs) return;
        _prepared = layouts.Add(inputs);
    }

    /// <inheritdoc />
    protected override TextLayout CreateTextLayout(string? text)
    {
        var prepared = _prepared;
        _prepared = null;
        if (prepared is not null)
        {
            var now = Inputs(text, Inlines is { Count: > 0 } ? _textRuns : null, _constraint, IsMeasureValid);
            if (now is not null && prepared.Inputs.SameAs(now) && prepared.Take() is { } layout) return layout;
            prepared.Drop();
        }
        return base.CreateTextLayout(text);
    }

    /// <inheritdoc />
    protected override void OnDetachedFromVisualTree(VisualTreeAttachmentEventArgs e)
    {
        base.OnDetachedFromVisualTree(e);
        DropPrepared();
    }

    private void DropPrepared()
    {
        _prepared?.Drop();
        _prepared = null;
    }

    /// <summary>What the toolkit's text block makes its text layout from (its own way, at this constraint); null where it cannot be made here.</summary>
    private TextLayoutInputs? Inputs(string? text, IReadOnlyList<TextRun>? runs, Size constraint, bool measured)
    {
        // The paragraph's line spacing can only be given by the toolkit itself.
        if (LineSpacing != 0) return null;
        if (Inlines is { Count: > 0 } && runs is null) return null;
        var properties = new GenericTextRunProperties(new Typeface(FontFamily, FontStyle, FontWeight, FontStretch), FontSize, TextDecorations, Foreground,
            null, BaselineAlignment.Baseline, null, FontFeatures);
        var width = double.IsNaN(constraint.Width) ? 0 : constraint.Width;
        var height = double.IsNaN(constraint.Height) ? 0 : constraint.Height;
        return new TextLayoutInputs(runs is null ? text ?? "" : null, runs, properties, FlowDirection, measured ? TextAlignment : TextAlignment.Left,
            TextWrapping, LineHeight, LetterSpacing, TextTrimming, width, height, MaxLines, CultureInfo.CurrentCulture);
    }

    /// <inheritdoc />
    protected override Size MeasureOverride(Size availableSize)
    {
        var padding = Padding;
        if (UseLayoutRounding)
            padding = LayoutHelper.RoundLayoutThickness(padding, LayoutHelper.GetLayoutScale(this));
        _measured = availableSize.Deflate(padding);
        return base.MeasureOverride(availableSize);
    }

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
        // A layout made within a height (an arrange before this one) may have left lines out: kept only at that height.
        if (!double.IsPositiveInfinity(_constraint.Height) && constraint.Height != _constraint.Height) return false;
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

    /// <summary>
    /// Everything a text layout is made from, read on the loop: the text (or its runs), the default run and the
    /// paragraph's properties, the size it is laid out in, and the culture shaping falls back to.
    /// </summary>
    internal sealed record TextLayoutInputs(string? Text, IReadOnlyList<TextRun>? Runs, GenericTextRunProperties Properties, FlowDirection FlowDirection,
        TextAlignment Alignment, TextWrapping Wrapping, double LineHeight, double LetterSpacing, TextTrimming Trimming, double Width, double Height,
        int MaxLines, CultureInfo Culture)
    {
        /// <summary>True when a layout made from <paramref name="other"/> is made from exactly the same.</summary>
        public bool SameAs(TextLayoutInputs other)
        {
            if (!string.Equals(Text, other.Text, StringComparison.Ordinal)) return false;
            if (!SameRun(Properties, other.Properties)) return false;
            if (FlowDirection != other.FlowDirection || Alignment != other.Alignment || Wrapping != other.Wrapping) return false;
            if (!SameNumber(LineHeight, other.LineHeight) || !SameNumber(LetterSpacing, other.LetterSpacing)) return false;
            if (!ReferenceEquals(Trimming, other.Trimming) || MaxLines != other.MaxLines) return false;
            if (!SameNumber(Width, other.Width) || !SameNumber(Height, other.Height) || !Equals(Culture, other.Culture)) return false;
            if (Runs is null || other.Runs is null) return Runs is null && other.Runs is null;
            if (Runs.Count != other.Runs.Count) return false;
            for (var k = 0; k < Runs.Count; k++)
            {
                if (Runs[k] is not TextCharacters mine || other.Runs[k] is not TextCharacters theirs) return false;
                if (!mine.Text.Span.SequenceEqual(theirs.Text.Span)) return false;
                if (mine.Properties is not { } a || theirs.Properties is not { } b || !SameRun(a, b)) return false;
            }
            return true;
        }

        /// <summary>Makes the layout (on any thread).</summary>
        public TextLayout Make()
        {
            var paragraph = new GenericTextParagraphProperties(FlowDirection, Alignment, firstLineInParagraph: true, alwaysCollapsible: false, Properties, Wrapping,
                LineHeight, 0, LetterSpacing);
            ITextSource source = Runs is null ? new SimpleTextSource(Text ?? "", Properties) : new InlinesTextSource(Runs);
            return new TextLayout(source, paragraph, Trimming, Width, Height, MaxLines);
        }

        private static bool SameRun(TextRunProperties a, TextRunProperties b) => a.Equals(b) && a.BaselineAlignment == b.BaselineAlignment;

        private static bool SameNumber(double a, double b) => a.Equals(b);
    }
}

