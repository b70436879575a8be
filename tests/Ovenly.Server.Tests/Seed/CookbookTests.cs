/*
 * Guards the embedded cookbook's content and the parser for its ingredient lines. The book is
 * loaded once into a static field that the tests only read. Some tests ask whether the book is
 * large and varied enough, Exercises listing the cases it must contain; another checks the display
 * names of its lines. The parser tests feed single lines to a parser built from the book's own
 * items, so they depend on the book holding foods such as egg, salt and potato.
 */
using Ovenly.Server.Seed;

namespace Ovenly.Tests.Seed;

/// <summary>The shipped cookbook and the ingredient notation it is written in.</summary>
public sealed class CookbookTests
{
    private static readonly Cookbook Book = Cookbook.LoadEmbedded();

    [Fact]
    public void The_book_has_the_chapters_groups_categories_and_recipes_the_app_needs()
    {
        Assert.True(Book.Recipes.Count >= 48);
        Assert.True(Book.Chapters.Count(c => c.Name != Cookbook.CookingTimeChapter) >= 7);
        Assert.Single(Book.Chapters, c => c.Name == "Cooking Time");
        // Sorted first, so the order in the book is free, but the ids must be exactly 2 to 7 with
        // none missing, repeated or added.
        Assert.Equal([2, 3, 4, 5, 6, 7], Book.CookingTimes.Select(t => t.Id).Order());
        Assert.True(Book.ShopCategories.Count >= 8);
        Assert.All(Book.CookingTimes, g => Assert.Contains(Book.Recipes, r => r.CookingTime == g.Id));
        // The cooking time chapter is left out here because its groups are checked through
        // CookingTime above. A chapter holding only hidden recipes fails.
        Assert.All(Book.Chapters.Where(c => c.Name != Cookbook.CookingTimeChapter), c => Assert.Contains(Book.Recipes, r => r.Chapter == c.Id && !r.Hidden));
    }

    /// <summary>
    /// One row per feature, as a label for the failure message and a test on the whole book. If an
    /// edit removes the last recipe that shows a feature, its row fails. Fractions are compared
    /// exactly: 0.5, 0.25 and 0.75 have exact doubles, and a third counts only as 0.33, the value
    /// the parser tests expect for "1/3". The remainder test also accepts amounts such as 1.75.
    /// </summary>
    public static TheoryData<string, Func<Cookbook, bool>> Exercises => new()
    {
        { "a sub-heading", b => Lines(b).Any(l => l.Heading.Length > 0) },
        { "an optional remark", b => Lines(b).Any(l => l.Optional.Length > 0) },
        { "an ignore line", b => Lines(b).Any(l => l.Ignore == "yes" && l.Value == 0) },
        { "a half", b => Lines(b).Any(l => l.Value == 0.5) },
        { "a quarter", b => Lines(b).Any(l => l.Value == 0.25) },
        { "three quarters", b => Lines(b).Any(l => l.Value == 0.75 || l.Value % 1 == 0.75) },
        { "a third as 0.33", b => Lines(b).Any(l => l.Value == 0.33) },
        { "1000 g or more", b => Lines(b).Any(l => l.Unit == "g" && l.Value >= 1000) },
        { "1000 ml or more", b => Lines(b).Any(l => l.Unit == "ml" && l.Value >= 1000) },
        { "a linked recipe", b => b.Recipes.Any(r => r.Links.Count > 0) },
        { "a video", b => b.Recipes.Count(r => r.Video.Length > 0) >= 3 },
        { "a hidden recipe", b => b.Recipes.Any(r => r.Hidden) },
        { "a recipe without ingredients", b => b.Recipes.Any(r => r.Lines.Count == 0) },
        { "a name with ' & '", b => b.Recipes.Any(r => r.Name.Contains(" & ") && !r.Hidden) },
        { "a name with ' and '", b => b.Recipes.Any(r => r.Name.Contains(" and ") && !r.Hidden) },
        { "a name with an apostrophe", b => b.Recipes.Any(r => r.Name.Contains('\'')) },
        { "one-word names", b => b.Recipes.Any(r => !r.Name.Contains(' ')) },
        { "two-word names", b => b.Recipes.Any(r => r.Name.Split(' ').Length == 2) },
        { "four-word names", b => b.Recipes.Any(r => r.Name.Split(' ').Length == 4) },
        { "an item under Other", b => b.Items.Any(i => i.ShopCategory == -100) },
    };

    [Theory]
    [MemberData(nameof(Exercises))]
    public void The_book_exercises(string what, Func<Cookbook, bool> has) => Assert.True(has(Book), "the book lacks " + what);

    [Fact]
    public void Every_display_name_follows_the_convention_of_the_recipe_page()
    {
        Assert.All(Lines(Book), l =>
        {
            // With unit "tsp" the name must start with " tsp ", without a unit with a single
            // space, so the page can put the number directly in front.
            var prefix = " " + (l.Unit.Length > 0 ? l.Unit + " " : "");
            Assert.StartsWith(prefix, l.ShowName);
            Assert.True(l.ShowName.Length >= 3);
            // The large form brings its own unit and space, so the plural must start with the food
            // itself: "potatoes, peeled" for 1500 g, against " ml milk" for 250 ml.
            if (DisplayNames.IsLargeForm(l.Value, l.Unit))
                Assert.False(char.IsWhiteSpace(l.ShowPlural[0]), l.ShowPlural); // the page writes "1.5 kg " before it
            else
                Assert.StartsWith(" ", l.ShowPlural);
        });
    }

    /// <summary>
    /// The singular name is derived even when the text has the plural: "1500 g potatoes, peeled"
    /// gives " g potato, peeled". With "tin" the unit takes the plural and the food stays as
    /// written. A line without a quantity reads as 0.
    /// </summary>
    [Theory]
    [InlineData("2 eggs", 2, "", " egg", " eggs")]
    [InlineData("1 1/2 tsp salt", 1.5, "tsp", " tsp salt", " tsp salt")]
    [InlineData("1/3 tsp turmeric", 0.33, "tsp", " tsp turmeric", " tsp turmeric")]
    [InlineData("2 tin chopped tomatoes", 2, "tin", " tin chopped tomatoes", " tins chopped tomatoes")]
    [InlineData("1500 g potatoes, peeled", 1500, "g", " g potato, peeled", "potatoes, peeled")]
    [InlineData("250 ml milk", 250, "ml", " ml milk", " ml milk")]
    [InlineData("salt", 0, "", " salt", " salt")]
    public void Ingredient_lines_read_quantity_unit_and_display_names(string text, double value, string unit, string showName, string showPlural)
    {
        var line = Parser().Parse(text, 1, "");
        Assert.Equal((value, unit, showName, showPlural), (line.Value, line.Unit, line.ShowName, line.ShowPlural));
    }

    /// <summary>
    /// A bare "opt" becomes the word "optional", while text after the colon replaces it. "ignore"
    /// is stored as "yes", the value the Exercises rows look for.
    /// </summary>
    [Theory]
    [InlineData("salt | ignore", "yes", "")]
    [InlineData("1 egg | opt", "", "optional")]
    [InlineData("1 egg | opt: to glaze", "", "to glaze")]
    public void Ingredient_lines_read_their_flags(string text, string ignore, string optional)
    {
        var line = Parser().Parse(text, 1, "");
        Assert.Equal((ignore, optional), (line.Ignore, line.Optional));
    }

    /// <summary>
    /// The first row has a food the book does not list, the second a flag the parser does not know.
    /// Throws accepts exactly FormatException, not a type derived from it.
    /// </summary>
    [Theory]
    [InlineData("2 unicorns")]
    [InlineData("1 egg | sometimes")]
    public void Ingredient_lines_with_unknown_items_or_flags_are_refused(string text) =>
        Assert.Throws<FormatException>(() => Parser().Parse(text, 1, ""));

    /// <summary>
    /// Maps a unit to its plural; only "tin" changes. Lines using another unit in these tests need
    /// an entry here.
    /// </summary>
    private static IngredientLineParser Parser() => new(Book.Items, new Dictionary<string, string> { ["g"] = "g", ["ml"] = "ml", ["tsp"] = "tsp", ["tin"] = "tins" });

    private static IEnumerable<BookLine> Lines(Cookbook b) => b.Recipes.SelectMany(r => r.Lines);
}
