using Ovenly.Store;

namespace Ovenly.Tests.Store;

/// <summary>
/// The app killed between any two statements leaves a file that opens and holds the state before or after the
/// operation that was running: never a shopping row without its plural, a plural without its row, a merge
/// half done or the user table empty in the middle of a sign-in.
/// </summary>
public sealed class InterruptedWriteTests
{
    /// <summary>What happens to a shopping list that already holds the scones, one step after another.</summary>
    private static readonly (string Name, Action<dwLocalDatabase> Run)[] Steps =
    [
        ("eggs of the scones again (merge)", db => Ingredient.Scones[1].AddTo(db, 1)),
        ("flour of the scones again (merge)", db => Ingredient.Scones[0].AddTo(db, 1)),
        ("pancakes, one line at a time", db => Ingredient.Pancakes[0].AddTo(db, 2)),
        ("pancakes, second line", db => Ingredient.Pancakes[1].AddTo(db, 2)),
        ("lemon cake in one block", db => db.WriteTogether(() =>
        {
            Ingredient.Pancakes[2].AddTo(db, 3);
            new Ingredient(106, 200, "g", "", "caster sugar", "", "Baking").AddTo(db, 3);
        })),
        ("cross out the yeast", db => db.updateShoppingRecord(1, 103, 1, -1)),
        ("delete the sugar, the row with the largest id", db => db.deleteShoppingRecord(3, 106)),
        ("typed-in tea takes the sugar's id", db => db.InsertShoppingRecord(~db.getMaxShoppingLIST(), -1, 0, "", "", "tea", "", "Other")),
        ("sign in over the signed-up user", db => db.AddUser("uid-2", "Ciara", "c@example.org", "pc", 0, 1, "202401011200")),
        ("delete the whole list", db => db.deleteAllShoppingRecords()),
    ];

    [Fact]
    public void A_kill_between_any_two_statements_leaves_the_state_before_or_after_the_step()
    {
        var states = StatesAfterEachStep(out var statementCount);
        Assert.True(statementCount > Steps.Length * 2);

        for (var killAt = 1; killAt <= statementCount; killAt++)
        {
            using var world = NewList();
            var ran = 0;
            var step = 0;
            world.Db.StatementRan = (_, _) =>
            {
                if (++ran == killAt) throw new SimulatedKill();
            };
            try
            {
                for (step = 0; step < Steps.Length; step++) Steps[step].Run(world.Db);
            }
            catch (SimulatedKill)
            {
            }

            world.Restart();
            var after = State(world);
            Assert.True(after == states[step] || after == states[step + 1],
                $"killed after statement {killAt}, in step \"{Steps[step].Name}\":\n{after}");
        }
    }

    [Fact]
    public void A_copy_of_the_files_taken_between_any_two_statements_opens_with_the_state_before_or_after_the_step()
    {
        var states = StatesAfterEachStep(out _);
        using var world = NewList();
        var snapshots = new List<(string Folder, int Step)>();
        var step = 0;
        world.Db.StatementRan = (_, _) =>
        {
            // What the disk holds at this instant is what a killed app leaves behind.
            var folder = Path.Combine(world.DataDir, "snapshots", snapshots.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Directory.CreateDirectory(folder);
            foreach (var suffix in new[] { "", "-wal", "-journal" })
                if (File.Exists(world.DbPath + suffix)) File.Copy(world.DbPath + suffix, Path.Combine(folder, dwLocalDatabase.FileName + suffix));
            snapshots.Add((folder, step));
        };
        for (step = 0; step < Steps.Length; step++) Steps[step].Run(world.Db);
        world.Db.StatementRan = null;

        foreach (var (folder, at) in snapshots)
        {
            using var reopened = new StoreWorld(folder);
            Assert.Null(reopened.Db.SetAsidePath);
            var after = State(reopened);
            Assert.True(after == states[at] || after == states[at + 1], $"copy {folder}, in step \"{Steps[at].Name}\":\n{after}");
        }
        Assert.Equal(State(world), states[^1]);
    }

    /// <summary>The state at the start and after every step, run without interruption; and the number of statements.</summary>
    private static List<string> StatesAfterEachStep(out int statementCount)
    {
        using var world = NewList();
        var count = 0;
        var states = new List<string> { State(world) };
        world.Db.StatementRan = (_, _) => count++;
        foreach (var (_, run) in Steps)
        {
            run(world.Db);
            states.Add(State(world));
        }
        statementCount = count;
        Assert.Equal(states.Count, states.Distinct().Count());
        return states;
    }

    private static StoreWorld NewList()
    {
        var world = new StoreWorld();
        world.Db.AddUser("uid-1", "Ciara", "c@example.org", "pc", 0, 0, dwLocalDatabase.NoStamp);
        foreach (var line in Ingredient.Scones) line.AddTo(world.Db, 1);
        return world;
    }

    /// <summary>Every row of the shopping and user tables, plus every plural that has no row of its own.</summary>
    private static string State(StoreWorld world) => string.Join("\n", world.RawShopping()
        .Concat(world.Raw("SELECT 'orphan plural', id, item, plural FROM dw_shopping_plural WHERE id NOT IN (SELECT id FROM dw_shopping)"))
        .Concat(world.Raw("SELECT 'user', * FROM dw_user")));

    private sealed class SimulatedKill : Exception
    {
    }
}
