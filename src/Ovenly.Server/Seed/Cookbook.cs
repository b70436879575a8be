using System.Text;
using System.Text.Json;

namespace Ovenly.Server.Seed;

/// <summary>
/// The book "ovenly Gluten Free" as the server stores it: chapters, cooking-time groups, shop categories,
/// items and recipes, read from the embedded seed file and checked for consistency (unique ids and names,
/// known items, links to existing recipes, no commas in item names, which would break the search answer).
/// </summary>
public sealed class Cookbook
{
    /// <summary>Name of the chapter that opens the cooking-time groups instead of a recipe list.</summary>
    public const string CookingTimeChapter = "Cooking Time";

    private const string ResourceName = "Ovenly.Server.Seed.cookbook.json";

    private Cookbook(
        string title, IReadOnlyList<(string Unit, string Plural)> units,
        IReadOnlyList<ShopCategory> shopCategories, IReadOnlyList<Chapter> chapters,
        IReadOnlyList<CookingTimeGroup> cookingTimes, IReadOnlyList<Item> items, IReadOnlyList<BookRecipe> recipes)
    {
        Title = title;
        Units = units;
        ShopCategories = shopCategories;
        Chapters = chapters;
        CookingTimes = cookingTimes;
        Items = items;
        Recipes = recipes;
    }

    /// <summary>The book's title.</summary>
    public string Title { get; }
    /// <summary>The units ingredient lines may use, each with its word for several ("tin", "tins").</summary>
    public IReadOnlyList<(string Unit, string Plural)> Units { get; }
    /// <summary>Shop categories in the order the shopping list shows them.</summary>
    public IReadOnlyList<ShopCategory> ShopCategories { get; }
    /// <summary>Chapters in grid order.</summary>
    public IReadOnlyList<Chapter> Chapters { get; }
    /// <summary>Cooking-time groups, ids 2 upwards, by rising bound.</summary>
    public IReadOnlyList<CookingTimeGroup> CookingTimes { get; }
    /// <summary>Every ingredient item.</summary>
    public IReadOnlyList<Item> Items { get; }
    /// <summary>The book's recipes in book order.</summary>
    public IReadOnlyList<BookRecipe> Recipes { get; }

    /// <summary>The book shipped inside the server.</summary>
    public static Cookbook LoadEmbedded()
    {
        using var stream = typeof(Cookbook).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException("The seed cookbook is missing from the server assembly.");
        return Load(stream);
    }

    /// <summary>Reads and checks a seed file; throws <see cref="InvalidDataException"/> naming the first fault.</summary>
    public static Cookbook Load(Stream json)
    {
        var file = JsonSerializer.Deserialize<CookbookFile>(json, new JsonSerializerOptions { PropertyNameCaseInsensitive = true })
            ?? throw new InvalidDataException("empty seed file");
        return FromFile(file);
    }

    /// <summary>
    /// Checks a book read from any source; throws <see cref="InvalidDataException"/> naming the first fault.
    /// Recipes may link to the book's own recipes and to <paramref name="alsoKnown"/> (recipes kept elsewhere).
    /// </summary>
    internal static Cookbook FromFile(CookbookFile file, IEnumerable<string>? alsoKnown = null)
    {
        try
        {
            return Build(file, alsoKnown ?? []);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or KeyNotFoundException or IndexOutOfRangeException)
        {
            throw new InvalidDataException("seed cookbook: " + e.Message, e);
        }
    }

    /// <summary>The group of a total time: the first whose bound it does not exceed.</summary>
    public int CookingTimeOf(int totalMinutes) =>
        (CookingTimes.FirstOrDefault(g => totalMinutes <= g.MaxMinutes) ?? CookingTimes[^1]).Id;

    /// <summary>A plain file name for a picture: lower-case letters and digits joined by hyphens.</summary>
    public static string Slug(string name)
    {
        var sb = new StringBuilder();
        foreach (var c in name.ToLowerInvariant())
        {
            if (c is >= 'a' and <= 'z' or >= '0' and <= '9') sb.Append(c);
            else if (c != '\'' && sb.Length > 0 && sb[^1] != '-') sb.Append('-');
        }
        return sb.ToString().Trim('-');
    }

    private static Cookbook Build(CookbookFile file, IEnumerable<string> alsoKnown)
    {
        var shops = file.ShopCategories.Select(r => new ShopCategory(r[0].GetInt32(), r[1].GetString()!)).ToList();
        var chapters = file.Chapters
            .Select(r => new Chapter(r[0].GetInt32(), r[1].GetString()!, r[2].GetInt32(), r[3].GetString()!,
                "category-" + Slug(r[1].GetString()!) + ".jpg"))
            .OrderBy(c => c.CatOrder).ToList();
        var times = file.CookingTimes.Select(r => new CookingTimeGroup(r[0].GetInt32(), r[1].GetString()!, r[2].GetInt32()))
            .OrderBy(t => t.MaxMinutes).ToList();
        var items = file.Items.Select(r => new Item(r[0].GetInt32(), r[1].GetString()!, r[2].GetString()!, r[3].GetInt32())).ToList();

        Unique(shops.Select(s => s.Id), "shop category id");
        Unique(chapters.Select(c => c.Id), "chapter id");
        Unique(items.Select(i => i.Id), "item id");
        Unique(items.Select(i => i.Name.ToLowerInvariant()), "item name");
        var shopIds = shops.Select(s => s.Id).ToHashSet();
        foreach (var item in items)
        {
            if (item.Name.Contains(',') || item.Plural.Contains(','))
                throw new FormatException($"item '{item.Name}' has a comma in its name");
            if (item.ShopCategory != -100 && !shopIds.Contains(item.ShopCategory))
                throw new FormatException($"item '{item.Name}' has unknown shop category {item.ShopCategory}");
        }
        if (chapters.Count(c => c.Name == CookingTimeChapter) != 1)
            throw new FormatException($"exactly one chapter must be named '{CookingTimeChapter}'");

        var units = file.Units.Select(u => (u[0], u[1])).ToList();
        var book = new Cookbook(file.Title, units, shops, chapters, times, items, []);
        var parser = new IngredientLineParser(items, file.Units.ToDictionary(u => u[0], u => u[1]));
        var chapterIds = chapters.Where(c => c.Name != CookingTimeChapter).Select(c => c.Id).ToHashSet();
        var places = new Dictionary<int, int>();
        var recipes = new List<BookRecipe>();
        foreach (var r in file.Recipes)
        {
            if (!chapterIds.Contains(r.Chapter))
                throw new FormatException($"recipe '{r.Name}' is in unknown chapter {r.Chapter}");
            places[r.Chapter] = places.GetValueOrDefault(r.Chapter) + 1;
            var total = r.Total > 0 ? r.Total : r.Prep + r.Cook;
            recipes.Add(new BookRecipe(
                r.Id, r.Name, r.Chapter, places[r.Chapter], book.CookingTimeOf(total), Slug(r.Name) + ".jpg",
                r.Look, r.Video, r.Prep, r.Cook, total, r.Serves, string.Join("<br>", r.Method), r.Hidden, false,
                ParseLines(parser, r), r.Links));
        }
        Unique(recipes.Select(r => r.Id), "recipe id");
        Unique(recipes.Select(r => r.Name.ToLowerInvariant()), "recipe name");
        Unique(recipes.Select(r => r.Image).Concat(chapters.Select(c => c.Image)), "picture name");
        var names = recipes.Select(r => r.Name).Concat(alsoKnown).ToHashSet(StringComparer.OrdinalIgnoreCase);
        foreach (var link in recipes.SelectMany(r => r.Links.Select(l => (r.Name, l))))
            if (!names.Contains(link.l))
                throw new FormatException($"recipe '{link.Name}' links to unknown recipe '{link.l}'");
        return new Cookbook(file.Title, units, shops, chapters, times, items, recipes);
    }

    private static List<BookLine> ParseLines(IngredientLineParser parser, SeedRecipe recipe)
    {
        var lines = new List<BookLine>();
        var heading = "";
        foreach (var text in recipe.Lines)
        {
            if (IngredientLineParser.IsHeading(text, out var h))
            {
                heading = h;
                continue;
            }
            try
            {
                lines.Add(parser.Parse(text, lines.Count + 1, heading));
            }
            catch (FormatException e)
            {
                throw new FormatException($"recipe '{recipe.Name}': {e.Message}");
            }
            heading = "";
        }
        return lines;
    }

    private static void Unique<T>(IEnumerable<T> values, string what)
    {
        var seen = new HashSet<T>();
        foreach (var v in values)
            if (!seen.Add(v))
                throw new FormatException($"duplicate {what} '{v}'");
    }
}
