using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Avalonia.Threading;
using Ovenly.Runtime;
using Ovenly.Browse;
using Ovenly.Tests.Shopping;

namespace Ovenly.Tests.Browse;

/// <summary>
/// Cells of a long list draw with cards lent to those near the visible part only: the right cells have cards
/// after scrolling, the cards show their cell's record, and taps and keys reach the cell a card is lent to.
/// </summary>
public sealed class LazyCellTests
{
    private const string Recipes = "/ovenly_WIP/images/recipes";

    [AvaloniaFact]
    public void A_long_list_has_cards_only_near_the_view_and_lends_them_on_as_it_scrolls()
    {
        var panel = new dwPanelRecipes { Loop = new MainLoop() };
        var window = new Window { Width = 430, Height = 932, Content = panel };
        window.Show();
        for (var i = 1; i <= 3000; i++)
            panel.setupCell(i, $"Recipe number {i}", $"r{i}.jpg", 0, 0, Recipes, i);
        var stack = panel.ListPanel;
        var cells = panel._categoryCells;
        Assert.Equal(0, stack.Cards.Made);

        var most = 0;
        foreach (var y in new[] { 0.0, 20000, 150000, 400000, 150000, 0 })
        {
            panel._scrollrect.Offset = new Vector(0, y);
            for (var pass = 0; pass < 3; pass++) window.UpdateLayout();
            var shown = cells.Where(stack.IsRealised).ToList();
            most = Math.Max(most, shown.Count);
            Assert.InRange(shown.Count, 1, 40);
            Assert.All(cells, c => Assert.Equal(stack.IsRealised(c), c.HasCard));
            // The cells on screen are one run around the view's middle, each card showing its own cell's name.
            var middle = stack.Viewport.Center.Y;
            Assert.Contains(shown, c => c.Bounds.Top <= middle && c.Bounds.Bottom >= middle);
            var first = cells.IndexOf(shown[0]);
            Assert.Equal(Enumerable.Range(first, shown.Count).Select(k => cells[k]), shown);
            Assert.All(shown, c => Assert.Equal(["Recipe", "NUMBER", c.id.ToString()], c._cellTXT.Select(t => t.Text)));
        }
        Assert.InRange(stack.Cards.Made, most, 2 * most);
        Assert.Equal(stack.Cards.Made, stack.RealisedCount + stack.Cards.Spare);

        // Emptying the list gives every card back for the next fill.
        panel.Destroy_dwPanelRecipes();
        window.UpdateLayout();
        Assert.Equal(stack.Cards.Made, stack.Cards.Spare);
        window.Close();
    }

    [AvaloniaFact]
    public void Taps_and_keys_reach_the_cell_a_lent_card_belongs_to_now()
    {
        using var t = ShoppingWorld.Create().ReadyForTaps();
        for (var k = 1; k <= 150; k++)
            t.Store.InsertFavRecord(k, $"Recipe {k:000}", $"r{k}.jpg");
        while (t.World.Overlay.IsShowing) t.World.Overlay.Press(0);
        t.World.Manager.addFavs();
        t.Settle();
        var panel = dwPanelFavs.instance!;
        var stack = panel.ListPanel;
        panel._scrollrect.Offset = new Vector(0, 15000);
        for (var pass = 0; pass < 3; pass++) t.Settle();

        // A cell well inside the view, further down the list than there are cards: its card was another cell's.
        recipeCell Visible() => panel._categoryCells.Where(c =>
            stack.IsRealised(c) && c.TranslatePoint(default, t.Window) is { Y: > 150 and < 850 }).First();
        var tapped = Visible();
        Assert.True(panel._categoryCells.IndexOf(tapped) > stack.Cards.Made, "the card was lent before");
        t.Tap(tapped.DeleteButton);
        Assert.False(t.Store.doesFavExist(tapped.id));
        Assert.DoesNotContain(tapped, panel._categoryCells);
        Assert.Equal(149, panel._categoryCells.Count);

        t.Settle();
        var keyed = Visible();
        keyed.DeleteButton.Focus();
        t.Window.KeyPress(Key.Enter, RawInputModifiers.None, PhysicalKey.Enter, null);
        Dispatcher.UIThread.RunJobs();
        Assert.False(t.Store.doesFavExist(keyed.id));
        Assert.Equal(148, panel._categoryCells.Count);
        Assert.All(panel._categoryCells, c => Assert.True(t.Store.doesFavExist(c.id)));
    }
}
