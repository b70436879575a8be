using Avalonia.Headless.XUnit;
using Ovenly.Browse;
using Ovenly.Tests.Recipe;

namespace Ovenly.Tests.Browse;

/// <summary>
/// A cell tapped on a slow network, and the cook gone elsewhere before the answer came: the answer opens nothing,
/// and the screen the cook went to stays on top.
/// </summary>
[Collection(nameof(RecipeCollection))]
public sealed class LateAnswerTests(RecipeServer server)
{
    [AvaloniaTheory]
    [InlineData("chapter", "favourites tab", new[] { 0, 1, 3 })]
    [InlineData("chapter", "back", new[] { 0 })]
    [InlineData("recipe", "favourites tab", new[] { 0, 1, 4, 3 })]
    [InlineData("recipe", "back", new[] { 0, 1 })]
    public void An_answer_that_comes_after_the_cook_left_the_list_opens_nothing(string tapped, string leave, int[] stack)
    {
        var gate = new GatedBackend(tapped == "chapter" ? "/getRecipesCatListOrder.php" : "/recipeDetailsKivroPlural_beta.php");
        using var t = RecipePageWorld.Create(server, http: gate);
        var chapters = (dwPanelCategories)t.World.Manager._dwPanels[1];
        t.RunUntil(() => t.Stack[^1] == 1 && chapters._categoryCells.Count > 1, "the chapters");
        t.TapCell(chapters, "Breakfast & Brunch");
        var cell = chapters._categoryCells.First(c => c.categoryname == "Breakfast & Brunch");
        if (tapped == "recipe")
        {
            var list = (dwPanelCategories)t.World.Manager._dwPanels[4];
            t.RunUntil(() => t.Stack[^1] == 4 && list._categoryCells.Any(c => c.categoryname == "Shakshuka"), "the chapter's recipes");
            t.TapCell(list, "Shakshuka");
            cell = list._categoryCells.First(c => c.categoryname == "Shakshuka");
        }
        t.RunUntil(() => gate.Held > 0, "the tap's request on its way");

        if (leave == "back") t.PressBack();
        else t.Tap(t.World.Shell.TabFavs);
        t.RunUntil(() => t.Stack.SequenceEqual(stack), "the screen the cook went to");
        gate.Release();
        t.RunUntil(() => cell.TapRequest.IsCompleted, "the late answer");
        for (int i = 0; i < 5; i++) t.Frame();

        Assert.Equal(stack, t.Stack);
    }
}
