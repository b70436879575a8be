namespace Ovenly.Server.Identity;

/// <summary>What a valid ID token says: whose it is and from which session generation.</summary>
/// <param name="LocalId">Account id ("sub").</param>
/// <param name="Generation">Token generation of the account when the token was issued.</param>
/// <param name="ExpiresAt">Unix seconds after which the token is refused.</param>
public sealed record IdentityTokenClaims(string LocalId, long Generation, long ExpiresAt);
