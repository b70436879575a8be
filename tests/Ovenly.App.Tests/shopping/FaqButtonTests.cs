/*
 * Checks a single help entry by calling `PressedFAQ` directly, without a window, and then checks
 * the help texts themselves. An entry shows or hides its answer controls and mirrors its arrow
 * with them.
 */
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Ovenly.Shopping;

namespace Ovenly.Tests.Shopping;

/// <summary>An entry of the help page: closed when made, flipped by each tap, inert without an answer.</summary>
public sealed class FaqButtonTests
{
    [AvaloniaFact]
    public void An_entry_starts_closed_and_each_tap_flips_its_answer_and_arrow()
    {
        var parts = new List<Control> { new TextBlock { Text = "one" }, new TextBlock { Text = "two" } };
        var entry = new faqButton("Why?", parts);
        var states = new List<(bool, bool, double)>();
        // The state is noted before each press, so three rounds give closed as made, open after
        // one tap and closed after two.
        for (var tap = 0; tap < 3; tap++)
        {
            states.Add((parts[0].IsVisible, parts[1].IsVisible, entry._arrow.ScaleY));
            entry.PressedFAQ();
        }
        Assert.Equal([(false, false, 1), (true, true, -1), (false, false, 1)], states);
        // The arrow turns over through `ScaleY` alone, so its width must not change.
        Assert.Equal(1, entry._arrow.ScaleX);
    }

    [AvaloniaFact]
    public void An_entry_without_answer_parts_ignores_taps()
    {
        var entry = new faqButton("Nothing to say?", []);
        entry.PressedFAQ();
        Assert.False(entry.IsOpen);
        Assert.Equal(1, entry._arrow.ScaleY);
    }

    [AvaloniaFact]
    public void Every_help_entry_has_a_question_and_an_answer_and_the_push_entry_comes_last()
    {
        Assert.All(FaqEntries.All, e =>
        {
            Assert.EndsWith("?", e.Question);
            Assert.NotEmpty(e.Answer);
            // An answer part of 40 characters or fewer fails, and the part itself is the failure
            // message.
            Assert.All(e.Answer, p => Assert.True(p.Length > 40, p));
        });
        Assert.Same(FaqEntries.Notifications, FaqEntries.All[^1]);
    }
}
