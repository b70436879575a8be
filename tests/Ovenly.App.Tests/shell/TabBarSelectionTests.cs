/*
 * Walks from the recipe chapters down to a recipe and part of the way back, noting at each stop
 * which tab carries the `selected` class. The panel numbers are 1 for the chapters, 5 for the
 * cooking-time groups, 4 for a group's recipes and 6 for the recipe. Each tap or back press is
 * followed by a wait for the expected panel on top, because the next step works on that panel.
 */
using Avalonia.Headless.XUnit;
using Ovenly.Browse;
using Ovenly.Tests.Recipe;

namespace Ovenly.Tests.Shell;

/// <summary>The tab bar marks the part of the app the cook is in, all the way down a journey.</summary>
[Collection(nameof(RecipeCollection))]
public sealed class TabBarSelectionTests(RecipeServer server)
{
    [AvaloniaFact]
    public void The_recipes_tab_stays_marked_through_the_cooking_time_groups_their_list_and_a_recipe()
    {
        using var t = RecipePageWorld.Create(server);
        var shell = t.World.Shell;
        var chapters = (dwPanelCategories)t.World.Manager._dwPanels[1];
        // Being on top is not enough: the cells must have arrived too, or there would be nothing
        // to tap.
        t.RunUntil(() => t.Stack[^1] == 1 && chapters._categoryCells.Any(c => c.categoryname == "Cooking Time"), "the chapters");
        var marked = new List<(int Panel, bool Recipes, bool Home)>();
        // Notes the panel number with the marks, so a failed comparison shows at which stop the
        // mark was wrong.
        void Look() => marked.Add((t.Stack[^1], shell.TabRecipes.Classes.Contains("selected"), shell.TabHome.Classes.Contains("selected")));

        Look();
        t.TapCell(chapters, "Cooking Time");
        var groups = (dwPanelCategories)t.World.Manager._dwPanels[5];
        t.RunUntil(() => t.Stack[^1] == 5 && groups._categoryCells.Count > 0, "the cooking-time groups");
        Look();
        t.TapCell(groups, groups._categoryCells[0].categoryname);
        var list = (dwPanelCategories)t.World.Manager._dwPanels[4];
        t.RunUntil(() => t.Stack[^1] == 4 && list._categoryCells.Count > 0, "the group's recipes");
        Look();
        t.TapCell(list, list._categoryCells[0].categoryname);
        t.RunUntil(() => t.Stack[^1] == 6, "the recipe");
        Look();
        t.PressBack();
        t.RunUntil(() => t.Stack[^1] == 4, "back to the list");
        t.PressBack();
        t.RunUntil(() => t.Stack[^1] == 5, "back to the groups");
        Look();

        // The last entry is panel 5 again, reached by going back, so the mark is checked in both
        // directions.
        Assert.Equal([(1, true, false), (5, true, false), (4, true, false), (6, true, false), (5, true, false)], marked);
    }
}
