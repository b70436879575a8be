namespace Ovenly.Backend;

/// <summary>The local store operations (<c>dwLocalDatabase</c>) the backend tasks call.</summary>
public interface ILocalStore
{
    /// <summary>Rebuilds the shop category names from the local shopping rows when the backend sent none.</summary>
    void getAllShoppingCategories();

    /// <summary>Inserts or merges one shopping line, with the default id and state.</summary>
    void InsertShoppingRecord(int item, int recipeid, float value, string type, string optional, string name, string plural, string category);

    /// <summary>Sets the state (and, unless -1, the value) of shopping line (recipeid, item); false when none changed.</summary>
    bool updateShoppingRecord(int recipeid, int item, int state, float value);

    /// <summary>Deletes the shopping lines (recipeid, item).</summary>
    void deleteShoppingRecord(int recipeid, int item);

    /// <summary>Stores the signed-in user (replacing any other) and leaves the sign-in screens.</summary>
    void AddUser(string userid, string un, string e, string pc, int m, int v, string vd);

    /// <summary>The local user's id, or empty text when there is not exactly one user.</summary>
    string GetUserID();

    /// <summary>The local user's e-mail address ("UNKNOWN" without one).</summary>
    string GetUserEmail();

    /// <summary>Whether the local user's address has been confirmed on this device.</summary>
    bool CheckVerfiedEmail();

    /// <summary>Stores the verification stamp while the stored one is still "000000000000".</summary>
    void UpdateVerifiedDate(string vd);
}
