using Avalonia.Headless.XUnit;
using Ovenly.Browse;
using Ovenly.Tests.Recipe;

namespace Ovenly.Tests.Browse;

/// <summary>
/// A cell tapped on a slow network shows that its answer is on its way: past a short wait a turning circle lies
/// over the tapped card until the answer opens its screen or the cook leaves the list; an answer that comes at once
/// shows nothing.
/// </summary>
[Collection(nameof(RecipeCollection))]
public sealed class TapWaitingTests(RecipeServer server)
{
    [AvaloniaTheory]
    [InlineData("chapter", "answer")]
    [InlineData("chapter", "back")]
    [InlineData("recipe", "answer")]
    [InlineData("recipe", "back")]
    [InlineData("recipe", "favourites tab")]
    public void A_slow_answer_shows_on_the_tapped_cell_until_it_comes_or_the_cook_leaves(string tapped, string end)
    {
        var gate = new GatedBackend(tapped == "chapter" ? "/getRecipesCatListOrder.php" : "/recipeDetailsKivroPlural_beta.php");
        using var t = RecipePageWorld.Create(server, http: gate);
        var chapters = (dwPanelCategories)t.World.Manager._dwPanels[1];
        t.RunUntil(() => t.Stack[^1] == 1 && chapters._categoryCells.Count > 1, "the chapters");
        var list = chapters;
        var name = "Breakfast & Brunch";
        if (tapped == "recipe")
        {
            t.TapCell(chapters, name);
            list = (dwPanelCategories)t.World.Manager._dwPanels[4];
            t.RunUntil(() => t.Stack[^1] == 4 && list._categoryCells.Any(c => c.categoryname == "Buckwheat Pancakes"), "the chapter's recipes");
            name = "Buckwheat Pancakes";
        }
        var cell = list._categoryCells.First(c => c.categoryname == name);
        t.TapCell(list, name);
        t.RunUntil(() => gate.Held > 0, "the tap's request on its way");
        var tappedAt = t.World.Loop.Time;

        // A short wait shows nothing: most answers come well within it.
        while (t.World.Loop.Time - tappedAt < recipeCell.WaitingAfterSeconds - 0.05) t.Frame();
        Assert.False(cell.IsWaiting);
        Assert.False(Veiled(cell));
        for (int i = 0; i < 6; i++) t.Frame();
        Assert.True(cell.IsWaiting);
        Assert.True(Veiled(cell));

        var others = list._categoryCells.Where(c => c != cell).ToList();
        Assert.DoesNotContain(others, Veiled);
        switch (end)
        {
            case "answer":
                gate.Release();
                if (tapped == "chapter") t.RunUntil(() => t.Stack[^1] == 4, "the chapter's recipes");
                else t.WaitForPage(name);
                t.Frame();
                break;
            case "back":
                t.PressBack();
                t.Frame();
                break;
            default:
                t.Tap(t.World.Shell.TabFavs);
                t.RunUntil(() => t.Stack[^1] == 3, "the favourites");
                t.Frame();
                break;
        }
        Assert.False(cell.IsWaiting);
        Assert.False(Veiled(cell));
        gate.Release();
    }

    private static bool Veiled(recipeCell cell) => cell.Child is CellCard { WaitingVeil.IsVisible: true };
}
