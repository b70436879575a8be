namespace Ovenly.Account;

/// <summary>
/// The signed-in user as the identity client last read it. One object per signed-in account: a reload updates
/// it in place, a sign-in of another account makes a new one. Changed only on the main loop.
/// </summary>
public sealed class IdentityUser
{
    internal IdentityUser(string userId, string email)
    {
        UserId = userId;
        Email = email;
    }

    /// <summary>The service's id of the user.</summary>
    public string UserId { get; }

    /// <summary>The user's e-mail address.</summary>
    public string Email { get; internal set; }

    /// <summary>The display name, empty for none.</summary>
    public string DisplayName { get; internal set; } = "";

    /// <summary>Whether the user has confirmed the e-mail address.</summary>
    public bool IsEmailVerified { get; internal set; }
}
