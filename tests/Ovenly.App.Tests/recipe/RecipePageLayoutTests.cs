/*
 * Opens catalogue recipes by name in a headless app window and compares the filled recipe page
 * with exact expected texts, row heights and panel stacks. Each test builds its own
 * RecipePageWorld on the injected RecipeServer. Open returns once the page is set up and its shop
 * categories have arrived, so the assertions can read the controls directly. The later tests
 * follow linked recipes, step back through them and start the video. The expected strings depend
 * on the server's catalogue and change with it.
 */
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Avalonia.Styling;

namespace Ovenly.Tests.Recipe;

/// <summary>The recipe page laid out from the reference backend's real answers.</summary>
[Collection(nameof(RecipeCollection))]
public sealed class RecipePageLayoutTests(RecipeServer server)
{
    [AvaloniaFact]
    public void Rows_take_the_plural_for_more_than_one_and_a_value_of_0_shows_the_name_alone()
    {
        using var t = RecipePageWorld.Create(server);
        var page = t.Open("Shakshuka");

        Assert.Equal(
        [
            "\u2022 2 tbsp olive oil", "\u2022 1 onion, finely sliced", "\u2022 2 red peppers, sliced",
            "\u2022 3 garlic cloves, crushed", "\u2022 1 tsp ground cumin", "\u2022 1 tsp smoked paprika",
            "\u2022 2 tins chopped tomatoes", "\u2022 6 eggs", "\u2022 1 handful fresh coriander, chopped",
            "\u2022 salt", "\u2022 black pepper",
        ], t.IngredientTexts());
        Assert.Empty(page._ingredientHeadings);
        // Salt and black pepper are the two rows with value 0; the appended empty string makes the
        // third, so the comparison also fixes how many such rows there are.
        Assert.Equal(["", "", ""], page.recipeingredients.Where(e => e.value == 0).Select(e => e.valuesDisplay).Append(""));
        Assert.Equal(("Shakshuka", false), (page._heading[0].Text, page._heading[1].IsVisible));
        Assert.Equal("Serves 4", page._serves.Text);
        Assert.Contains("until soft and sweet.\n\nStir in the garlic", page._method.Text, StringComparison.Ordinal);
        // Panel 6 is the recipe page, so it must be on top of the stack once the recipe is open.
        Assert.Equal(6, t.Stack[^1]);
    }

    [AvaloniaFact]
    public void Group_headings_stand_above_their_first_row_and_kilograms_shorten_the_name()
    {
        using var t = RecipePageWorld.Create(server);
        var page = t.Open("Fish & Chips");

        Assert.Equal(
        [
            "# For the chips", "\u2022 1 kg potatoes, cut into thick chips", "\u2022 2 tbsp vegetable oil",
            "# For the fish", "\u2022 4 white fish fillets", "\u2022 150 g rice flour", "\u2022 50 g cornflour",
            "\u2022 1 tsp gluten-free baking powder", "\u2022 250 ml sparkling water", "\u2022 vegetable oil, for frying",
            "\u2022 1 lemon, cut into wedges", "\u2022 200 g frozen peas",
        ], t.IngredientTexts());
        // The name is split after its first word. The rest goes to the second label in capitals
        // with a space on either side; a one-word name such as Shakshuka leaves that label hidden.
        Assert.Equal(("Fish", " & CHIPS ", true), (page._heading[0].Text, page._heading[1].Text, page._heading[1].IsVisible));
        Assert.False(page.VideoButtonShown);
        Assert.All(page._ingredientHeadings, h => Assert.True(h.IsVisible));
        Assert.False(page._ingredient.IsVisible);
        Assert.False(page._ingredientHeading.IsVisible);
    }

    [AvaloniaFact]
    public void Times_show_hours_and_minutes_and_a_wrapped_row_continues_after_a_break_and_a_tab()
    {
        using var t = RecipePageWorld.Create(server);
        var page = t.Open("Slow-Cooked Beef Stew");

        // The labels come in pairs, hours at the even index and minutes at the odd one. A hidden
        // label is left out, so the first pair reads "20 mins" and the second "3 hrs"; the third
        // pair is their sum, "3 hrs 20 mins".
        string Shown(int h, int m) => string.Join(" ", new[] { h, m }
            .Where(k => page._time[k].IsVisible && page._mins[k].IsVisible)
            .Select(k => page._time[k].Text + " " + page._mins[k].Text));
        Assert.Equal(("20 mins", "3 hrs", "3 hrs 20 mins"), (Shown(0, 1), Shown(2, 3), Shown(4, 5)));
        Assert.Equal(("Slow-Cooked", " BEEF STEW "), (page._heading[0].Text, page._heading[1].Text));
        Assert.Equal("\u2022 1.2 kg braising steak, diced", page._ingredients[0].Text);

        // The stock-cube row is too long for one line at phone width: the break falls where the real layout broke it.
        var wrapped = page._ingredients.Where(r => r.Text!.Contains("\n\t", StringComparison.Ordinal)).ToList();
        var stock = Assert.Single(wrapped);
        // Taking the break out gives back the whole text, so it is inserted between characters and
        // replaces no space.
        Assert.Equal("\u2022 2 gluten-free stock cubes, made up with 1 litre of water", stock.Text!.Replace("\n\t", "", StringComparison.Ordinal));
        t.Frame();
        var first = stock.TextLayout.TextLines[0];
        // A text line's length counts its line feed, hence the index plus 1. Equality means the
        // first drawn line ends at the inserted break and did not wrap before it.
        Assert.Equal(stock.Text!.IndexOf('\n', StringComparison.Ordinal) + 1, first.Length);
        Assert.All(page._ingredients.Except(wrapped), r => Assert.Single(r.TextLayout.TextLines));
        Assert.All(page._ingredients, r => Assert.True(r.Bounds.Height <= 64 || r.MinHeight == 128));
    }

    [AvaloniaFact]
    public void With_a_larger_type_rows_over_64_units_get_a_minimum_height_of_128()
    {
        using var t = RecipePageWorld.Create(server);
        // The screen layout decides the sizes; a larger row type makes the long rows three lines tall.
        t.Page.Styles.Add(new Style(x => x.OfType<TextBlock>().Class("ingredient"))
        {
            Setters = { new Setter(TextBlock.FontSizeProperty, 26.0), new Setter(TextBlock.LineHeightProperty, 34.0) },
        });
        var page = t.Open("Slow-Cooked Beef Stew");

        var tall = page._ingredients.Where(r => r.MinHeight == 128).ToList();
        Assert.NotEmpty(tall);
        Assert.Contains(tall, r => r.Text!.StartsWith("\u2022 2 gluten-free stock cubes", StringComparison.Ordinal));
        Assert.All(page._ingredients.Except(tall), r => Assert.Equal(0, r.MinHeight));
        Assert.All(page._ingredients.Except(tall), r => Assert.True(r.Bounds.Height <= 64));
    }

    [AvaloniaFact]
    public void Linked_recipes_open_in_the_same_page_and_back_returns_through_them()
    {
        using var t = RecipePageWorld.Create(server);
        var page = t.Open("Roast Chicken");
        Assert.Equal(["See Gluten-Free Gravy", "See Crushed New Potatoes"], page._recipelinks.Select(c => c._buttonTXT.Text));
        Assert.All(page._recipelinks, c => Assert.True(c.IsVisible));

        page._recipelinks[0].LoadRecipe();
        // The recipe being left is not remembered at the tap; its name appears in the list once
        // the linked page has been set up.
        Assert.Empty(page._linkedRecipes);
        t.WaitForPage("Gluten-Free Gravy");
        Assert.Equal(["Roast Chicken"], page._linkedRecipes);
        Assert.Empty(page._recipelinks);
        // The linked recipe refills panel 6, so the stack must not gain a second 6.
        Assert.Equal(1, t.Stack.Count(p => p == 6));

        t.World.Manager.back();
        // Back removes the name at once, before the earlier recipe has been loaded again.
        Assert.Empty(page._linkedRecipes);
        t.WaitForPage("Roast Chicken");
        Assert.Equal(6, t.Stack[^1]);
        Assert.Equal(2, page._recipelinks.Count);

        t.World.Manager.back();
        // With no linked recipe left to return to, back leaves panel 6 itself.
        Assert.NotEqual(6, t.Stack[^1]);
    }

    [AvaloniaFact]
    public void The_page_asks_for_its_share_link_and_the_video_opens_playing_in_the_browser()
    {
        using var t = RecipePageWorld.Create(server);
        var page = t.Open("Shakshuka");
        Assert.Equal(new Ovenly.Platform.DeepLinkRequest("1", "shakshuka.jpg", "Shakshuka"), t.DeepLinks.Requests[^1]);
        Assert.True(page.VideoButtonShown);

        page.playYouTube();
        // The address is opened a frame after the call, not inside it.
        Assert.Empty(t.Urls.Opened);
        t.Frame();
        Assert.Equal(new Uri(server.BaseAddress, "/ovenly_WIP/images/videos/shakshuka?autoplay=1").ToString(), t.Urls.Last);
        Assert.False(page._videoLoading.IsVisible);
    }
}
