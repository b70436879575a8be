/*
 * Opens a recipe page through its chapter, taps the servings stepper and reads the page's serves
 * line, so the scaled number and its singular or plural wording are checked together on the page.
 */
using Avalonia.Headless.XUnit;

namespace Ovenly.Tests.Recipe;

/// <summary>The servings stepper of a recipe page opened from the chapters, as a cook taps it.</summary>
[Collection(nameof(RecipeCollection))]
public sealed class ServingsOnPageTests(RecipeServer server)
{
    [AvaloniaTheory]
    [InlineData("Breakfast & Brunch", "Buckwheat Pancakes", -9, "Makes 1 pancake")]
    [InlineData("Breakfast & Brunch", "Buckwheat Pancakes", -8, "Makes 2 pancakes")]
    [InlineData("Breads", "Everyday White Loaf", 1, "Makes 2 loaves")]
    [InlineData("Breads", "Buckwheat Soda Bread", 2, "Makes 3 rounds")]
    public void The_serves_line_counts_what_the_recipe_makes_in_the_right_number(string chapter, string recipe, int taps, string serves)
    {
        using var t = RecipePageWorld.Create(server);
        var page = t.OpenThroughCells(chapter, recipe);
        var stepper = t.World.Kitchen.Stepper;

        // The sign of taps picks the button and its size the count: -9 taps Fewer nine times,
        // taking ten pancakes down to one.
        for (int i = 0; i < Math.Abs(taps); i++)
            t.Tap(taps < 0 ? stepper.Fewer : stepper.More);

        Assert.Equal(serves, page._serves.Text);
    }
}
