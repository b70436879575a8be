namespace Ovenly.Account;

/// <summary>The kinds of identity error the app tells apart; every other error is <see cref="Other"/>.</summary>
public enum IdentityErrorKind
{
    /// <summary>Any other kind, or an error that carries no kind (the service cannot be reached, for one).</summary>
    Other,

    /// <summary>The e-mail address is already used by another account.</summary>
    EmailAlreadyInUse,

    /// <summary>No account exists for the address.</summary>
    UserNotFound,

    /// <summary>The e-mail address is malformed.</summary>
    InvalidEmail,

    /// <summary>The password is wrong.</summary>
    WrongPassword,

    /// <summary>The e-mail address is missing.</summary>
    MissingEmail,
}
