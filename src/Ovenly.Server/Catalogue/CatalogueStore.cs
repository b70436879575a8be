using System.Globalization;
using System.Data.Common;
using Ovenly.Server.Seed;
using Ovenly.Server.Storage;

namespace Ovenly.Server.Catalogue;

/// <summary>
/// The catalogue database: chapters, cooking-time groups, shop categories, items, recipes, their ingredient
/// lines and links, in a SQLite file of one instance or in the PostgreSQL database several instances share.
/// Created and filled from the seed book on first start; later starts reuse it. Every statement binds its
/// values as parameters. A change (an import, a recipe hidden or shown) is told through <see cref="Changed"/>,
/// on every instance of a shared database.
/// </summary>
public sealed partial class CatalogueStore(IStoreDatabase database)
{
    /// <summary>Channel on which the shared database tells every instance that the catalogue changed.</summary>
    public const string ChangeChannel = "ovenly_catalogue";

    /// <summary>Most recipes one search answer lists (the best matches); the app makes one cell per recipe.</summary>
    public const int MaxSearchResults = 100;

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS shop_category (id INTEGER PRIMARY KEY, name TEXT NOT NULL, sortkey INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS chapter (id INTEGER PRIMARY KEY, name TEXT NOT NULL, catorder INTEGER NOT NULL,
            image TEXT NOT NULL, look TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS cooking_time (id INTEGER PRIMARY KEY, title TEXT NOT NULL, max_minutes INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS item (id INTEGER PRIMARY KEY, name TEXT NOT NULL, plural TEXT NOT NULL,
            shop_category INTEGER NOT NULL, added_count INTEGER NOT NULL DEFAULT 0);
        CREATE TABLE IF NOT EXISTS recipe (id INTEGER PRIMARY KEY, name TEXT NOT NULL COLLATE NOCASE UNIQUE,
            chapter INTEGER NOT NULL REFERENCES chapter(id), recorder INTEGER NOT NULL,
            cooking_time INTEGER NOT NULL REFERENCES cooking_time(id), image TEXT NOT NULL UNIQUE, look TEXT NOT NULL,
            video TEXT NOT NULL, prep_time INTEGER NOT NULL, cook_time INTEGER NOT NULL, total_time INTEGER NOT NULL,
            serves TEXT NOT NULL, method TEXT NOT NULL, hidden INTEGER NOT NULL, synthetic INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS recipe_by_chapter ON recipe (chapter, name);
        CREATE INDEX IF NOT EXISTS recipe_by_time ON recipe (cooking_time, total_time, name);
        CREATE TABLE IF NOT EXISTS recipe_line (recipe INTEGER NOT NULL REFERENCES recipe(id), ingorder INTEGER NOT NULL,
            heading TEXT NOT NULL, item INTEGER NOT NULL REFERENCES item(id), value REAL NOT NULL, unit TEXT NOT NULL,
            ignore TEXT NOT NULL, optional TEXT NOT NULL, showname TEXT NOT NULL, showplural TEXT NOT NULL,
            PRIMARY KEY (recipe, ingorder)) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS recipe_line_by_item ON recipe_line (item, recipe);
        CREATE TABLE IF NOT EXISTS recipe_link (recipe INTEGER NOT NULL REFERENCES recipe(id), position INTEGER NOT NULL,
            linked_name TEXT NOT NULL, PRIMARY KEY (recipe, position)) WITHOUT ROWID;
        """;

    // The same tables in PostgreSQL: names are unique whatever their letter case (SQLite's NOCASE), and a
    // quantity keeps its double precision.
    private static readonly string[] SharedSchema =
    [
        """
        CREATE TABLE meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
        CREATE TABLE shop_category (id INTEGER PRIMARY KEY, name TEXT NOT NULL, sortkey INTEGER NOT NULL);
        CREATE TABLE chapter (id INTEGER PRIMARY KEY, name TEXT NOT NULL, catorder INTEGER NOT NULL,
            image TEXT NOT NULL, look TEXT NOT NULL);
        CREATE TABLE cooking_time (id INTEGER PRIMARY KEY, title TEXT NOT NULL, max_minutes INTEGER NOT NULL);
        CREATE TABLE item (id INTEGER PRIMARY KEY, name TEXT NOT NULL, plural TEXT NOT NULL,
            shop_category INTEGER NOT NULL, added_count INTEGER NOT NULL DEFAULT 0);
        CREATE TABLE recipe (id INTEGER PRIMARY KEY, name TEXT NOT NULL,
            chapter INTEGER NOT NULL REFERENCES chapter(id), recorder INTEGER NOT NULL,
            cooking_time INTEGER NOT NULL REFERENCES cooking_time(id), image TEXT NOT NULL UNIQUE, look TEXT NOT NULL,
            video TEXT NOT NULL, prep_time INTEGER NOT NULL, cook_time INTEGER NOT NULL, total_time INTEGER NOT NULL,
            serves TEXT NOT NULL, method TEXT NOT NULL, hidden INTEGER NOT NULL, synthetic INTEGER NOT NULL);
        CREATE UNIQUE INDEX recipe_by_name ON recipe (lower(name));
        CREATE INDEX recipe_by_chapter ON recipe (chapter, name);
        CREATE INDEX recipe_by_time ON recipe (cooking_time, total_time, name);
        CREATE TABLE recipe_line (recipe INTEGER NOT NULL REFERENCES recipe(id), ingorder INTEGER NOT NULL,
            heading TEXT NOT NULL, item INTEGER NOT NULL REFERENCES item(id), value DOUBLE PRECISION NOT NULL, unit TEXT NOT NULL,
            ignore TEXT NOT NULL, optional TEXT NOT NULL, showname TEXT NOT NULL, showplural TEXT NOT NULL,
            PRIMARY KEY (recipe, ingorder));
        CREATE INDEX recipe_line_by_item ON recipe_line (item, recipe);
        CREATE TABLE recipe_link (recipe INTEGER NOT NULL REFERENCES recipe(id), position INTEGER NOT NULL,
            linked_name TEXT NOT NULL, PRIMARY KEY (recipe, position));
        """,
    ];

    private volatile bool _sharedSchemaReady;

    /// <summary>Told after the catalogue changed, here or (on a shared database) through another instance.</summary>
    public event Action? Changed;

    /// <summary>Tells <see cref="Changed"/>'s listeners; the shared database's listener calls it for other instances' changes.</summary>
    public void RaiseChanged() => Changed?.Invoke();

    private void EnsureSchema()
    {
        if (database is SqliteDatabase file)
            file.ExecuteScript(Schema);
        else if (!_sharedSchemaReady && database is SharedDatabase shared)
        {
            shared.Migrate("catalogue", SharedSchema);
            _sharedSchemaReady = true;
        }
    }

    /// <summary>
    /// A write transaction. On the shared database instances take turns (so two first starts do not both seed,
    /// and two imports do not interleave); <paramref name="announce"/> tells every instance at commit.
    /// </summary>
    private DbTransaction BeginWrite(DbConnection c, bool announce)
    {
        var tx = c.BeginTransaction();
        if (database.IsShared)
        {
            c.Execute(tx, "SELECT pg_advisory_xact_lock(hashtext('ovenly-catalogue'))");
            if (announce)
                c.Execute(tx, "SELECT pg_notify(@channel, '')", ("@channel", ChangeChannel));
        }
        return tx;
    }

    /// <summary>The shop categories in shopping-list order.</summary>
    public categoriesRows ShopCategories()
    {
        using var c = database.OpenConnection();
        return new categoriesRows
        {
            categories = Query(c, "SELECT id, name FROM shop_category ORDER BY sortkey",
                r => new categoriesMap { id = r.GetInt32(0), category = r.GetString(1) }),
        };
    }

    /// <summary>The shop category of each item, in the order asked; −100 ("Other") for an unknown item.</summary>
    public List<int> ShopCategoriesOfItems(IReadOnlyList<int?> items)
    {
        using var c = database.OpenConnection();
        using var command = c.CreateCommand();
        command.CommandText = "SELECT shop_category FROM item WHERE id = @id";
        var id = command.Bind("@id", 0);
        var found = new Dictionary<int, int>();
        var answer = new List<int>(items.Count);
        foreach (var item in items)
        {
            if (item is not { } n) { answer.Add(-100); continue; }
            if (!found.TryGetValue(n, out var category))
            {
                id.Value = n;
                category = command.ExecuteScalar() is { } v and not DBNull ? Convert.ToInt32(v, CultureInfo.InvariantCulture) : -100;
                found[n] = category;
            }
            answer.Add(category);
        }
        return answer;
    }

    /// <summary>The chapters in grid order.</summary>
    public recipecategoriesRows Chapters()
    {
        using var c = database.OpenConnection();
        return new recipecategoriesRows
        {
            categories = Query(c, "SELECT id, name, image, catorder FROM chapter ORDER BY catorder, id",
                r => new recipecategoriesMap { id = r.GetInt32(0), category = r.GetString(1), image = r.GetString(2), catorder = r.GetInt32(3) }),
        };
    }

    /// <summary>The cooking-time groups.</summary>
    public cookingTimeRows CookingTimes()
    {
        using var c = database.OpenConnection();
        return new cookingTimeRows
        {
            categories = Query(c, "SELECT id, title FROM cooking_time ORDER BY id",
                r => new cookingTimeMap { id = r.GetInt32(0), title = r.GetString(1) }),
        };
    }

    /// <summary>
    /// The recipes of a chapter, hidden ones included (marked), listed by name with their book place in
    /// <c>recorder</c>, which the app sorts by.
    /// </summary>
    public recipeRows RecipesOfChapter(int chapter)
    {
        using var c = database.OpenConnection();
        return new recipeRows
        {
            recipes = Query(c, "SELECT id, name, image, chapter, recorder, hidden FROM recipe WHERE chapter = @id ORDER BY name, id",
                ListEntry, ("@id", chapter)),
        };
    }

    /// <summary>The recipes of a cooking-time group, quickest first; <c>recorder</c> is 0 so this order stands.</summary>
    public recipeRows RecipesOfCookingTime(int group)
    {
        using var c = database.OpenConnection();
        return new recipeRows
        {
            recipes = Query(c, "SELECT id, name, image, chapter, 0, hidden FROM recipe WHERE cooking_time = @id ORDER BY total_time, name, id",
                ListEntry, ("@id", group)),
        };
    }

    /// <summary>The recipes using the typed ingredients (see <see cref="IngredientSearch"/>); hidden ones left out.</summary>
    public recipeRows Search(string typed)
    {
        var words = IngredientSearch.Words(typed);
        if (words.Count == 0)
            return new recipeRows();
        using var c = database.OpenConnection();
        var items = Query(c, "SELECT id, name, plural FROM item", r => new Item(r.GetInt32(0), r.GetString(1), r.GetString(2), 0));
        var matched = IngredientSearch.MatchItems(items, words);
        if (matched.Count == 0)
            return new recipeRows();

        var ids = matched.Keys.ToList();
        var placeholders = string.Join(", ", ids.Select((_, i) => "@i" + i));
        var parameters = ids.Select((id, i) => ("@i" + i, (object)id)).ToArray();
        var uses = Query(c,
            $"SELECT l.recipe, l.item FROM recipe_line l JOIN recipe r ON r.id = l.recipe WHERE r.hidden = 0 AND l.item IN ({placeholders}) ORDER BY l.recipe, l.ingorder",
            r => (Recipe: r.GetInt32(0), Item: r.GetInt32(1)), parameters);
        var best = IngredientSearch.Rank(uses, matched, MaxSearchResults);
        if (best.Count == 0)
            return new recipeRows();

        var recipeParams = best.Select((b, i) => ("@r" + i, (object)b.Recipe)).ToArray();
        var rows = Query(c,
            $"SELECT id, name, image, chapter, recorder, hidden FROM recipe WHERE id IN ({string.Join(", ", recipeParams.Select(p => p.Item1))})",
            ListEntry, recipeParams).ToDictionary(r => r.id);
        var answer = new List<recipeMap>();
        foreach (var b in best.Where(b => rows.ContainsKey(b.Recipe)).OrderBy(b => b, IngredientSearch.Order(rows.ToDictionary(r => r.Key, r => r.Value.name))))
        {
            var row = rows[b.Recipe];
            answer.Add(new recipeMap
            {
                id = row.id, name = row.name, image = row.image, cat_id = row.cat_id, recorder = row.recorder, hidden = row.hidden,
                combolist = row.id.ToString(CultureInfo.InvariantCulture) + "," + string.Join(",", b.ItemNames),
            });
        }
        return new recipeRows { recipes = answer };
    }

    /// <summary>A recipe by name (letter case ignored); a record without items when there is none.</summary>
    public recipeDetailsRows DetailsByName(string name, Func<string, string> videoAddress) =>
        Details(database.IsShared ? "lower(name) = lower(@key)" : "name = @key", name.Trim(), videoAddress);

    /// <summary>A recipe by id; a record without items when there is none.</summary>
    public recipeDetailsRows DetailsById(int id, Func<string, string> videoAddress) =>
        Details("id = @key", id, videoAddress);

    /// <summary>Counts a report that an ingredient went onto a shopping list; false for an unknown item.</summary>
    public bool CountIngredientAdded(int item)
    {
        using var c = database.OpenConnection();
        return c.Execute(null, "UPDATE item SET added_count = added_count + 1 WHERE id = @id", ("@id", item)) == 1;
    }

    /// <summary>How often an item was reported added.</summary>
    public int IngredientAddedCount(int item)
    {
        using var c = database.OpenConnection();
        return Convert.ToInt32(Scalar(c, null, "SELECT added_count FROM item WHERE id = @id", ("@id", item)) ?? 0, CultureInfo.InvariantCulture);
    }

    /// <summary>Every picture the host serves: the recipes' (synthetic ones only when <paramref name="withSynthetic"/>) and the chapters'.</summary>
    public List<PictureSource> PictureSources(bool withSynthetic)
    {
        using var c = database.OpenConnection();
        var list = Query(c, "SELECT id, name, image, look, hidden FROM recipe WHERE (synthetic = 0 OR @all = 1) ORDER BY id",
            r => new PictureSource(PictureKind.Recipe, r.GetInt32(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt32(4) != 0),
            ("@all", withSynthetic ? 1 : 0));
        list.AddRange(Query(c, "SELECT id, name, image, look FROM chapter ORDER BY catorder",
            r => new PictureSource(PictureKind.Chapter, r.GetInt32(0), r.GetString(1), r.GetString(2), r.GetString(3), false)));
        return list;
    }

    /// <summary>The recipe or chapter whose picture has this file name, or null.</summary>
    public PictureSource? PictureSourceOf(PictureKind kind, string image)
    {
        using var c = database.OpenConnection();
        var sql = kind == PictureKind.Recipe
            ? "SELECT id, name, image, look, hidden FROM recipe WHERE image = @image"
            : "SELECT id, name, image, look, 0 FROM chapter WHERE image = @image";
        return Query(c, sql, r => new PictureSource(kind, r.GetInt32(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt32(4) != 0),
            ("@image", image)).FirstOrDefault();
    }

    /// <summary>The recipe whose video page has this name, or null.</summary>
    public (string Name, string Image, string Method)? VideoOf(string video)
    {
        using var c = database.OpenConnection();
        var found = Query(c, "SELECT name, image, method FROM recipe WHERE video = @video AND video <> ''",
            r => (r.GetString(0), r.GetString(1), r.GetString(2)), ("@video", video));
        return found.Count > 0 ? found[0] : null;
    }

    private recipeDetailsRows Details(string where, object key, Func<string, string> videoAddress)
    {
        using var c = database.OpenConnection();
        var recipe = Query(c,
            $"SELECT id, name, image, video, prep_time, cook_time, total_time, serves, method FROM recipe WHERE {where}",
            r => (Id: r.GetInt32(0), Name: r.GetString(1), Image: r.GetString(2), Video: r.GetString(3), Prep: r.GetInt32(4),
                Cook: r.GetInt32(5), Total: r.GetInt32(6), Serves: r.GetString(7), Method: r.GetString(8)),
            ("@key", key)).FirstOrDefault();
        if (recipe.Name is null)
            return new recipeDetailsRows();

        var lines = Query(c, """
            SELECT l.heading, l.item, l.value, l.unit, l.ignore, l.optional, i.name, i.plural, l.ingorder, l.showname, l.showplural
            FROM recipe_line l JOIN item i ON i.id = l.item WHERE l.recipe = @id ORDER BY l.ingorder
            """,
            r => new itemsMap
            {
                heading = r.GetString(0), item = r.GetInt32(1), value = r.GetDouble(2), type = r.GetString(3), ignore = r.GetString(4),
                optional = r.GetString(5), name = r.GetString(6), plural = r.GetString(7), ingorder = r.GetInt32(8),
                showname = r.GetString(9), showplural = r.GetString(10),
            }, ("@id", recipe.Id));
        var links = Query(c, "SELECT linked_name FROM recipe_link WHERE recipe = @id ORDER BY position",
            r => new recipelinkMap { recipename = r.GetString(0) }, ("@id", recipe.Id));
        return new recipeDetailsRows
        {
            id = recipe.Id, name = recipe.Name, image = recipe.Image,
            video = recipe.Video.Length > 0 ? videoAddress(recipe.Video) : "",
            preptime = TimeTexts.Of(recipe.Prep), prep_time = recipe.Prep,
            cooktime = TimeTexts.Of(recipe.Cook), cook_time = recipe.Cook,
            totaltime = TimeTexts.Of(recipe.Total), total_time = recipe.Total,
            serves = recipe.Serves, desc = recipe.Method, items = lines, recipelinks = links,
        };
    }

    private static recipeMap ListEntry(DbDataReader r) => new()
    {
        id = r.GetInt32(0), name = r.GetString(1), image = r.GetString(2), cat_id = r.GetInt32(3),
        recorder = r.GetInt32(4), hidden = r.GetInt32(5) != 0 ? 1 : 0,
    };

    private static List<T> Query<T>(DbConnection c, string sql, Func<DbDataReader, T> map, params (string Name, object Value)[] parameters) =>
        c.Query(null, sql, map, parameters.Select(p => (p.Name, (object?)p.Value)).ToArray());

    private static object? Scalar(DbConnection c, DbTransaction? tx, string sql, params (string Name, object Value)[] parameters) =>
        c.Scalar(tx, sql, parameters.Select(p => (p.Name, (object?)p.Value)).ToArray());

    private static void Execute(DbConnection c, DbTransaction tx, string sql, params (string Name, object Value)[] parameters) =>
        c.Execute(tx, sql, parameters.Select(p => (p.Name, (object?)p.Value)).ToArray());
}
