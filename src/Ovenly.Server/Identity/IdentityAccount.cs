namespace Ovenly.Server.Identity;

/// <summary>One account of the identity stand-in as stored in identity.db.</summary>
/// <param name="LocalId">The account's id ("localId" on the wire).</param>
/// <param name="Email">The address, in lower case as the hosted service keeps it.</param>
/// <param name="PasswordHash">Standard password hash (PBKDF2, per-account salt); never the password.</param>
/// <param name="DisplayName">Profile name, empty when none was set.</param>
/// <param name="EmailVerified">The address was confirmed through a verification code.</param>
/// <param name="TokenGeneration">Raised when a password changes: older tokens stop working.</param>
/// <param name="CreatedAt">Creation time, Unix milliseconds.</param>
/// <param name="LastLoginAt">Last successful sign-in, Unix milliseconds.</param>
public sealed record IdentityAccount(
    string LocalId,
    string Email,
    string PasswordHash,
    string DisplayName,
    bool EmailVerified,
    long TokenGeneration,
    long CreatedAt,
    long LastLoginAt);
