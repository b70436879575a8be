using Ovenly.Server.Seed;

namespace Ovenly.Server.Catalogue;

/// <summary>
/// The ingredient search over typed words. A typed word of three letters or more matches an item when it is
/// one of the words of the item's singular or plural name ("egg" and "eggs" both find "egg"; "flour" finds
/// every flour). Recipes covering more typed words come first; recipes matched by the same items follow one
/// another, so the app's result headings ("egg, spinach") each stand over one group.
/// </summary>
public static class IngredientSearch
{
    /// <summary>Longest search text looked at; the rest is ignored.</summary>
    public const int MaxTypedLength = 500;

    // Words that say nothing about an ingredient here: every recipe in the book is gluten-free.
    private static readonly HashSet<string> Ignored = ["and", "with", "the", "for", "some", "gluten", "free", "fresh"];

    /// <summary>The distinct search words of a typed text, lower case.</summary>
    public static IReadOnlySet<string> Words(string typed)
    {
        if (typed.Length > MaxTypedLength)
            typed = typed[..MaxTypedLength];
        return Split(typed).Where(w => w.Length >= 3 && !Ignored.Contains(w)).ToHashSet();
    }

    /// <summary>The items matched by the words: item id → (name, the typed words it matched).</summary>
    public static Dictionary<int, (string Name, HashSet<string> Words)> MatchItems(IEnumerable<Item> items, IReadOnlySet<string> words)
    {
        var matched = new Dictionary<int, (string, HashSet<string>)>();
        foreach (var item in items)
        {
            var own = Split(item.Name).Concat(Split(item.Plural)).Where(words.Contains).ToHashSet();
            if (own.Count > 0)
                matched[item.Id] = (item.Name, own);
        }
        return matched;
    }

    /// <summary>The best <paramref name="max"/> recipes from (recipe, item) uses in line order.</summary>
    public static List<SearchHit> Rank(IEnumerable<(int Recipe, int Item)> uses, Dictionary<int, (string Name, HashSet<string> Words)> matched, int max)
    {
        var hits = new List<SearchHit>();
        foreach (var group in uses.GroupBy(u => u.Recipe))
        {
            var items = group.Select(u => u.Item).Distinct().ToList();
            var words = items.SelectMany(i => matched[i].Words).Distinct().Count();
            hits.Add(new SearchHit(group.Key, items.Select(i => matched[i].Name).ToList(), words));
        }
        return hits.OrderByDescending(h => h.WordsMatched).ThenByDescending(h => h.ItemNames.Count).ThenBy(h => h.Recipe)
            .Take(max).ToList();
    }

    /// <summary>The answer order: more typed words covered first, then by the matched names, then by recipe name.</summary>
    public static IComparer<SearchHit> Order(IReadOnlyDictionary<int, string> recipeNames) => Comparer<SearchHit>.Create((a, b) =>
    {
        var c = b.WordsMatched.CompareTo(a.WordsMatched);
        if (c == 0) c = string.CompareOrdinal(string.Join(",", a.ItemNames), string.Join(",", b.ItemNames));
        if (c == 0) c = string.Compare(recipeNames[a.Recipe], recipeNames[b.Recipe], StringComparison.OrdinalIgnoreCase);
        return c;
    });

    private static IEnumerable<string> Split(string text) =>
        text.ToLowerInvariant().Split(Separators, StringSplitOptions.RemoveEmptyEntries);

    private static readonly char[] Separators = [' ', ',', ';', '-', '.', '/', '&', '+', '\t', '\n', '\r', '\'', '"', '(', ')'];
}
