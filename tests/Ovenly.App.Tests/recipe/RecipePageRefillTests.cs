using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Avalonia.Styling;

namespace Ovenly.Tests.Recipe;

/// <summary>
/// The recipe page is filled again for every recipe, taking the labels of the previous recipe's rows and headings
/// where they stand and laying their texts out ahead, off the loop: each recipe must then read exactly as on a page
/// filled for it alone.
/// </summary>
[Collection(nameof(RecipeCollection))]
public sealed class RecipePageRefillTests(RecipeServer server)
{
    /// <summary>
    /// One label of the ingredient container (or the method): shown, heading or row, its text and minimum height,
    /// where it stands and how its text breaks into lines.
    /// </summary>
    private sealed record Line(bool Shown, bool Heading, string Text, double MinHeight, Rect Bounds, string Breaks);

    [AvaloniaTheory]
    // Headings, then none, then headings again at other places.
    [InlineData(false, "Fish & Chips|Shakshuka|Fish & Chips")]
    // A wrapped row, then a recipe with headings whose first label was a row before, then fewer rows.
    [InlineData(false, "Slow-Cooked Beef Stew|Fish & Chips|Shakshuka")]
    // With a larger type tall rows get a minimum height; the next recipe's rows in those places must not keep it.
    [InlineData(true, "Slow-Cooked Beef Stew|Shakshuka|Fish & Chips|Slow-Cooked Beef Stew")]
    public void Each_recipe_reads_as_on_a_page_filled_for_it_alone(bool largeType, string journey)
    {
        var recipes = journey.Split('|');
        var alone = new Dictionary<string, Line[]>();
        foreach (var name in recipes.Distinct())
        {
            using var fresh = Create(largeType);
            alone[name] = Lines(fresh, fresh.Open(name));
        }

        using var t = Create(largeType);
        foreach (var name in recipes)
        {
            var page = t.Open(name);
            Assert.Equal(alone[name], Lines(t, page));
            // Nothing else stands in the container: every label there is one of the page's rows or headings.
            Assert.Equal(page._ingredients.Count + page._ingredientHeadings.Count + 2, page._ingredientRows.Children.Count);
        }
    }

    private RecipePageWorld Create(bool largeType)
    {
        var t = RecipePageWorld.Create(server);
        if (largeType)
        {
            t.Page.Styles.Add(new Style(x => x.OfType<TextBlock>().Class("ingredient"))
            {
                Setters = { new Setter(TextBlock.FontSizeProperty, 26.0), new Setter(TextBlock.LineHeightProperty, 34.0) },
            });
        }
        return t;
    }

    /// <summary>The labels of the ingredient container after the page's templates, in order, then the method, as drawn after a frame.</summary>
    private static Line[] Lines(RecipePageWorld t, Ovenly.Recipe.dwPanelRecipeDetails page)
    {
        t.Frame();
        return page._ingredientRows.Children.OfType<TextBlock>()
            .Where(b => b != page._ingredient && b != page._ingredientHeading)
            .Append(page._method)
            .Select(b => new Line(b.IsVisible, b.Classes.Contains("ingredientHeading") && !b.Classes.Contains("ingredient"), b.Text ?? "", b.MinHeight, b.Bounds,
                string.Join(" ", b.TextLayout.TextLines.Select(l => $"{l.FirstTextSourceIndex}+{l.Length}/{l.Width:F2}"))))
            .ToArray();
    }
}
