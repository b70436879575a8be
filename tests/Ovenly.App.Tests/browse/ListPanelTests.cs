/*
 * Checks how the list panels turn setupCell calls into cells, with no server and no window: each
 * test gives a panel its own MainLoop, feeds it records by hand and reads the outcome back. A
 * panel keeps its cells in _categoryCells and shows them through _cellParent.Children, and several
 * tests compare the two, because adding, sorting, deleting and clearing must change both together.
 * The loop is never stepped here, so whatever is asserted has to hold as soon as the panel call
 * returns.
 */
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Ovenly.Runtime;
using Ovenly.Browse;

namespace Ovenly.Tests.Browse;

/// <summary>The list panels as the requests fill them: which records become cells, in which order, with which labels.</summary>
public sealed class ListPanelTests
{
    private const string Recipes = "/ovenly_WIP/images/recipes";

    [AvaloniaFact]
    public void Hidden_records_and_repeated_ids_make_no_cell_and_the_first_record_wins()
    {
        var panel = new dwPanelRecipes { Loop = new MainLoop() };

        // The fourth argument comes back as order and the last as recorder. The fifth is the
        // hidden flag, and the 1 there is what keeps Secret Cake out.
        panel.setupCell(1, "Scones", "scones.jpg", 3, 0, Recipes, 2);
        panel.setupCell(2, "Secret Cake", "secret.jpg", 3, 1, Recipes, 0);
        panel.setupCell(1, "Scones again", "other.jpg", 3, 0, Recipes, 0);
        panel.setupCell(3, "Lemon Chicken Tray Bake", "lemon.chicken.jpg", 4, 0, Recipes, 5);

        Assert.Equal([1, 3], panel._categoryCells.Select(c => c.id));
        var scones = panel._categoryCells[0];
        Assert.Equal(("Scones", "scones.jpg", "jpg", Recipes + "/thumbnail/scones.jpg", 3, 2),
            (scones.categoryname, scones.imagename, scones.imagetype, scones.serverpath, scones.order, scones.recorder));
        // Four words become three lines: the first word keeps its case, the second is put in
        // capitals, and the rest share the last line, also in capitals.
        var lemon = panel._categoryCells[1];
        Assert.Equal(["Lemon", "CHICKEN", "TRAY BAKE"], lemon._cellTXT.Select(t => t.Text));
        // imagetype is the piece after the first dot, not the extension: lemon.chicken.jpg gives
        // chicken, while scones.jpg gives jpg.
        Assert.Equal("chicken", lemon.imagetype);
        Assert.Equal(panel._categoryCells, panel._cellParent.Children.OfType<recipeCell>());
    }

    [AvaloniaFact]
    public void Chapter_cells_show_one_upper_case_line()
    {
        var panel = new dwPanelCategories { Loop = new MainLoop() };
        panel.setupCell(5, "Cooking Time", "time.jpg", 1, 0, "/ovenly_WIP/images/recipes_categories", 0);
        var cell = Assert.Single(panel._categoryCells);
        Assert.Equal(["COOKING TIME"], cell._cellTXT.Select(t => t.Text));
        Assert.Equal("/ovenly_WIP/images/recipes_categories/thumbnail/time.jpg", cell.serverpath);
    }

    [AvaloniaFact]
    public void Favourites_sort_by_letters_before_case_and_the_display_follows()
    {
        var panel = new dwPanelFavs(() => { }, _ => { }) { Loop = new MainLoop() };
        foreach (var (id, name) in new[] { (1, "banana bread"), (2, "Apple pie"), (3, "Carrot cake") })
            panel.setupCell(id, name, "x.jpg", 0, 0, Recipes, 0);

        panel.sortCells();

        // A plain ordinal sort would put banana bread last, since capitals come before small
        // letters there.
        Assert.Equal(["Apple pie", "banana bread", "Carrot cake"], panel._categoryCells.Select(c => c.categoryname));
        Assert.Equal(panel._categoryCells, panel._cellParent.Children.OfType<recipeCell>());
    }

    [AvaloniaFact]
    public void Deleting_a_favourite_removes_its_cell_and_its_record_at_once()
    {
        var deleted = new List<int>();
        // The second callback receives the id of the deleted favourite, so the list stands in for
        // the stored records.
        var panel = new dwPanelFavs(() => { }, deleted.Add) { Loop = new MainLoop() };
        panel.setupCell(1, "Scones", "s.jpg", 0, 0, Recipes, 0);
        panel.setupCell(2, "Tart", "t.jpg", 0, 0, Recipes, 0);

        panel.deleteCell(panel._categoryCells[0]);

        Assert.Equal([2], panel._categoryCells.Select(c => c.id));
        Assert.Equal([1], deleted);
        Assert.Single(panel._cellParent.Children);
    }

    [AvaloniaFact]
    public void Cooking_time_groups_take_picture_id_minus_two_and_are_cleared_by_their_setup()
    {
        var panel = new dwPanelCookingTimes { Loop = new MainLoop() };
        panel.Setup_dwPanelCookingTimes();
        panel.setupCell(2, "Under 15 minutes");
        panel.setupCell(7, "Slow weekend bakes");
        // Unlike the recipe panel, this one does not drop a repeated id, so three calls make three
        // cells.
        panel.setupCell(2, "Under 15 minutes");

        Assert.Equal(3, panel._categoryCells.Count);
        // The picture index is the id minus two: id 2 takes image 0 and id 7 takes image 5, the
        // last of the six.
        Assert.Same(panel._ctImages[0], panel._categoryCells[0]._rawImage.Source);
        Assert.Same(panel._ctImages[5], panel._categoryCells[1]._rawImage.Source);
        Assert.Equal(6, panel._ctImages.Length);

        panel.Setup_dwPanelCookingTimes();
        Assert.Empty(panel._categoryCells);
        Assert.Empty(panel._cellParent.Children);
    }

    [AvaloniaFact]
    public void Search_headings_sit_above_their_recipes_and_a_new_answer_clears_both()
    {
        var panel = new dwPanelRecipes { Loop = new MainLoop() };
        // Headings go into the same parent as the cells, so the order of the calls is the order on
        // screen.
        panel.addSearchHeading("egg, milk");
        panel.setupCell(1, "Pancakes", "p.jpg", 0, 0, Recipes, 0);
        panel.addSearchHeading("flour");
        panel.setupCell(2, "Bread", "b.jpg", 0, 0, Recipes, 0);

        Assert.Equal(["egg, milk", "Pancakes", "flour", "Bread"], panel._cellParent.Children.Select(c => c switch
        {
            TextBlock t => t.Text,
            recipeCell r => r.categoryname,
            _ => "?",
        }));

        // Headings are held in a collection of their own. Clearing only the cells would leave old
        // headings above the next answer.
        panel.Destroy_dwPanelRecipes();
        Assert.Empty(panel._cellParent.Children);
        Assert.Empty(panel.searchHeadingCells);
        Assert.Empty(panel._categoryCells);
    }
}
