using Avalonia.Threading;
using Ovenly.Shell;
using Ovenly.Shopping;

namespace Ovenly.Tests;

/// <summary>Stepping a whole app world until it settles, and reading what the shopping list shows.</summary>
internal static class WorldSteps
{
    /// <summary>Steps frames until <paramref name="done"/>; between frames with nothing to do it waits for the network (30 s at most).</summary>
    public static void StepUntil(AppWorld world, Func<bool> done) =>
        world.Loop.RunUntil(done, "the app to settle", HeadlessLoop.Frames(world.Loop));

    /// <summary>The shopping list's visible entries: "# HEADING" for a heading, the row text for a row.</summary>
    public static List<string> ShoppingScreen(dwPanelShopping panel) =>
        panel.ListContainer.Where(c => c.IsVisible).Select(c => c switch
        {
            categoryItem h => "# " + h._category,
            ingredient r => r.Text,
            _ => "?",
        }).ToList();
}
