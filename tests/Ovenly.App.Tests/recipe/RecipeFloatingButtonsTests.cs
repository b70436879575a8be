using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless.XUnit;

namespace Ovenly.Tests.Recipe;

/// <summary>
/// The back and share buttons float over the recipe's picture; once ingredient lines scroll under them, a band
/// of the page's colour lies behind them, so no line shows half covered beside a button.
/// </summary>
[Collection(nameof(RecipeCollection))]
public sealed class RecipeFloatingButtonsTests(RecipeServer server)
{
    [AvaloniaFact]
    public void Lines_scrolled_under_the_floating_buttons_are_hidden_by_their_band_and_the_picture_shows_without_one()
    {
        using var t = RecipePageWorld.Create(server);
        var page = t.Open("Baked Vanilla Cheesecake");
        var band = page.FindControl<Border>("_headerBand")!;
        t.Window.UpdateLayout();
        Assert.Equal(0, band.Opacity);

        // Scroll until an ingredient line sits at the height of the buttons.
        var line = page._ingredients[2];
        var lineTop = line.TranslatePoint(default, page)!.Value.Y;
        var back = page._backbtn.TranslatePoint(default, page)!.Value.Y;
        page._scrollrect.Offset = new Vector(0, page._scrollrect.Offset.Y + lineTop - back);
        t.Frame();
        t.Window.UpdateLayout();

        var at = line.TranslatePoint(default, page)!.Value.Y;
        Assert.InRange(at, back - 1, back + page._backbtn.Bounds.Height);
        Assert.Equal(1, band.Opacity);
        var bandBottom = band.TranslatePoint(new Point(0, band.Bounds.Height), page)!.Value.Y;
        Assert.True(bandBottom >= back + page._backbtn.Bounds.Height, $"the band ends at {bandBottom}, the buttons at {back + page._backbtn.Bounds.Height}");
        Assert.True(band.Bounds.Width >= page.Bounds.Width - 1);

        page._scrollrect.Offset = default;
        t.Frame();
        Assert.Equal(0, band.Opacity);
    }
}
