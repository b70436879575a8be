using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Avalonia.Threading;
using Ovenly.Runtime;
using Ovenly.Browse;

namespace Ovenly.Tests.Browse;

/// <summary>The list stack puts on screen only the cells near the visible part, whatever the list holds.</summary>
public sealed class CellStackTests
{
    private const string Recipes = "/ovenly_WIP/images/recipes";

    [AvaloniaFact]
    public void A_long_list_keeps_every_cell_in_order_but_realises_only_those_near_the_view_and_follows_the_scroll()
    {
        var panel = new dwPanelRecipes { Loop = new MainLoop() };
        var window = new Window { Width = 430, Height = 932, Content = panel };
        window.Show();
        for (var i = 1; i <= 300; i++)
        {
            if (i % 50 == 1) panel.addSearchHeading($"group {i}");
            panel.setupCell(i, $"Recipe number {i}", $"r{i}.jpg", 0, 0, Recipes, i);
        }
        window.UpdateLayout();

        var stack = panel.ListPanel;
        Assert.Equal(306, stack.Children.Count);
        Assert.Equal(panel._categoryCells, stack.Children.OfType<recipeCell>());
        Assert.InRange(stack.RealisedCount, 1, 40);
        Assert.True(stack.IsRealised(panel._categoryCells[0]), "first on screen");
        Assert.False(stack.IsRealised(panel._categoryCells[^1]), "last off screen");
        Assert.True(panel._scrollrect.Extent.Height > 300 * 100, $"the extent counts the cells not on screen: {panel._scrollrect.Extent.Height}");

        // Scrolled far down: the cells there come on screen and the first ones leave it.
        panel._scrollrect.Offset = new Vector(0, 30000);
        window.UpdateLayout();
        window.UpdateLayout();
        var shown = panel._categoryCells.FindIndex(stack.IsRealised);
        Assert.True(shown > 40, $"first cell on screen after scrolling: {shown}, viewport {stack.Viewport}");
        Assert.False(stack.IsRealised(panel._categoryCells[0]), "first off screen");
        Assert.InRange(stack.RealisedCount, 1, 40);

        // Destroying cells, on screen or not, takes them out of the list.
        panel.Destroy_dwPanelRecipes();
        window.UpdateLayout();
        Assert.Empty(stack.Children);
        Assert.Equal(0, stack.RealisedCount);
        window.Close();
    }
}
