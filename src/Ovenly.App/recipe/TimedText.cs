using Avalonia;
using Avalonia.Controls;
using Avalonia.Controls.Documents;
using Avalonia.Media;

namespace Ovenly.Recipe;

/// <summary>
/// Method text with its durations drawn as links (terracotta, underlined) and found again under a tap. The
/// text itself is not changed: the runs together read exactly as the text, so the label's text stays the method.
/// </summary>
public static class TimedText
{
    /// <summary>A duration with its place in a longer text (the whole method, where steps are paragraphs).</summary>
    public sealed record Placed(int Start, int Length, StepDuration Duration);

    /// <summary>Every duration of <paramref name="text"/>, step by step, placed in the whole text.</summary>
    public static IReadOnlyList<Placed> Find(string text)
    {
        var placed = new List<Placed>();
        var from = 0;
        foreach (var step in MethodSteps.Split(text))
        {
            var at = text.IndexOf(step, from, StringComparison.Ordinal);
            if (at < 0) continue;
            foreach (var d in StepDurationParser.Find(step)) placed.Add(new Placed(at + d.Start, d.Length, d));
            from = at + step.Length;
        }
        return placed;
    }

    /// <summary>Shows <paramref name="text"/> in <paramref name="label"/> with <paramref name="durations"/> drawn as links.</summary>
    public static void Fill(TextBlock label, string text, IReadOnlyList<Placed> durations)
    {
        label.Text = text;
        if (durations.Count == 0)
        {
            label.Inlines = null;
            label.Text = text;
            return;
        }
        var inlines = new InlineCollection();
        var at = 0;
        var link = Application.Current?.TryGetResource("OvTerracotta", null, out var value) == true && value is IBrush b
            ? b : new SolidColorBrush(Color.Parse("#C8553D"));
        foreach (var d in durations)
        {
            if (d.Start < at) continue;
            if (d.Start > at) inlines.Add(new Run(text[at..d.Start]));
            inlines.Add(new Run(text.Substring(d.Start, d.Length))
            {
                Foreground = link,
                FontWeight = FontWeight.SemiBold,
                TextDecorations = TextDecorations.Underline,
            });
            at = d.Start + d.Length;
        }
        if (at < text.Length) inlines.Add(new Run(text[at..]));
        label.Inlines = inlines;
    }

    /// <summary>The duration under <paramref name="point"/> (in the label's coordinates), or null.</summary>
    public static Placed? At(TextBlock label, Point point, IReadOnlyList<Placed> durations)
    {
        if (durations.Count == 0) return null;
        var padding = label.Padding;
        var hit = label.TextLayout.HitTestPoint(new Point(point.X - padding.Left, point.Y - padding.Top));
        if (!hit.IsInside) return null;
        var index = hit.TextPosition;
        return durations.FirstOrDefault(d => index >= d.Start && index < d.Start + d.Length);
    }
}
