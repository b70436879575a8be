namespace Ovenly.Shell;

/// <summary>
/// The local user queries the splash decision needs. The local store supplies them.
/// </summary>
public interface ILocalUserQueries
{
    /// <summary>Number of user records stored on the device.</summary>
    int GetNumberUsers();

    /// <summary>Whether the stored user's e-mail address is verified.</summary>
    bool CheckVerfiedEmail();

    /// <summary>The stored user's e-mail address.</summary>
    string GetUserEmail();

    /// <summary>Creates the shopping list's server copy once per device (local shopping records).</summary>
    void CreateServerShopping();
}
