namespace Ovenly.Server.Identity;

/// <summary>
/// Where the identity stand-in keeps accounts, refresh tokens, out-of-band codes, the mailbox and failed
/// sign-ins: <see cref="IdentityStore"/> (SQLite, one process) or <see cref="PostgresIdentityStore"/>
/// (shared by several instances). Tokens and codes arrive here only as digests.
/// </summary>
public interface IIdentityStore
{
    /// <summary>Adds an account; false when the address is already taken.</summary>
    bool CreateAccount(string localId, string email, string passwordHash, long now);

    /// <summary>The account with this (lower-case) address, or null.</summary>
    IdentityAccount? FindByEmail(string email);

    /// <summary>The account with this id, or null.</summary>
    IdentityAccount? FindById(string localId);

    /// <summary>Records a successful sign-in (and a rehashed password when the hasher asked for one).</summary>
    void RecordLogin(string localId, long now, string? newPasswordHash);

    /// <summary>Sets the profile name.</summary>
    void SetDisplayName(string localId, string displayName);

    /// <summary>Marks the address confirmed.</summary>
    void MarkEmailVerified(string localId);

    /// <summary>Replaces the password hash, ends every older session and every outstanding reset code.</summary>
    void ChangePassword(string localId, string passwordHash);

    /// <summary>Removes the account with its refresh tokens and pending codes (its mails stay in the mailbox).</summary>
    void DeleteAccount(string localId);

    /// <summary>Stores a refresh token's digest, keeping only the account's newest <paramref name="keep"/>.</summary>
    void AddRefreshToken(string tokenHash, string localId, long generation, long now, int keep = int.MaxValue);

    /// <summary>The account id and generation a refresh token digest was issued for, or null.</summary>
    (string LocalId, long Generation)? FindRefreshToken(string tokenHash);

    /// <summary>Stores an out-of-band code's digest.</summary>
    void AddOobCode(string codeHash, string kind, string localId, string email, long expiresAt);

    /// <summary>Removes a code of the given kind and returns what it stood for; one use only, even in parallel.</summary>
    OobCodeUse? TakeOobCode(string codeHash, string kind);

    /// <summary>What a code of the given kind stands for, without using it up; null when there is none.</summary>
    OobCodeUse? PeekOobCode(string codeHash, string kind);

    /// <summary>Puts a mail in the mailbox, dropping mails sent at <paramref name="forgetBefore"/> or earlier.</summary>
    IdentityMail AddMail(string to, string subject, string kind, string link, string text, long now, long forgetBefore);

    /// <summary>Digests of the out-of-band codes still usable at <paramref name="now"/>.</summary>
    HashSet<string> UsableCodeDigests(long now);

    /// <summary>The mailbox, oldest first; only the mails to <paramref name="to"/> when given.</summary>
    IReadOnlyList<IdentityMail> ListMails(string? to);

    /// <summary>
    /// Counts one sign-in attempt against each (scope, subject, limit) unless one of them already has
    /// <c>limit</c> attempts after <paramref name="since"/>, as one indivisible step, so parallel attempts
    /// (from any number of server instances) cannot all pass the check before any is counted. Returns the
    /// ids of the counted attempts, or the index of the first subject over its limit.
    /// </summary>
    (long[]? Counted, int Refused) CountAttempt(IReadOnlyList<(string Scope, string Subject, int Limit)> subjects, long now, long since);

    /// <summary>Takes back counted attempts (they turned out to be right passwords).</summary>
    void UncountAttempts(IEnumerable<long> rowIds);

    /// <summary>Forgets the failed sign-ins of a subject.</summary>
    void ClearFailures(string scope, string subject);

    /// <summary>Whether the database answers (the health endpoint asks).</summary>
    bool Ping();
}
