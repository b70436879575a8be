namespace Ovenly.Account;

/// <summary>
/// The hosted identity service as the app relies on it: e-mail and password accounts with e-mail verification.
/// Every operation completes later, on the main loop, with an <see cref="IdentityResult"/> (cancelled, failed
/// with errors, or succeeded); it never throws. <see cref="CurrentUser"/> and <see cref="StateChanged"/> are only
/// changed and raised on the main loop, just before the operation's own completion runs.
/// </summary>
public interface IIdentityService
{
    /// <summary>The client's application name (the key of the account controller's last-seen users).</summary>
    string Name { get; }

    /// <summary>The signed-in user, or null.</summary>
    IdentityUser? CurrentUser { get; }

    /// <summary>Raised on the main loop when the signed-in user may have changed (sign-in, sign-out, deletion).</summary>
    event Action<IIdentityService>? StateChanged;

    /// <summary>The start-up check: whether the service can be used in this run.</summary>
    Task<DependencyStatus> CheckAvailabilityAsync(CancellationToken ct = default);

    /// <summary>Creates an account and signs it in.</summary>
    Task<IdentityResult> CreateUserWithEmailAndPasswordAsync(string email, string password, CancellationToken ct = default);

    /// <summary>Signs in with an e-mail address and a password.</summary>
    Task<IdentityResult> SignInWithEmailAndPasswordAsync(string email, string password, CancellationToken ct = default);

    /// <summary>Asks the service to mail the verification link to the current user.</summary>
    Task<IdentityResult> SendEmailVerificationAsync(CancellationToken ct = default);

    /// <summary>Reads the current user again (its verified flag above all).</summary>
    Task<IdentityResult> ReloadAsync(CancellationToken ct = default);

    /// <summary>Proves again that the current user holds <paramref name="email"/> and <paramref name="password"/>.</summary>
    Task<IdentityResult> ReauthenticateAsync(string email, string password, CancellationToken ct = default);

    /// <summary>Sets the current user's display name.</summary>
    Task<IdentityResult> UpdateUserProfileAsync(string displayName, CancellationToken ct = default);

    /// <summary>Deletes the current user's account; the client is signed out afterwards.</summary>
    Task<IdentityResult> DeleteAsync(CancellationToken ct = default);

    /// <summary>Asks the service to mail a password-reset link to <paramref name="email"/>.</summary>
    Task<IdentityResult> SendPasswordResetEmailAsync(string email, CancellationToken ct = default);
}
