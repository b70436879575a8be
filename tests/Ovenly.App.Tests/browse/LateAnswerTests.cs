/*
 * Holds chosen backend answers in a GatedBackend while the cook taps something and then leaves,
 * and checks the panel stack once the answer is let through. The order matters: the request must
 * be waiting at the gate before the cook leaves, and the new screen must be in place before the
 * release. The stack lists panel numbers from the bottom up, so its last entry is the screen on
 * top.
 */
using Avalonia.Headless.XUnit;
using Ovenly.Browse;
using Ovenly.Tests.Recipe;

namespace Ovenly.Tests.Browse;

/// <summary>
/// A cell or a linked recipe tapped on a slow network, and the cook gone elsewhere before the answer came: the answer opens nothing,
/// and the screen the cook went to stays on top.
/// </summary>
[Collection(nameof(RecipeCollection))]
public sealed class LateAnswerTests(RecipeServer server)
{
    /// <summary>
    /// The numbers are the panels expected to remain: 0 home, 1 chapters, 3 favourites, 4 a
    /// chapter's recipes, 6 a recipe page. A linked recipe is tapped with 0, 1, 4, 6 open; the
    /// favourites tab adds 3 on top, while back removes 6.
    /// </summary>
    [AvaloniaTheory]
    [InlineData("chapter", "favourites tab", new[] { 0, 1, 3 })]
    [InlineData("chapter", "back", new[] { 0 })]
    [InlineData("recipe", "favourites tab", new[] { 0, 1, 4, 3 })]
    [InlineData("recipe", "back", new[] { 0, 1 })]
    [InlineData("linked recipe", "favourites tab", new[] { 0, 1, 4, 6, 3 })]
    [InlineData("linked recipe", "back", new[] { 0, 1, 4 })]
    public void An_answer_that_comes_after_the_cook_left_the_screen_opens_nothing(string tapped, string leave, int[] stack)
    {
        // A recipe and a linked recipe are asked for at the same address, so one gate serves both
        // cases.
        var gate = new GatedBackend(tapped == "chapter" ? "/getRecipesCatListOrder.php" : "/recipeDetailsKivroPlural_beta.php");
        using var t = RecipePageWorld.Create(server, http: gate);
        var chapters = (dwPanelCategories)t.World.Manager._dwPanels[1];
        t.RunUntil(() => t.Stack[^1] == 1 && chapters._categoryCells.Count > 1, "the chapters");
        t.TapCell(chapters, "Breakfast & Brunch");
        // Kept as a function so that the task is read when it is waited for, after the tap has
        // started it. The deeper cases replace it with the request of their own last tap.
        Func<Task> request = () => chapters._categoryCells.First(c => c.categoryname == "Breakfast & Brunch").TapRequest;
        if (tapped != "chapter")
        {
            var list = (dwPanelCategories)t.World.Manager._dwPanels[4];
            t.RunUntil(() => t.Stack[^1] == 4 && list._categoryCells.Any(c => c.categoryname == "Buckwheat Pancakes"), "the chapter's recipes");
            t.TapCell(list, "Buckwheat Pancakes");
            request = () => list._categoryCells.First(c => c.categoryname == "Buckwheat Pancakes").TapRequest;
        }
        if (tapped == "linked recipe")
        {
            // The page that links opens; the answer held is the linked recipe's.
            t.RunUntil(() => gate.Held > 0, "the recipe's request on its way");
            // Lets only the first answer through, so the linking page can open while the next
            // request to the same address is still held.
            gate.Release(0);
            var page = t.WaitForPage("Buckwheat Pancakes");
            var link = page._recipelinks.Single();
            t.Tap(link);
            request = () => link.Request;
            // The count still includes the answer already released, so the linked recipe's request
            // brings it to two.
            t.RunUntil(() => gate.Held > 1, "the linked recipe's request on its way");
        }
        else
        {
            t.RunUntil(() => gate.Held > 0, "the tap's request on its way");
        }

        if (leave == "back") t.PressBack();
        else t.Tap(t.World.Shell.TabFavs);
        // The cook must have arrived elsewhere before the release, or the answer would not be
        // late.
        t.RunUntil(() => t.Stack.SequenceEqual(stack), "the screen the cook went to");
        gate.Release();
        t.RunUntil(() => request().IsCompleted, "the late answer");
        // A finished request could still open a panel a moment later, so a few frames pass before
        // the stack is compared.
        for (int i = 0; i < 5; i++) t.Frame();

        Assert.Equal(stack, t.Stack);
    }

    /// <summary>
    /// Covers a request started by a home button rather than a cell, whose task is kept on the
    /// world's Links.
    /// </summary>
    [AvaloniaFact]
    public void Cooking_times_asked_for_from_home_then_left_for_the_favourites_stay_away()
    {
        var gate = new GatedBackend("/getCookingTimes.php");
        using var t = RecipePageWorld.Create(server, http: gate);
        t.RunUntil(() => t.Stack[^1] == 1, "the chapters");
        t.Tap(t.World.Shell.TabHome);
        t.RunUntil(() => t.Stack.SequenceEqual([0]), "home");
        t.Tap(t.ShellButton("loadCookingTimes", t.World.Manager._dwPanels[0]));
        t.RunUntil(() => gate.Held > 0, "the groups' request on its way");

        t.Tap(t.World.Shell.TabFavs);
        t.RunUntil(() => t.Stack.SequenceEqual([0, 3]), "the favourites");
        gate.Release();
        t.RunUntil(() => t.World.Links.CookingTimesRequest.IsCompleted, "the late answer");
        for (int i = 0; i < 5; i++) t.Frame();
        Assert.Equal([0, 3], t.Stack);

        // Asked for and waited for, the groups open.
        t.Tap(t.World.Shell.TabHome);
        t.RunUntil(() => t.Stack.SequenceEqual([0]), "home again");
        t.Tap(t.ShellButton("loadCookingTimes", t.World.Manager._dwPanels[0]));
        // Shows that the same button does open panel 5 when the cook stays, so the earlier
        // unchanged stack came from leaving and not from a dead button.
        t.RunUntil(() => t.Stack.SequenceEqual([0, 5]), "the cooking-time groups");
    }
}
