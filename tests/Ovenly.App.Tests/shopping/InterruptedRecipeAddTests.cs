using Avalonia.Headless.XUnit;
using Microsoft.Data.Sqlite;
using Ovenly.Runtime;
using Ovenly.Store;

namespace Ovenly.Tests.Shopping;

/// <summary>
/// The app killed while a recipe's lines go onto the list: what the disk holds between any two statements is a
/// file that opens, holds only whole rows (each with its one plural), and shows on the shopping page.
/// </summary>
public sealed class InterruptedRecipeAddTests
{
    /// <summary>The recipe: eggs and flour already on the list (merged), three new lines (new rows with plurals).</summary>
    private static readonly (int Item, float Value, string Type, string Name, string Plural, string Category)[] Lines =
    [
        (1, 3, "", "egg", "eggs", "Dairy & Eggs"),
        (20, 250, "g", "flour", "flour", "Cupboard"),
        (30, 2, "", "lemon", "lemons", "Fruit & Veg"),
        (31, 1, "tbsp", "honey", "honey", "Cupboard"),
        (32, 0, "", "salt", "", "Cupboard"),
    ];

    [AvaloniaFact]
    public void A_copy_of_the_files_taken_between_any_two_statements_of_adding_a_recipe_opens_with_whole_rows_only()
    {
        var expected = new List<string>();
        using (var clean = NewList())
        {
            expected.Add(State(clean.Store.dynamicDB.FilePath));
            foreach (var line in Lines)
            {
                AddLine(clean, line);
                expected.Add(State(clean.Store.dynamicDB.FilePath));
            }
        }

        using var t = NewList();
        var snapshots = new List<string>();
        var path = t.Store.dynamicDB.FilePath;
        t.Store.StatementRan = (_, _) =>
        {
            // What the disk holds at this instant is what a killed app leaves behind.
            var folder = Path.Combine(t.DataDir, "copies", snapshots.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Directory.CreateDirectory(folder);
            foreach (var suffix in new[] { "", "-wal", "-journal" })
                if (File.Exists(path + suffix)) File.Copy(path + suffix, Path.Combine(folder, dwLocalDatabase.FileName + suffix));
            snapshots.Add(folder);
        };
        foreach (var line in Lines) AddLine(t, line);
        t.Store.StatementRan = null;
        Assert.Equal(expected[^1], State(path));
        Assert.True(snapshots.Count > Lines.Length * 2);

        var opened = new HashSet<string>();
        foreach (var folder in snapshots)
        {
            var state = State(Path.Combine(folder, dwLocalDatabase.FileName));
            Assert.Contains(state, expected);
            // The app opens one copy of each state the disk went through.
            if (!opened.Add(state)) continue;
            using var reopened = ShoppingWorld.Create(folder).Open();
            Assert.Null(reopened.Store.SetAsidePath);
            var rows = reopened.Table();
            Assert.Equal(rows.Select(r => r.Split(' ')[0].Split('/')[1]).Distinct().Count(), reopened.Panel._ingredients.Count);
        }
    }

    private static ShoppingWorld NewList()
    {
        var t = ShoppingWorld.Create();
        t.Add(1, 7, 2, "", "egg", "eggs", "Dairy & Eggs");
        t.Add(20, 7, 500, "g", "flour", "flour", "Cupboard");
        return t;
    }

    /// <summary>One line as the recipe page adds it: the backend client's insertion task, which stores it at once.</summary>
    private static void AddLine(ShoppingWorld t, (int Item, float Value, string Type, string Name, string Plural, string Category) l) =>
        t.World.Backend.StartTask(ct => t.World.Backend.InsertShoppingRecord(l.Item, 8, l.Value, l.Type, "", l.Name, l.Plural, l.Category, ct));

    /// <summary>Every shopping row with its plural rows, and every plural without a row, read with a connection of the test's own.</summary>
    private static string State(string file)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText =
            "SELECT s.id || ' ' || s.recipeid || '/' || s.item || ' ' || s.value || ' ' || s.name || ' [' || " +
            "coalesce((SELECT group_concat(p.item || ':' || p.plural, ',') FROM dw_shopping_plural p WHERE p.id = s.id), 'NO PLURAL') || ']' " +
            "FROM dw_shopping s UNION ALL SELECT 'orphan ' || id || ' ' || plural FROM dw_shopping_plural WHERE id NOT IN (SELECT id FROM dw_shopping) ORDER BY 1";
        using var reader = command.ExecuteReader();
        var lines = new List<string>();
        while (reader.Read()) lines.Add(reader.GetString(0));
        return string.Join("\n", lines);
    }
}
