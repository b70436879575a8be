using Ovenly.Server.Seed;

namespace Ovenly.Server.Editors;

/// <summary>A book folder that passed every check: the book to store and the picture file of each recipe that has one.</summary>
public sealed record CheckedBook(Cookbook Book, IReadOnlyDictionary<int, string> Pictures);

/// <summary>
/// Checks a book folder as a whole before anything is stored, and names every problem with its file and line:
/// unreadable fields, duplicate ids and names (also against recipes the catalogue already keeps), unknown
/// chapters, shop categories and items, linked recipes that do not exist, recipes with neither a picture nor
/// a look to draw one from.
/// </summary>
public static class BookCheck
{
    /// <summary>
    /// The checked book, or null when <paramref name="reading"/> holds problems (then listed in it).
    /// <paramref name="stored"/> gives the ids of the recipes the catalogue keeps, by name.
    /// </summary>
    public static CheckedBook? Check(BookReading reading, IReadOnlyDictionary<string, int> stored)
    {
        var file = reading.File;
        const string book = BookFolder.BookFile;

        var chapterIds = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        var seenChapterIds = new HashSet<int>();
        for (var i = 0; i < file.Chapters.Count; i++)
        {
            var (id, name, line) = (file.Chapters[i][0].GetInt32(), file.Chapters[i][1].GetString()!, reading.ChapterLines.ElementAtOrDefault(i));
            if (!seenChapterIds.Add(id))
                reading.Problem(book, line, $"duplicate chapter id {id}");
            if (!chapterIds.TryAdd(name, id))
                reading.Problem(book, line, $"duplicate chapter name '{name}'");
        }
        if (file.Chapters.Count(c => c[1].GetString() == Cookbook.CookingTimeChapter) != 1)
            reading.Problem(book, 0, $"exactly one chapter must be named '{Cookbook.CookingTimeChapter}'");

        var shops = file.ShopCategories.Select(s => s[0].GetInt32()).ToHashSet();
        var items = new List<Item>();
        var itemNames = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var itemIds = new HashSet<int>();
        for (var i = 0; i < file.Items.Count; i++)
        {
            var row = file.Items[i];
            var item = new Item(row[0].GetInt32(), row[1].GetString()!, row[2].GetString()!, row[3].GetInt32());
            var line = reading.ItemLines.ElementAtOrDefault(i);
            var sound = true;
            if (!itemIds.Add(item.Id))
                sound = reading.Problem(book, line, $"duplicate item id {item.Id}");
            if (!itemNames.Add(item.Name))
                sound = reading.Problem(book, line, $"duplicate item name '{item.Name}'");
            if (item.Name.Contains(',') || item.Plural.Contains(','))
                sound = reading.Problem(book, line, $"item '{item.Name}' has a comma in its name");
            if (item.ShopCategory != -100 && !shops.Contains(item.ShopCategory))
                sound = reading.Problem(book, line, $"item '{item.Name}' has unknown shop category {item.ShopCategory}");
            if (sound)
                items.Add(item);
        }

        var parser = new IngredientLineParser(items, file.Units.GroupBy(u => u[0]).ToDictionary(g => g.Key, g => g.First()[1]));
        var names = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var ids = new Dictionary<int, string>();
        var pictures = new Dictionary<int, string>();
        for (var r = 0; r < file.Recipes.Count; r++)
        {
            var (recipe, place) = (file.Recipes[r], reading.Places[r]);
            if (recipe.Id <= 0)
                reading.Problem(place.File, 2, "'id' is a whole number above 0");
            else if (!ids.TryAdd(recipe.Id, place.File))
                reading.Problem(place.File, 2, $"duplicate recipe id {recipe.Id} (also in {ids[recipe.Id]})");
            if (recipe.Name.Length > 0)
            {
                if (!names.TryAdd(recipe.Name, place.File))
                    reading.Problem(place.File, place.NameLine, $"duplicate recipe name '{recipe.Name}' (also in {names[recipe.Name]})");
                else if (stored.TryGetValue(recipe.Name, out var storedId) && storedId != recipe.Id)
                    reading.Problem(place.File, place.NameLine, $"duplicate recipe name '{recipe.Name}' (recipe {storedId} of the catalogue has it)");
            }
            if (place.Chapter.Length > 0)
            {
                if (chapterIds.TryGetValue(place.Chapter, out var chapter) && !place.Chapter.Equals(Cookbook.CookingTimeChapter, StringComparison.OrdinalIgnoreCase))
                    recipe.Chapter = chapter;
                else
                    reading.Problem(place.File, place.ChapterLine, $"unknown chapter '{place.Chapter}'");
            }
            var heading = "";
            for (var l = 0; l < recipe.Lines.Count; l++)
            {
                if (IngredientLineParser.IsHeading(recipe.Lines[l], out heading))
                    continue;
                try
                {
                    parser.Parse(recipe.Lines[l], l + 1, heading);
                }
                catch (FormatException e)
                {
                    reading.Problem(place.File, place.IngredientLines.ElementAtOrDefault(l), e.Message);
                }
            }
            if (place.Picture is { } picture)
                pictures[recipe.Id] = picture;
            else if (recipe.Look.Length == 0)
                reading.Problem(place.File, place.NameLine,
                    $"missing picture: put {Path.GetFileNameWithoutExtension(place.File)}.jpg beside the file, or give a 'look' to draw one from");
        }
        for (var r = 0; r < file.Recipes.Count; r++)
        {
            var (recipe, place) = (file.Recipes[r], reading.Places[r]);
            for (var l = 0; l < recipe.Links.Count; l++)
                if (!names.ContainsKey(recipe.Links[l]) && !stored.ContainsKey(recipe.Links[l]))
                    reading.Problem(place.File, place.LinkLines.ElementAtOrDefault(l), $"linked recipe '{recipe.Links[l]}' does not exist");
        }
        if (reading.Problems.Count > 0)
            return null;

        // The book's order is the order of its recipe ids, whatever the files are called.
        file.Recipes = file.Recipes.OrderBy(r => r.Id).ToList();
        try
        {
            return new CheckedBook(Cookbook.FromFile(file, stored.Keys), pictures);
        }
        catch (InvalidDataException e)
        {
            reading.Problem(book, 0, e.Message);
            return null;
        }
    }
}
