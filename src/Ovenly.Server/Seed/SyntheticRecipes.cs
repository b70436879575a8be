using Ovenly.Server.Images;

namespace Ovenly.Server.Seed;

/// <summary>
/// Generated recipes for scale tests (the "--synthetic-recipes N" switch): real items and units, spread over
/// the chapters, ids from <see cref="FirstId"/> up, names "Test Kitchen …" so they never clash with the book's.
/// Their pictures are drawn when first asked for.
/// </summary>
public static class SyntheticRecipes
{
    /// <summary>Id of the first generated recipe; the book's ids stay below it.</summary>
    public const int FirstId = 100000;

    private static readonly string[] Dishes = ["Bake", "Bowl", "Salad", "Soup", "Tart", "Stew", "Cake", "Skillet", "Traybake", "Pudding"];
    private static readonly string[] Kinds = ["plate", "bowl", "soup", "skillet", "tray", "board", "cake", "salad", "glass", "pot"];
    private static readonly string[] Colours = ["#C8553D", "#E3A547", "#2E5E4E", "#D7342A", "#F2C14E", "#6B2E1F", "#5A8F3A", "#F5EEDC", "#7B1E3A", "#E07B2A"];
    private static readonly (string Unit, double[] Values)[] Amounts =
    [
        ("g", [100, 250, 500, 1000, 1500]), ("ml", [150, 300, 1200]), ("tsp", [0.25, 0.5, 1, 2]),
        ("tbsp", [1, 2, 3]), ("", [1, 2, 4, 0.5]),
    ];

    /// <summary>Generated recipes number <paramref name="from"/> (0-based) up to <paramref name="to"/> (exclusive).</summary>
    public static IEnumerable<BookRecipe> Generate(Cookbook book, int from, int to)
    {
        var chapters = book.Chapters.Where(c => c.Name != Cookbook.CookingTimeChapter).ToList();
        var items = book.Items.Where(i => i.ShopCategory != -100).ToList();
        for (var n = from; n < to; n++)
        {
            var id = FirstId + n;
            var rng = DeterministicRandom.For("synthetic", id);
            var lines = new List<BookLine>();
            var used = new HashSet<int>();
            var count = rng.Int(4, 10);
            while (lines.Count < count)
            {
                var item = rng.Pick(items);
                if (!used.Add(item.Id)) continue;
                var (unit, values) = rng.Pick(Amounts);
                var value = rng.Pick(values);
                lines.Add(new BookLine(lines.Count + 1, "", item.Id, value, unit, "", "",
                    DisplayNames.ShowName(unit, item.Name, ""),
                    DisplayNames.ShowPlural(value, unit, unit, item.Plural, "")));
            }
            var prep = rng.Int(5, 40);
            var cook = rng.Int(0, 150);
            var chapter = chapters[n % chapters.Count];
            var look = $"{rng.Pick(Kinds)} {rng.Pick(Colours)} {rng.Pick(Colours)} {rng.Pick(Colours)}";
            yield return new BookRecipe(
                id, $"Test Kitchen {rng.Pick(Dishes)} {n + 1:D5}", chapter.Id, 1000 + n, book.CookingTimeOf(prep + cook),
                $"synthetic-{n + 1:D5}.jpg", look, "", prep, cook, prep + cook, "Serves 4",
                "Mix everything together.<br>Cook until done.", false, true, lines, []);
        }
    }
}
