namespace Ovenly.Account;

/// <summary>
/// One error of a failed identity operation: its kind and the service's code (for the log; codes never hold
/// user data). <see cref="FromMessage"/> reads the protocol's error message, whose code is the part before " : ".
/// </summary>
public sealed record IdentityError(IdentityErrorKind Kind, string Code)
{
    /// <summary>The error of a message such as "WEAK_PASSWORD : Password should be at least 6 characters".</summary>
    public static IdentityError FromMessage(string? message)
    {
        var code = (message ?? "").Split(" : ", 2)[0].Trim();
        return new IdentityError(KindOf(code), code);
    }

    /// <summary>The kind an error code stands for.</summary>
    public static IdentityErrorKind KindOf(string code) => code switch
    {
        "EMAIL_EXISTS" => IdentityErrorKind.EmailAlreadyInUse,
        "EMAIL_NOT_FOUND" => IdentityErrorKind.UserNotFound,
        "INVALID_EMAIL" => IdentityErrorKind.InvalidEmail,
        "INVALID_PASSWORD" => IdentityErrorKind.WrongPassword,
        "MISSING_EMAIL" => IdentityErrorKind.MissingEmail,
        _ => IdentityErrorKind.Other,
    };
}
