/*
 * Pins down when shopping-list tasks take effect. Tasks are started without stepping the loop, so
 * an effect seen straight away happened inside the caller; only the state change needs a frame
 * before it reaches the store.
 */
using Ovenly.Runtime;

namespace Ovenly.Tests.Backend;

/// <summary>The shopping-list tasks: which change happens at once and which one frame later.</summary>
public sealed class ShoppingTaskTests
{
    [Fact]
    public void Five_ingredient_lines_are_stored_and_counted_off_at_once_and_reported_by_item_number()
    {
        using var world = new BackendWorld();
        world.Hooks.numberIngredients = 5;
        // Item 40 appears twice on purpose: each line is stored, reported and counted, so the
        // count goes from 5 to 0 without merging duplicates.
        int[] items = [40, 7, 40, 3, 9];

        foreach (var item in items)
        {
            world.Start((db, ct) => db.InsertShoppingRecord(item, 12, 1, "g", "", "flour", "flours", "Bakery", ct));
            world.Start((db, ct) => db.UpdateIngredientAdded(item, ct));
        }

        Assert.Equal(0, world.Hooks.numberIngredients);
        Assert.Equal(items.Select(i => $"InsertShoppingRecord {i} 12"), world.Hooks.Calls);
        Assert.Equal(items.Select(i => $"id={i}"), world.Handler.Requests.Select(r => r.Body));
        Assert.All(world.Handler.Requests, r => Assert.DoesNotContain("key=", r.Body));
    }

    [Fact]
    public void A_state_change_is_written_one_frame_later_and_not_at_all_when_its_line_went_away()
    {
        using var world = new BackendWorld();
        var kept = new TaskOwner(world.Loop);
        var gone = new TaskOwner(world.Loop);
        // The two lines have separate owners, so destroying one cancels its write and leaves the
        // other waiting.
        world.Start((db, ct) => db.UpdateShoppingRecord(12, 40, 1, ct), kept);
        world.Start((db, ct) => db.UpdateShoppingRecord(13, 40, 1, ct), gone);
        Assert.Empty(world.Hooks.Calls);

        gone.Destroy();
        world.Loop.Step();

        // UpdateShoppingRecord takes no value, and the store receives -1 in that position.
        Assert.Equal(["updateShoppingRecord 12 40 1 -1"], world.Hooks.Calls);
    }

    [Fact]
    public void Deleting_a_line_happens_at_once_and_the_shopping_page_opens_at_once()
    {
        using var world = new BackendWorld();

        world.Start((db, ct) => db.DeleteShoppingRecord(12, 40, ct));
        world.Start((db, ct) => db.GetServerShoppingList(ct));

        Assert.Equal(["deleteShoppingRecord 12 40", "addShoppingPage"], world.Hooks.Calls);
        // Both tasks work without the network, GetServerShoppingList included.
        Assert.Empty(world.Handler.Requests);
    }
}
