/*
 * Fills the catalogue's tables from a cookbook on a start that finds no seed marker, and adds
 * generated recipes when fewer are stored than asked for. EnsureSeeded creates the schema, then
 * does the remaining work in one write transaction, so the marker, the book's rows and the
 * generated ones are committed together. SeedBook writes the lookup tables and hands the book's
 * recipes to InsertRecipes, which also takes the generated ones. The helpers never commit; they
 * work on the caller's connection and transaction.
 */
using System.Data.Common;
using System.Globalization;
using Ovenly.Server.Seed;
using Ovenly.Server.Storage;

namespace Ovenly.Server.Catalogue;

/// <summary>
/// The catalogue's first start: the tables filled from the seed book once, the generated scale-test recipes
/// topped up on every start, and the recipe rows a book import writes too.
/// </summary>
public sealed partial class CatalogueStore
{
    /// <summary>
    /// Stored as the marker's value, but EnsureSeeded tests only whether the marker exists, so
    /// changing this does not seed an already filled database again.
    /// </summary>
    private const string SeedVersion = "1";

    /// <summary>Creates the tables, fills them from <paramref name="book"/> unless an earlier start did, and
    /// tops the generated recipes up to <paramref name="syntheticRecipes"/>.</summary>
    public void EnsureSeeded(Cookbook book, int syntheticRecipes)
    {
        EnsureSchema();
        using var connection = database.OpenConnection();
        using var tx = BeginWrite(connection, announce: false);
        // The marker shares the transaction with the rows it vouches for: if an insert throws,
        // disposal without a commit rolls both back and the next start seeds from scratch.
        if (Scalar(connection, tx, "SELECT value FROM meta WHERE key = 'seed'") is null)
        {
            SeedBook(connection, tx, book);
            Execute(connection, tx, "INSERT INTO meta (key, value) VALUES ('seed', @v)", ("@v", SeedVersion));
            SetMeta(connection, tx, "title", book.Title);
            // Each unit becomes a two-element array, giving JSON such as [["tin","tins"]];
            // serialized directly, the tuples would come out as empty objects, because
            // System.Text.Json skips fields by default.
            SetMeta(connection, tx, "units", System.Text.Json.JsonSerializer.Serialize(book.Units.Select(u => new[] { u.Unit, u.Plural })));
        }
        var existing = Convert.ToInt32(Scalar(connection, tx, "SELECT COUNT(*) FROM recipe WHERE synthetic = 1"), CultureInfo.InvariantCulture);
        // Generated recipes are only ever added: with 200 stored and 500 asked for, Generate gets
        // 200 and 500; with 500 stored and 200 asked for, nothing is removed.
        if (syntheticRecipes > existing)
            InsertRecipes(connection, tx, SyntheticRecipes.Generate(book, existing, syntheticRecipes));
        tx.Commit();
    }

    private static void SeedBook(DbConnection c, DbTransaction tx, Cookbook book)
    {
        // A shop category has no order of its own, so its place in the book's list becomes the
        // sort key, starting at 1.
        var sort = 0;
        foreach (var s in book.ShopCategories)
            Execute(c, tx, "INSERT INTO shop_category (id, name, sortkey) VALUES (@id, @name, @sort)", ("@id", s.Id), ("@name", s.Name), ("@sort", ++sort));
        foreach (var ch in book.Chapters)
            Execute(c, tx, "INSERT INTO chapter (id, name, catorder, image, look) VALUES (@id, @name, @order, @image, @look)",
                ("@id", ch.Id), ("@name", ch.Name), ("@order", ch.CatOrder), ("@image", ch.Image), ("@look", ch.Look));
        foreach (var t in book.CookingTimes)
            Execute(c, tx, "INSERT INTO cooking_time (id, title, max_minutes) VALUES (@id, @title, @max)", ("@id", t.Id), ("@title", t.Title), ("@max", t.MaxMinutes));
        // An item's shop category may be -100, which the book's checks accept without a matching
        // category, so such an item refers to no shop_category row.
        foreach (var i in book.Items)
            Execute(c, tx, "INSERT INTO item (id, name, plural, shop_category) VALUES (@id, @name, @plural, @shop)",
                ("@id", i.Id), ("@name", i.Name), ("@plural", i.Plural), ("@shop", i.ShopCategory));
        InsertRecipes(c, tx, book.Recipes);
    }

    private static void InsertRecipes(DbConnection c, DbTransaction tx, IEnumerable<BookRecipe> recipes)
    {
        using var recipe = c.CreateCommand();
        recipe.Transaction = tx;
        recipe.CommandText = """
            INSERT INTO recipe (id, name, chapter, recorder, cooking_time, image, look, video, prep_time, cook_time, total_time,
                serves, method, hidden, synthetic)
            VALUES (@id, @name, @chapter, @recorder, @time, @image, @look, @video, @prep, @cook, @total, @serves, @method, @hidden, @synthetic)
            """;
        // ToArray runs Bind once per name and keeps the parameters, so each recipe only replaces
        // their values. Their order here must match the values array below, since the two are
        // paired by position and a swap would fill the wrong columns.
        var rp = new[] { "@id", "@name", "@chapter", "@recorder", "@time", "@image", "@look", "@video", "@prep", "@cook", "@total", "@serves", "@method", "@hidden", "@synthetic" }
            .Select(n => recipe.Bind(n, null)).ToArray();
        using var line = c.CreateCommand();
        line.Transaction = tx;
        line.CommandText = """
            INSERT INTO recipe_line (recipe, ingorder, heading, item, value, unit, ignore, optional, showname, showplural)
            VALUES (@recipe, @order, @heading, @item, @value, @unit, @ignore, @optional, @showname, @showplural)
            """;
        var lp = new[] { "@recipe", "@order", "@heading", "@item", "@value", "@unit", "@ignore", "@optional", "@showname", "@showplural" }
            .Select(n => line.Bind(n, null)).ToArray();
        using var link = c.CreateCommand();
        link.Transaction = tx;
        link.CommandText = "INSERT INTO recipe_link (recipe, position, linked_name) VALUES (@recipe, @position, @name)";
        var kp = new[] { "@recipe", "@position", "@name" }.Select(n => link.Bind(n, null)).ToArray();

        foreach (var r in recipes)
        {
            object[] values = [r.Id, r.Name, r.Chapter, r.Recorder, r.CookingTime, r.Image, r.Look, r.Video, r.PrepTime, r.CookTime,
                r.TotalTime, r.Serves, r.Method, r.Hidden ? 1 : 0, r.Synthetic ? 1 : 0];
            for (var i = 0; i < rp.Length; i++) rp[i].Value = values[i];
            recipe.ExecuteNonQuery();
            foreach (var l in r.Lines)
            {
                object[] lv = [r.Id, l.IngOrder, l.Heading, l.Item, l.Value, l.Unit, l.Ignore, l.Optional, l.ShowName, l.ShowPlural];
                for (var i = 0; i < lp.Length; i++) lp[i].Value = lv[i];
                line.ExecuteNonQuery();
            }
            // Positions count from 1. A link is stored by name rather than id, so it can point to
            // a recipe that is inserted later.
            for (var p = 0; p < r.Links.Count; p++)
            {
                kp[0].Value = r.Id; kp[1].Value = p + 1; kp[2].Value = r.Links[p];
                link.ExecuteNonQuery();
            }
        }
    }
}
