namespace Ovenly.Server.Users;

/// <summary>Answer of "/getUser.php": the server's user record.</summary>
public sealed class appUser
{
    /// <summary>The user's name.</summary>
    public string username { get; init; } = "";
    /// <summary>Postcode given at sign-up.</summary>
    public string postcode { get; init; } = "";
    /// <summary>Index of the measuring preference.</summary>
    public int measuring { get; init; }
    /// <summary>1 once the e-mail address is verified.</summary>
    public int verified { get; init; }
    /// <summary>Verification stamp, "000000000000" while not verified.</summary>
    public string verifieddate { get; init; } = Stamp.None;
}
