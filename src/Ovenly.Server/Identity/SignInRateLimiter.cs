namespace Ovenly.Server.Identity;

/// <summary>
/// Limits failed sign-ins per e-mail address and per client address over a sliding window. Only failures
/// count: the app re-authenticates with the right password every few seconds while it waits for a
/// verification, and that must never lock anyone out. Each attempt is counted before its password is
/// checked, in the same step as the limit check, and taken back when the password was right; so parallel
/// wrong passwords cannot get more than the limit checked. The counts live in the identity database, not in memory.
/// </summary>
/// <remarks>
/// The address limit comes first. A client is limited only where clients can be told apart: every program on
/// the machine reaches an embedded server from loopback, so a client limit there would let one storm of wrong
/// passwords lock every user of the machine out; loopback callers pass no client.
/// </remarks>
public sealed class SignInRateLimiter(IIdentityStore store, ServerOptions options)
{
    private const string AddressScope = "address";
    private const string ClientScope = "client";

    /// <summary>
    /// Counts an attempt on <paramref name="email"/> (and <paramref name="client"/> when given), or throws
    /// TOO_MANY_ATTEMPTS_TRY_LATER when either already used up its failures. Pass the result to
    /// <see cref="Succeeded"/> when the password turns out right.
    /// </summary>
    public SignInAttempt Begin(string email, string? client, DateTimeOffset now)
    {
        var since = (now - options.IdentitySignInFailureWindow).ToUnixTimeMilliseconds();
        List<(string, string, int)> subjects = [(AddressScope, email, options.IdentitySignInFailuresPerAddress)];
        if (client is not null)
            subjects.Add((ClientScope, client, options.IdentitySignInFailuresPerClient));
        var (counted, refused) = store.CountAttempt(subjects, now.ToUnixTimeMilliseconds(), since);
        return counted is not null ? new SignInAttempt(email, counted)
            : refused == 0
                ? throw new IdentityException(IdentityErrorCodes.TooManyAttempts,
                    "Access to this account has been temporarily disabled due to many failed login attempts. You can immediately restore it by resetting your password or you can try again later.")
                : throw new IdentityException(IdentityErrorCodes.TooManyAttempts,
                    "We have blocked all requests from this device due to unusual activity. Try again later.");
    }

    /// <summary>The password was right: the attempt does not count, and the address's earlier failures are forgotten.</summary>
    public void Succeeded(SignInAttempt attempt)
    {
        store.UncountAttempts(attempt.Counted);
        ClearAddress(attempt.Email);
    }

    /// <summary>Forgets the address's failures (after a successful sign-in or a password reset).</summary>
    public void ClearAddress(string email) => store.ClearFailures(AddressScope, email);
}

/// <summary>A sign-in attempt counted against its subjects until it proves right.</summary>
public sealed record SignInAttempt(string Email, IReadOnlyList<long> Counted);
