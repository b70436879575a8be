/*
 * Drives the favourites and meal-planner lists through the same steps, with a flag choosing which
 * store records, panel and manager call are used. Each test creates a ShoppingWorld, files records
 * in its store, then opens the list through the manager and reads the panel's cells. Records go in
 * before the list is opened, because the cells are expected to come from the store at that point.
 */
using Avalonia;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Avalonia.Threading;
using Ovenly.Browse;
using Ovenly.Tests.Shopping;

namespace Ovenly.Tests.Browse;

/// <summary>The favourites and meal-planner lists, filled from the world's real local store.</summary>
public sealed class FavouritesAndPlannerListTests
{
    /// <summary>
    /// Sorting puts the records in the order 2, 1, 3, so the cell at index 1 is banana bread with
    /// id 1. Its removal is checked in the cells, in the store, and again after the list is
    /// reopened.
    /// </summary>
    [AvaloniaTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_list_shows_its_records_sorted_by_name_and_a_cell_removed_with_its_button_stays_gone(bool favourites)
    {
        using var t = ShoppingWorld.Create().ReadyForTaps();
        Store(t, favourites, [(1, "banana bread"), (2, "Apple pie"), (3, "Carrot cake")]);
        var panel = Panel(favourites);

        Open(t, favourites);
        Assert.Equal(["Apple pie", "banana bread", "Carrot cake"], panel._categoryCells.Select(c => c.categoryname));
        // The cells on screen must follow the same order as the panel's own list, since the names
        // above are read only from that list.
        Assert.Equal(panel._categoryCells, panel._cellParent.Children);
        Assert.All(panel._categoryCells, c => Assert.True(c.DeleteButton.IsVisible));

        t.Tap(panel._categoryCells[1].DeleteButton);
        Assert.Equal(["Apple pie", "Carrot cake"], panel._categoryCells.Select(c => c.categoryname));
        Assert.False(favourites ? t.Store.doesFavExist(1) : t.Store.doesToCookExist(1));
        Assert.True(favourites ? t.Store.doesFavExist(2) : t.Store.doesToCookExist(2));

        // Leaving for home first makes the next call a real reopening, which shows that the
        // removal outlasts the cells on screen.
        t.World.Manager.home();
        Open(t, favourites);
        Assert.Equal(["Apple pie", "Carrot cake"], panel._categoryCells.Select(c => c.categoryname));
    }

    [AvaloniaFact]
    public void Cells_of_the_other_lists_have_no_delete_button()
    {
        using var t = ShoppingWorld.Create();
        var chapters = dwPanelCategories.instance!;
        chapters.setupCell(1, "Breads", "breads.jpg", 1, 0, "/ovenly_WIP/images/categories", 0);

        Assert.False(Assert.Single(chapters._categoryCells).DeleteButton.IsVisible);
    }

    /// <summary>
    /// After scrolling to 600, the planner row expects 600 on reopening and the favourites row
    /// expects 0.
    /// </summary>
    [AvaloniaTheory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Reopening_keeps_the_meal_planner_where_it_was_scrolled_and_takes_the_favourites_back_to_the_top(bool favourites, bool keeps)
    {
        using var t = ShoppingWorld.Create().ReadyForTaps();
        // Two-digit numbers make name order match number order, and twelve records make the list
        // long enough to scroll to 600.
        Store(t, favourites, Enumerable.Range(1, 12).Select(k => (k, $"Recipe {k:00}")).ToArray());
        var panel = Panel(favourites);
        Open(t, favourites);
        panel._scrollrect.Offset = new Vector(0, 600);
        t.Settle();
        // Proves the scroll took effect; an offset cut short by a small list would make the final
        // comparison meaningless.
        Assert.Equal(600, panel._scrollrect.Offset.Y);

        t.World.Manager.home();
        t.Settle();
        Open(t, favourites);

        Assert.Equal(12, panel._categoryCells.Count);
        Assert.Equal(keeps ? 600 : 0, panel._scrollrect.Offset.Y);
    }

    /// <summary>
    /// Callers create the world before asking for a panel, as the static instance is read here
    /// without a null check.
    /// </summary>
    private static dwPanelCategories Panel(bool favourites) => favourites ? dwPanelFavs.instance! : dwPanelToCook.instance!;

    private static void Store(ShoppingWorld t, bool favourites, (int Id, string Name)[] recipes)
    {
        foreach (var (id, name) in recipes)
        {
            if (favourites) t.Store.InsertFavRecord(id, name, name + ".jpg");
            else t.Store.InsertToCookRecord(id, name, name + ".jpg", false);
        }
        // Filing a favourite says so in a message; it would stand over the list.
        while (t.World.Overlay.IsShowing) t.World.Overlay.Press(0);
    }

    /// <summary>
    /// Settles after the manager call so that callers can read cells and scroll offsets straight
    /// away.
    /// </summary>
    private static void Open(ShoppingWorld t, bool favourites)
    {
        if (favourites) t.World.Manager.addFavs();
        else t.World.Manager.addToCook();
        t.Settle();
    }
}
