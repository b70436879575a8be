using Avalonia.Headless.XUnit;
using Ovenly.Browse;
using Ovenly.Tests.Shopping;

namespace Ovenly.Tests.Browse;

/// <summary>The favourites and meal-planner lists, filled from the world's real local store.</summary>
public sealed class FavouritesAndPlannerListTests
{
    [AvaloniaTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_list_shows_its_records_sorted_by_name_and_a_deleted_cell_stays_gone(bool favourites)
    {
        using var t = ShoppingWorld.Create();
        var names = new[] { (1, "banana bread"), (2, "Apple pie"), (3, "Carrot cake") };
        foreach (var (id, name) in names)
        {
            if (favourites) t.Store.InsertFavRecord(id, name, name + ".jpg");
            else t.Store.InsertToCookRecord(id, name, name + ".jpg", false);
        }
        dwPanelCategories panel = favourites ? dwPanelFavs.instance! : dwPanelToCook.instance!;
        void Open()
        {
            if (favourites) t.World.Manager.addFavs();
            else t.World.Manager.addToCook();
        }

        Open();
        Assert.Equal(["Apple pie", "banana bread", "Carrot cake"], panel._categoryCells.Select(c => c.categoryname));
        Assert.Equal(panel._categoryCells, panel._cellParent.Children);

        var banana = panel._categoryCells[1];
        if (favourites) ((dwPanelFavs)panel).deleteCell(banana);
        else ((dwPanelToCook)panel).deleteCell(banana);
        Assert.Equal(["Apple pie", "Carrot cake"], panel._categoryCells.Select(c => c.categoryname));
        Assert.False(favourites ? t.Store.doesFavExist(1) : t.Store.doesToCookExist(1));

        t.World.Manager.home();
        Open();
        Assert.Equal(["Apple pie", "Carrot cake"], panel._categoryCells.Select(c => c.categoryname));
    }
}
