namespace Ovenly.Backend;

/// <summary>Answer of "/getUser.php": the backend's own record of a user.</summary>
public sealed class appUser
{
    /// <summary>The user's name.</summary>
    public string username { get; set; } = "";

    /// <summary>The postcode given at sign-up.</summary>
    public string postcode { get; set; } = "";

    /// <summary>Index chosen in the sign-up form's measuring list.</summary>
    public int measuring { get; set; }

    /// <summary>1 once the e-mail address is verified, else 0.</summary>
    public int verified { get; set; }

    /// <summary>The verification stamp, "000000000000" while not verified.</summary>
    public string verifieddate { get; set; } = "";
}
