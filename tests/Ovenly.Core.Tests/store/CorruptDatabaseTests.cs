/*
 * Damages the database file of a StoreWorld, or puts something else in its place, then reopens the
 * store with Restart and checks how it copes. An unreadable file is kept at the path in
 * SetAsidePath and the store starts empty; a zero-length file is taken as a new database; with a
 * folder in the way, calls have no effect and reads return defaults. The store is disposed before
 * its file is changed, so that it no longer holds the file open.
 */
using Ovenly.Store;

namespace Ovenly.Tests.Store;

/// <summary>A database file that cannot be read never stops the app: it is kept aside and a fresh one is used.</summary>
public sealed class CorruptDatabaseTests
{
    public enum Damage
    {
        NotADatabase,
        GarbledPage,
        Truncated,
    }

    [Theory]
    [InlineData(Damage.NotADatabase)]
    [InlineData(Damage.GarbledPage)]
    [InlineData(Damage.Truncated)]
    public void An_unreadable_file_is_kept_aside_and_the_store_starts_afresh(Damage damage)
    {
        using var world = new StoreWorld();
        FillAndClose(world);
        // Adding the favourite in FillAndClose raised a dialog; left in the record, it would fail
        // the check below that the user saw none.
        world.Dialogs.All.Clear();
        Spoil(world.DbPath, damage);
        // Read before Restart, so the set-aside file can be compared byte for byte with the
        // damaged one.
        var spoiled = File.ReadAllBytes(world.DbPath);

        var db = world.Restart();

        Assert.NotNull(db.SetAsidePath);
        Assert.Matches(@"ovenly\.db\.corrupt-\d{8}-\d{6}$", db.SetAsidePath);
        Assert.Equal(spoiled, File.ReadAllBytes(db.SetAsidePath));
        Assert.Equal(0, db.GetNumberUsers());
        Assert.False(db.doesFavExist(1));
        Assert.Equal(0, db.getMaxShoppingLIST());
        Assert.Contains(world.LogLines, l => l.Contains("cannot be read"));
        Assert.Empty(world.Dialogs.All);

        db.InsertShoppingRecord(7, 2, 1, "", "", "leek", "leeks", "Fruit & Veg");
        Assert.Equal(["0|7|2|1|leek|0|Fruit & Veg|7:leeks"], world.RawShopping());
        // This second restart finds the fresh file readable, so nothing is set aside again.
        Assert.Null(world.Restart().SetAsidePath);
    }

    [Fact]
    public void An_empty_file_is_an_empty_database_and_stays_in_place()
    {
        using var world = new StoreWorld();
        world.Db.Dispose();
        File.WriteAllBytes(world.DbPath, []);

        var db = world.Restart();

        Assert.Null(db.SetAsidePath);
        Assert.Empty(Directory.GetFiles(world.DataDir, "*.corrupt-*"));
        db.InsertFavRecord(1, "Scones", "s.jpg");
        Assert.True(world.Restart().doesFavExist(1));
    }

    [Fact]
    public void A_folder_in_place_of_the_file_leaves_a_store_with_empty_lists_that_never_throws()
    {
        using var world = new StoreWorld();
        world.Db.Dispose();
        File.Delete(world.DbPath);
        Directory.CreateDirectory(world.DbPath);

        var db = world.Restart();
        db.AddUser("u", "n", "e", "pc", 0, 0, dwLocalDatabase.NoStamp);
        db.InsertShoppingRecord(7, 2, 1, "", "", "leek", "leeks", "Fruit & Veg");
        db.InsertFavRecord(1, "Scones", "s.jpg");
        db.getShoppingRecord("Fruit & Veg");

        Assert.True(Directory.Exists(world.DbPath));
        Assert.Equal(0, db.GetNumberUsers());
        Assert.Equal("UNKNOWN", db.GetUserEmail());
        Assert.Equal(0, db.getMaxShoppingLIST());
        Assert.Empty(world.Hooks.Shown);
        Assert.Contains(world.LogLines, l => l.Contains("statement not run"));
    }

    private static void FillAndClose(StoreWorld world)
    {
        var db = world.Db;
        db.AddUser("u", "Ciara", "c@example.org", "pc", 0, 1, "202401011200");
        db.InsertFavRecord(1, "Scones", "s.jpg");
        // Two hundred rows spread the data past the first 4096 bytes, where GarbledPage starts to
        // overwrite.
        for (var i = 0; i < 200; i++) db.InsertShoppingRecord(i, 1, i, "g", "", $"item {i}", $"items {i}", "Baking");
        db.Dispose();
    }

    private static void Spoil(string path, Damage damage)
    {
        switch (damage)
        {
            case Damage.NotADatabase:
                File.WriteAllText(path, string.Concat(Enumerable.Repeat("not a database, just a shopping note. ", 200)));
                break;
            case Damage.GarbledPage:
                // OpenWrite keeps the existing content, so the first 4096 bytes, file header
                // included, stay intact and the damage lies behind a valid start.
                using (var stream = File.OpenWrite(path))
                {
                    stream.Position = 4096;
                    stream.Write(Enumerable.Repeat((byte)0xA5, 3 * 4096).ToArray());
                }
                break;
            case Damage.Truncated:
                // The extra 100 bytes make the cut fall inside a page: a file of 40960 bytes would
                // end at 20580.
                using (var stream = File.OpenWrite(path)) stream.SetLength(stream.Length / 2 + 100);
                break;
        }
    }
}
