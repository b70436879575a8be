namespace Ovenly.Server.Identity;

/// <summary>
/// Limits failed sign-ins per e-mail address and per client address over a sliding window. Only failures
/// count: the app re-authenticates with the right password every few seconds while it waits for a
/// verification, and that must never lock anyone out. The counts live in identity.db, not in memory.
/// </summary>
public sealed class SignInRateLimiter(IdentityStore store, ServerOptions options)
{
    private const string AddressScope = "address";
    private const string ClientScope = "client";

    /// <summary>Throws TOO_MANY_ATTEMPTS_TRY_LATER when either the address or the client used up its failures.</summary>
    public void EnsureAllowed(string email, string client, DateTimeOffset now)
    {
        var since = (now - options.IdentitySignInFailureWindow).ToUnixTimeMilliseconds();
        if (store.CountFailures(AddressScope, email, since) >= options.IdentitySignInFailuresPerAddress)
            throw new IdentityException(IdentityErrorCodes.TooManyAttempts,
                "Access to this account has been temporarily disabled due to many failed login attempts. You can immediately restore it by resetting your password or you can try again later.");
        if (store.CountFailures(ClientScope, client, since) >= options.IdentitySignInFailuresPerClient)
            throw new IdentityException(IdentityErrorCodes.TooManyAttempts,
                "We have blocked all requests from this device due to unusual activity. Try again later.");
    }

    /// <summary>Counts a failed sign-in against the address and the client.</summary>
    public void RecordFailure(string email, string client, DateTimeOffset now)
    {
        var nowMs = now.ToUnixTimeMilliseconds();
        var forget = (now - options.IdentitySignInFailureWindow).ToUnixTimeMilliseconds();
        store.AddFailure(AddressScope, email, nowMs, forget);
        store.AddFailure(ClientScope, client, nowMs, forget);
    }

    /// <summary>Forgets the address's failures (after a successful sign-in or a password reset).</summary>
    public void ClearAddress(string email) => store.ClearFailures(AddressScope, email);
}
