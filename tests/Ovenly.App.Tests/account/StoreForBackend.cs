/*
 * Passes each ILocalStore call with its arguments unchanged to the dwLocalDatabase it was given
 * and keeps no state of its own, so what the backend writes is what a test reads from that same
 * store.
 */
using Ovenly.Backend;
using Ovenly.Store;

namespace Ovenly.Tests.Account;

/// <summary>The local store as the backend requests reach it, forwarding to the real store.</summary>
internal sealed class StoreForBackend(dwLocalDatabase store) : ILocalStore
{
    public void getAllShoppingCategories() => store.getAllShoppingCategories();
    /// <summary>
    /// The item comes before the recipe here but after it in the update and delete calls. Both are
    /// ints, so the compiler would not notice a swap.
    /// </summary>
    public void InsertShoppingRecord(int item, int recipeid, float value, string type, string optional, string name, string plural, string category) =>
        store.InsertShoppingRecord(item, recipeid, value, type, optional, name, plural, category);
    public bool updateShoppingRecord(int recipeid, int item, int state, float value) => store.updateShoppingRecord(recipeid, item, state, value);
    public void deleteShoppingRecord(int recipeid, int item) => store.deleteShoppingRecord(recipeid, item);
    public void AddUser(string userid, string un, string e, string pc, int m, int v, string vd) => store.AddUser(userid, un, e, pc, m, v, vd);
    public string GetUserID() => store.GetUserID();
    public string GetUserEmail() => store.GetUserEmail();
    public void UpdateVerifiedDate(string vd) => store.UpdateVerifiedDate(vd);
}
