/*
 * Seeds one shopping row, crosses it out, then writes its state again and checks the returned
 * flag, whether an UPDATE statement ran, and the state and value left in the table.
 */
using Ovenly.Store;

namespace Ovenly.Tests.Store;

/// <summary>A state write that names what is stored already leaves the file as it is, and still reports the row.</summary>
public sealed class ShoppingStateWriteTests
{
    /// <summary>
    /// A value of -1 keeps the stored one: the row starts with 2, so state 0 with -1 ends as 0|2.
    /// </summary>
    [Theory]
    [InlineData(1, -1f, true, false, "1|2")]
    [InlineData(1, 2f, true, false, "1|2")]
    [InlineData(0, -1f, true, true, "0|2")]
    [InlineData(1, 3f, true, true, "1|3")]
    public void Writing_a_crossed_out_rows_state_again(int state, float value, bool found, bool written, string stored)
    {
        using var world = new StoreWorld();
        var db = world.Db;
        db.InsertShoppingRecord(102, 1, 2, "", "", "egg", "eggs", "Dairy & Eggs");
        db.updateShoppingRecord(1, 102, 1, -1);
        var statements = new List<string>();
        db.StatementRan = (_, sql) => statements.Add(sql);

        Assert.Equal(found, db.updateShoppingRecord(1, 102, state, value));

        Assert.Equal(written, statements.Any(s => s.StartsWith("UPDATE", StringComparison.OrdinalIgnoreCase)));
        Assert.Equal([stored], world.Raw("SELECT state, value FROM dw_shopping"));
    }
}
