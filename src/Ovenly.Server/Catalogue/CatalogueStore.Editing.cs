using System.Text.Json;
using Ovenly.Server.Storage;
using System.Data.Common;
using Ovenly.Server.Seed;

namespace Ovenly.Server.Catalogue;

/// <summary>The editors' side of the catalogue: a whole book stored in one transaction, and read back out.</summary>
public sealed partial class CatalogueStore
{
    /// <summary>
    /// Adds or updates every shop category, chapter, cooking-time group, item and recipe of
    /// <paramref name="book"/> in one transaction; recipes the book does not hold are left as they are. An
    /// empty catalogue takes the book as its seed, so a later start does not add the embedded book to it.
    /// Throws <see cref="DbException"/> (nothing stored) when the book clashes with what is kept, such as a
    /// recipe name already used by a recipe of another id.
    /// </summary>
    public void ImportBook(Cookbook book)
    {
        EnsureSchema();
        using var c = database.OpenConnection();
        using var tx = BeginWrite(c, announce: true);
        var sort = 0;
        foreach (var s in book.ShopCategories)
            Execute(c, tx, """
                INSERT INTO shop_category (id, name, sortkey) VALUES (@id, @name, @sort)
                ON CONFLICT (id) DO UPDATE SET name = excluded.name, sortkey = excluded.sortkey
                """, ("@id", s.Id), ("@name", s.Name), ("@sort", ++sort));
        foreach (var ch in book.Chapters)
            Execute(c, tx, """
                INSERT INTO chapter (id, name, catorder, image, look) VALUES (@id, @name, @order, @image, @look)
                ON CONFLICT (id) DO UPDATE SET name = excluded.name, catorder = excluded.catorder, image = excluded.image, look = excluded.look
                """, ("@id", ch.Id), ("@name", ch.Name), ("@order", ch.CatOrder), ("@image", ch.Image), ("@look", ch.Look));
        foreach (var t in book.CookingTimes)
            Execute(c, tx, """
                INSERT INTO cooking_time (id, title, max_minutes) VALUES (@id, @title, @max)
                ON CONFLICT (id) DO UPDATE SET title = excluded.title, max_minutes = excluded.max_minutes
                """, ("@id", t.Id), ("@title", t.Title), ("@max", t.MaxMinutes));
        foreach (var i in book.Items)
            Execute(c, tx, """
                INSERT INTO item (id, name, plural, shop_category) VALUES (@id, @name, @plural, @shop)
                ON CONFLICT (id) DO UPDATE SET name = excluded.name, plural = excluded.plural, shop_category = excluded.shop_category
                """, ("@id", i.Id), ("@name", i.Name), ("@plural", i.Plural), ("@shop", i.ShopCategory));
        foreach (var r in book.Recipes)
        {
            Execute(c, tx, "DELETE FROM recipe_line WHERE recipe = @id", ("@id", r.Id));
            Execute(c, tx, "DELETE FROM recipe_link WHERE recipe = @id", ("@id", r.Id));
            Execute(c, tx, "DELETE FROM recipe WHERE id = @id", ("@id", r.Id));
        }
        InsertRecipes(c, tx, book.Recipes);
        // A recipe's place in its chapter follows the book's order (its id) over every recipe the chapter now holds.
        Execute(c, tx, """
            UPDATE recipe SET recorder = (SELECT COUNT(*) FROM recipe AS other
                WHERE other.chapter = recipe.chapter AND other.synthetic = 0 AND other.id <= recipe.id)
            WHERE synthetic = 0
            """);
        SetMeta(c, tx, "title", book.Title);
        SetMeta(c, tx, "units", JsonSerializer.Serialize(book.Units.Select(u => new[] { u.Unit, u.Plural })));
        if (Scalar(c, tx, "SELECT value FROM meta WHERE key = 'seed'") is null)
            SetMeta(c, tx, "seed", SeedVersion);
        tx.Commit();
        RaiseChanged();
    }

    /// <summary>Tells every instance (this one too) that the catalogue's pictures changed.</summary>
    public void AnnounceChange()
    {
        if (database.IsShared)
        {
            using var c = database.OpenConnection();
            c.Execute(null, "SELECT pg_notify(@channel, '')", ("@channel", ChangeChannel));
        }
        RaiseChanged();
    }

    /// <summary>The id of every recipe kept, by name (any case).</summary>
    public Dictionary<string, int> RecipeIdsByName()
    {
        EnsureSchema();
        using var c = database.OpenConnection();
        return Query(c, "SELECT name, id FROM recipe", r => (r.GetString(0), r.GetInt32(1)))
            .ToDictionary(x => x.Item1, x => x.Item2, StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>Shows or hides one recipe in the app's lists and scans; false when no recipe has this id.</summary>
    public bool SetHidden(int recipe, bool hidden)
    {
        bool changed;
        using (var c = database.OpenConnection())
        {
            using var tx = BeginWrite(c, announce: true);
            changed = c.Execute(tx, "UPDATE recipe SET hidden = @hidden WHERE id = @id", ("@hidden", hidden ? 1 : 0), ("@id", recipe)) == 1;
            tx.Commit();
        }
        if (changed)
            RaiseChanged();
        return changed;
    }

    /// <summary>
    /// The book the catalogue holds (not the generated scale-test recipes), in the seed's notation, so that
    /// reading it back gives the same catalogue. <paramref name="fallback"/> gives the title and units of a
    /// catalogue seeded before they were kept.
    /// </summary>
    internal CookbookFile ExportBook(Cookbook fallback)
    {
        EnsureSchema();
        using var c = database.OpenConnection();
        var title = Scalar(c, null, "SELECT value FROM meta WHERE key = 'title'") as string ?? fallback.Title;
        var units = Scalar(c, null, "SELECT value FROM meta WHERE key = 'units'") is string u
            ? JsonSerializer.Deserialize<List<string[]>>(u) ?? []
            : fallback.Units.Select(x => new[] { x.Unit, x.Plural }).ToList();
        var items = Query(c, "SELECT id, name, plural, shop_category FROM item ORDER BY id",
            r => new Item(r.GetInt32(0), r.GetString(1), r.GetString(2), r.GetInt32(3)));
        var itemById = items.ToDictionary(i => i.Id);
        var file = new CookbookFile
        {
            Title = title,
            Units = units,
            ShopCategories = Query(c, "SELECT id, name FROM shop_category ORDER BY sortkey, id",
                r => Row(r.GetInt32(0), r.GetString(1))),
            Chapters = Query(c, "SELECT id, name, catorder, look FROM chapter ORDER BY catorder, id",
                r => Row(r.GetInt32(0), r.GetString(1), r.GetInt32(2), r.GetString(3))),
            CookingTimes = Query(c, "SELECT id, title, max_minutes FROM cooking_time ORDER BY id",
                r => Row(r.GetInt32(0), r.GetString(1), r.GetInt32(2))),
            Items = items.Select(i => Row(i.Id, i.Name, i.Plural, i.ShopCategory)).ToList(),
        };
        var lines = Query(c, """
            SELECT recipe, heading, item, value, unit, ignore, optional, showname FROM recipe_line
            WHERE recipe IN (SELECT id FROM recipe WHERE synthetic = 0) ORDER BY recipe, ingorder
            """, r => (Recipe: r.GetInt32(0), Heading: r.GetString(1), Item: r.GetInt32(2), Value: r.GetDouble(3),
                Unit: r.GetString(4), Ignore: r.GetString(5), Optional: r.GetString(6), ShowName: r.GetString(7)))
            .ToLookup(l => l.Recipe);
        var links = Query(c, "SELECT recipe, linked_name FROM recipe_link ORDER BY recipe, position",
            r => (Recipe: r.GetInt32(0), Name: r.GetString(1))).ToLookup(l => l.Recipe, l => l.Name);
        file.Recipes = Query(c, """
            SELECT id, name, chapter, prep_time, cook_time, total_time, serves, video, hidden, look, method
            FROM recipe WHERE synthetic = 0 ORDER BY id
            """, r => new SeedRecipe
            {
                Id = r.GetInt32(0),
                Name = r.GetString(1),
                Chapter = r.GetInt32(2),
                Prep = r.GetInt32(3),
                Cook = r.GetInt32(4),
                Total = r.GetInt32(5) == r.GetInt32(3) + r.GetInt32(4) ? 0 : r.GetInt32(5),
                Serves = r.GetString(6),
                Video = r.GetString(7),
                Hidden = r.GetInt32(8) != 0,
                Look = r.GetString(9),
                Method = r.GetString(10).Length == 0 ? [] : r.GetString(10).Split("<br>").ToList(),
            });
        foreach (var recipe in file.Recipes)
        {
            recipe.Links = links[recipe.Id].ToList();
            foreach (var l in lines[recipe.Id])
            {
                if (l.Heading.Length > 0)
                    recipe.Lines.Add("## " + l.Heading);
                var item = itemById[l.Item];
                // Several of a thing without a unit read as people write them ("6 eggs"), where the plural names nothing else.
                var written = l.Unit.Length == 0 && l.Value > 1 && items.Count(i => i.Name.Equals(item.Plural, StringComparison.OrdinalIgnoreCase)
                    || i.Plural.Equals(item.Plural, StringComparison.OrdinalIgnoreCase)) == 1 ? item.Plural : item.Name;
                recipe.Lines.Add(IngredientNotation.Write(l.Value, l.Unit, written, NoteOf(l.ShowName, l.Unit, item.Name), l.Ignore, l.Optional));
            }
        }
        return file;
    }

    /// <summary>The note of a line, from its display name " [unit ]name[, note]".</summary>
    private static string NoteOf(string showName, string unit, string name)
    {
        var prefix = DisplayNames.ShowName(unit, name, "");
        return showName.StartsWith(prefix + ", ", StringComparison.Ordinal) ? showName[(prefix.Length + 2)..] : "";
    }

    private static JsonElement[] Row(params object[] values) =>
        values.Select(v => JsonSerializer.SerializeToElement(v)).ToArray();

    private static void SetMeta(DbConnection c, DbTransaction tx, string key, string value) =>
        Execute(c, tx, "INSERT INTO meta (key, value) VALUES (@k, @v) ON CONFLICT (key) DO UPDATE SET value = excluded.value",
            ("@k", key), ("@v", value));
}
