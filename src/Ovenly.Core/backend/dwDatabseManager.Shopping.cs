using Ovenly.Runtime;

namespace Ovenly.Backend;

/// <summary>Shopping-list tasks: each applies one change to the local store at a fixed point of its run.</summary>
public sealed partial class dwDatabseManager
{
    /// <summary>Stores one shopping line at once (merging with an existing one) and counts it off the recipe page's outstanding insertions.</summary>
    public async Task InsertShoppingRecord(int item, int recipeid, float value, string type, string optional, string name, string plural, string category, CancellationToken ct = default)
    {
        Hooks.Store.InsertShoppingRecord(item, recipeid, value, type, optional, name, plural, category);
        Hooks.RecipePage.numberIngredients -= 1;
        await Loop.NextFrame(ct);
    }

    /// <summary>One frame later, sets the state of line (<paramref name="id"/>, <paramref name="item"/>), its value unchanged, if its owner still exists.</summary>
    public async Task UpdateShoppingRecord(int id, int item, int state, CancellationToken ct = default)
    {
        await Loop.NextFrame(ct);
        ct.ThrowIfCancellationRequested();
        Hooks.Store.updateShoppingRecord(id, item, state, -1);
    }

    /// <summary>Deletes the lines (<paramref name="id"/>, <paramref name="item"/>) at once.</summary>
    public async Task DeleteShoppingRecord(int id, int item, CancellationToken ct = default)
    {
        Hooks.Store.deleteShoppingRecord(id, item);
        await Loop.NextFrame(ct);
    }

    /// <summary>Kept for the local store's call after emptying the list; the list lives only on the device.</summary>
    public async Task DeleteAllShoppingRecord(CancellationToken ct = default) => await Loop.NextFrame(ct);

    /// <summary>Kept for the local store's once-per-installation call; the list lives only on the device.</summary>
    public async Task CreateServerShoppingList(CancellationToken ct = default) => await Loop.NextFrame(ct);

    /// <summary>Opens the shopping page at once.</summary>
    public async Task GetServerShoppingList(CancellationToken ct = default)
    {
        Hooks.Shell.addShoppingPage();
        await Loop.NextFrame(ct);
    }

    /// <summary>Reports that ingredient <paramref name="id"/> was added to a shopping list; errors and answers alike are ignored.</summary>
    public async Task UpdateIngredientAdded(int id, CancellationToken ct = default)
    {
        await Post("/updateIngredientAdded.php", new BackendForm().Add("id", id), ct);
    }
}
