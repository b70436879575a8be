/*
 * Fetches recipes by name and by id against the test server and checks what reaches the dialogs,
 * the panel stack and the page. A fetch is started through the manager or the backend, then
 * RunUntil or WaitForPage steps the app until its answer shows. Failed fetches are judged by
 * comparing the stack and the page's recipe name with their state beforehand.
 */
using Ovenly.Runtime;
using Avalonia.Headless.XUnit;

namespace Ovenly.Tests.Recipe;

/// <summary>What the page and the user see when a fetch by name or by id finds nothing, or finds it only with " &amp; ".</summary>
[Collection(nameof(RecipeCollection))]
public sealed class RecipeFetchOnPageTests(RecipeServer server)
{
    [AvaloniaFact]
    public void A_name_that_matches_nothing_says_so_with_the_name_ending_the_first_line()
    {
        using var t = RecipePageWorld.Create(server);
        var stack = t.Stack;

        t.World.Manager.getRecipeDetails("Unicorn Cake", true, "");
        t.RunUntil(() => t.Dialogs.IsShowing, "the alert");

        Assert.Equal(("Error", "Recipe Unicorn Cake\nnot found."), (t.Dialogs.CurrentTitle, t.Dialogs.CurrentMessage));
        Assert.Equal(["OK"], t.Dialogs.CurrentButtons);
        Assert.Equal(stack, t.Stack);
        Assert.Equal("", t.Page._recipename);
    }

    [AvaloniaTheory]
    [InlineData("Fish and Chips", "Fish & Chips", null)]
    [InlineData("Salt and Vinegar Crisps", null, "Recipe Salt & Vinegar Crisps\nnot found.")]
    public void With_hasand_set_a_name_that_matches_nothing_is_tried_once_more_with_an_ampersand(string asked, string? opened, string? alert)
    {
        using var t = RecipePageWorld.Create(server);
        // Allows a single retry with " and " turned into " & ". The flag is cleared whether or not
        // that retry finds a recipe, and a failed one is reported under the ampersand name.
        t.World.Backend.hasand = true;

        t.World.Manager.getRecipeDetails(asked, true, "");
        if (opened is not null)
        {
            t.WaitForPage(opened);
            Assert.False(t.Dialogs.IsShowing);
        }
        else
        {
            t.RunUntil(() => t.Dialogs.IsShowing, "the alert");
            Assert.Equal(alert, t.Dialogs.CurrentMessage);
        }
        Assert.False(t.World.Backend.hasand);
    }

    [AvaloniaFact]
    public void An_id_that_matches_nothing_changes_nothing_and_a_pending_link_opens_its_recipe()
    {
        using var t = RecipePageWorld.Create(server);
        var page = t.Open("Shakshuka");
        var stack = t.Stack;

        var done = false;
        // A fetch that finds nothing leaves no visible sign to wait for, so the flag marks its
        // end.
        t.World.Backend.StartTask(async ct => { await t.World.Backend.getRecipeDetailsID("99999", true, "", ct); done = true; });
        t.RunUntil(() => done, "the by-id answer");
        // One more frame, so that a dialog or page change queued by the answer would be seen by
        // the checks below.
        t.Frame();
        Assert.False(t.Dialogs.IsShowing);
        Assert.Equal(stack, t.Stack);
        Assert.Equal("Shakshuka", page._recipename);

        // Despite its name the field holds a recipe id here, and it is emptied once the link has
        // been followed.
        t.World.Backend.Hooks.Account.dynamicLinkRecipeName = "22";
        t.World.Backend.LoadDynamicLinkRecipe();
        t.WaitForPage("Fish & Chips");
        Assert.Equal("", t.World.Backend.Hooks.Account.dynamicLinkRecipeName);
    }
}
