namespace Ovenly.Server.Identity;

/// <summary>What an out-of-band code stands for: its account and when it stops being usable.</summary>
/// <param name="LocalId">Account the code was issued for.</param>
/// <param name="Email">Address the code was mailed to.</param>
/// <param name="ExpiresAt">Unix milliseconds after which the code is refused.</param>
public sealed record OobCodeUse(string LocalId, string Email, long ExpiresAt);
