/*
 * Keeps a row of buttons in step with the list of running timers. The constructor subscribes to
 * the timers' change event and refreshes once, so timers already running show at once. Each
 * refresh reuses buttons by position and writes the timer now at that position into the button's
 * Tag, which the click handler reads back. A confirmed stop goes only to the timers object; the
 * chip itself goes at a later refresh, once the list is shorter.
 */
using Avalonia;
using Avalonia.Controls;
using Avalonia.Layout;
using Avalonia.Media;
using Ovenly.Platform;

namespace Ovenly.Recipe;

/// <summary>
/// The running step timers as a row of chips (clock and what it times); tapping a chip offers to stop that
/// timer. Shown on the tab bar and in cook mode; takes no room while no timer runs.
/// </summary>
public sealed class TimerStrip : WrapPanel
{
    private readonly KitchenTimers _timers;
    private readonly IDialogs _dialogs;

    /// <summary>Shows the timers of <paramref name="timers"/>; stopping one asks through <paramref name="dialogs"/>.</summary>
    public TimerStrip(KitchenTimers timers, IDialogs dialogs)
    {
        _timers = timers;
        _dialogs = dialogs;
        Orientation = Orientation.Horizontal;
        HorizontalAlignment = HorizontalAlignment.Center;
        Margin = new Thickness(0, 6, 0, 0);
        timers.Changed += Refresh;
        Refresh();
    }

    /// <summary>The chips, one per running timer, soonest first.</summary>
    public IEnumerable<Button> Chips => Children.OfType<Button>();

    /// <summary>Redraws the chips from the running timers.</summary>
    public void Refresh()
    {
        // Read once, so all clocks in one pass are measured against the same moment.
        var now = _timers.Now;
        var running = _timers.Running;
        IsVisible = running.Count > 0;
        while (Children.Count > running.Count) Children.RemoveAt(Children.Count - 1);
        // Surplus chips are gone by now, so only missing ones are added: with two chips and three
        // timers, i = 2 reaches the count and makes the third.
        for (var i = 0; i < running.Count; i++)
        {
            if (i >= Children.Count) Children.Add(MakeChip());
            // The cast requires that nothing but chips is ever added to this panel.
            var chip = (Button)Children[i];
            var timer = running[i];
            chip.Tag = timer;
            // The icon is a Path and is skipped, leaving the clock first and the label second, in
            // the order MakeChip adds them.
            var texts = ((StackPanel)chip.Content!).Children.OfType<TextBlock>().ToArray();
            texts[0].Text = timer.Clock(now);
            texts[1].Text = timer.Recipe.Length > 0 ? $"{timer.Label} · {timer.Recipe}" : timer.Label;
            ToolTip.SetTip(chip, "Stop this timer");
        }
    }

    private Button MakeChip()
    {
        var chip = new Button
        {
            Background = Brush("OvTerracottaSoft", "#F6DDD3"),
            CornerRadius = new CornerRadius(16),
            Padding = new Thickness(10, 5),
            Margin = new Thickness(3, 2),
            MinHeight = 32,
            BorderThickness = new Thickness(0),
            Cursor = new Avalonia.Input.Cursor(Avalonia.Input.StandardCursorType.Hand),
            Content = new StackPanel
            {
                Orientation = Orientation.Horizontal,
                Spacing = 6,
                Children =
                {
                    new Avalonia.Controls.Shapes.Path
                    {
                        // The arc stops at 11.99, just short of its start at 12, because an arc
                        // whose ends coincide draws nothing; Z closes the gap.
                        Data = Geometry.Parse("M12,3 A9,9 0 1 1 11.99,3 Z M12,7 V12 L15.5,14.5"),
                        Stroke = Brush("OvTerracotta", "#C8553D"), StrokeThickness = 2, Width = 15, Height = 15, Stretch = Stretch.Uniform,
                        VerticalAlignment = VerticalAlignment.Center,
                    },
                    new TextBlock { FontWeight = FontWeight.Bold, FontSize = 13, Foreground = Brush("OvTerracotta", "#C8553D"), VerticalAlignment = VerticalAlignment.Center, FontFeatures = FontFeatureCollection.Parse("tnum") },
                    new TextBlock { FontSize = 12, Foreground = Brush("OvText", "#2B2B2B"), MaxWidth = 190, TextTrimming = TextTrimming.CharacterEllipsis, VerticalAlignment = VerticalAlignment.Center },
                },
            },
        };
        // Attached once per chip, at creation; attaching it in Refresh would ask several times per
        // tap.
        chip.Click += (_, _) => AskToStop(chip);
        return chip;
    }

    private void AskToStop(Button chip)
    {
        // Held in a local, so the answer stops the timer named in the question even if a refresh
        // retags the chip meanwhile.
        if (chip.Tag is not StepTimer timer) return;
        var what = timer.Recipe.Length > 0 ? $"{timer.Recipe}: {timer.Label}" : timer.Label;
        _dialogs.Confirm("Stop timer?", $"{what}, {timer.Clock(_timers.Now)} left.", "Stop", "Keep", stop =>
        {
            if (stop) _timers.Stop(timer);
        });
    }

    /// <summary>
    /// The fallback colour serves when there is no application, the key is missing or its value is
    /// not a brush.
    /// </summary>
    private static IBrush Brush(string key, string fallback) =>
        Application.Current?.TryGetResource(key, null, out var value) == true && value is IBrush brush ? brush : new SolidColorBrush(Color.Parse(fallback));
}
