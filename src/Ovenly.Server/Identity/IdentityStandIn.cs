/*
 * Runs sign-up, sign-in, mailed codes, profile changes and token refresh against the identity
 * store, answering with JSON objects and refusing by IdentityException. Requests that carry an ID
 * token go through Authenticate, codes that are used up go through TakeCode, and new sessions come
 * from AddSession. The account's token generation ties these together: tokens carry the generation
 * they were issued at, a password change raises the stored one, and older tokens then stop
 * matching. Accounts, tokens and codes live in the store, not in this object, so the store settles
 * races between requests.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Identity;

namespace Ovenly.Server.Identity;

/// <summary>
/// The operations of the identity stand-in, one method per protocol operation, each answering the hosted
/// service's fields or throwing its error code. Passwords are kept only as PBKDF2 hashes (the standard
/// ASP.NET Core password hasher, salted per account).
/// </summary>
public sealed class IdentityStandIn
{
    /// <summary>Path of the page that applies a mailed code.</summary>
    public const string ActionPath = "/__/auth/action";

    /// <summary>
    /// Counted in UTF-16 units by string.Length. The WEAK_PASSWORD detail in RequireNewPassword
    /// spells the number out, so the two must change together.
    /// </summary>
    private const int MinPasswordLength = 6;
    /// <summary>
    /// 62 symbols (26 + 26 + 10), all of which can stand in a URL or JSON text without escaping.
    /// </summary>
    private const string IdAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    private readonly IIdentityStore _store;
    private readonly IdentityTokens _tokens;
    private readonly SignInRateLimiter _limiter;
    private readonly IdentityMailer _mailer;
    private readonly ServerOptions _options;
    private readonly TimeProvider _clock;
    private readonly PasswordHasher<IdentityAccount> _hasher = new();

    /// <summary>The operations over the identity database <paramref name="store"/> and its token signer.</summary>
    public IdentityStandIn(IIdentityStore store, IdentityTokens tokens, SignInRateLimiter limiter, IdentityMailer mailer,
        ServerOptions options, TimeProvider clock)
    {
        _store = store;
        _tokens = tokens;
        _limiter = limiter;
        _mailer = mailer;
        _options = options;
        _clock = clock;
    }

    /// <summary>The stand-in's database (the mailbox pages read it).</summary>
    public IIdentityStore Store => _store;

    /// <summary>
    /// Each read gives a new instant, so operations whose steps must agree on the time read it once
    /// and pass it on.
    /// </summary>
    private DateTimeOffset Now => _clock.GetUtcNow();

    /// <summary>
    /// Whole seconds as a decimal string, any fraction cut off: a lifetime of one hour gives
    /// "3600". The invariant culture keeps the server's locale out of the protocol.
    /// </summary>
    private string ExpiresIn => ((long)_options.IdentityTokenLifetime.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>accounts:signUp — creates an account and signs it in.</summary>
    public JsonObject SignUp(IdentityRequest request)
    {
        // The store compares addresses as exact text, so sign-up, sign-in and reset requests must
        // all normalise them the same way, or an account could not be found again.
        var email = EmailAddressRules.Normalise(request.Text("email"));
        var password = RequireNewPassword(request.Text("password"));
        var now = Now;
        var localId = RandomNumberGenerator.GetString(IdAlphabet, 28);
        // The stock PasswordHasher doesn't use its user argument, so null will do while no account
        // exists yet.
        var hash = _hasher.HashPassword(null!, password);
        // There is no lookup beforehand: the UNIQUE constraint on the address decides, so of two
        // simultaneous sign-ups for one address just one gets true.
        if (!_store.CreateAccount(localId, email, hash, now.ToUnixTimeMilliseconds()))
            throw new IdentityException(IdentityErrorCodes.EmailExists);
        // Read back because the insert leaves the display name, verification flag and token
        // generation to the table's defaults ('', 0 and 0), and AddSession needs the generation.
        var account = _store.FindById(localId)!;
        var answer = new JsonObject
        {
            ["kind"] = "identitytoolkit#SignupNewUserResponse",
            ["localId"] = account.LocalId,
            ["email"] = account.Email,
        };
        AddSession(answer, account, now);
        return answer;
    }

    /// <summary>
    /// accounts:signInWithPassword — checks the password, counting failures per address and, where clients
    /// are told apart, per client (<paramref name="client"/> null: not told apart).
    /// </summary>
    public JsonObject SignInWithPassword(IdentityRequest request, string? client)
    {
        var email = EmailAddressRules.Normalise(request.Text("email"));
        var password = request.Text("password");
        if (string.IsNullOrEmpty(password))
            throw new IdentityException(IdentityErrorCodes.MissingPassword);
        var now = Now;
        // Begun before the account lookup and the costly hash check, so attempts on unknown
        // addresses pass the limiter too. Both refusals below leave without calling Succeeded, and
        // so the attempt is not reported as a right password.
        var attempt = _limiter.Begin(email, client, now);

        var account = _store.FindByEmail(email) ?? throw new IdentityException(IdentityErrorCodes.EmailNotFound);
        var check = _hasher.VerifyHashedPassword(account, account.PasswordHash, password);
        if (check == PasswordVerificationResult.Failed)
            throw new IdentityException(IdentityErrorCodes.InvalidPassword);
        _limiter.Succeeded(attempt);
        // SuccessRehashNeeded means the password is right but its hash was made with older
        // settings. The plain password is at hand only now, so the new hash is made here; null
        // makes the store keep the old one.
        _store.RecordLogin(account.LocalId, now.ToUnixTimeMilliseconds(),
            check == PasswordVerificationResult.SuccessRehashNeeded ? _hasher.HashPassword(account, password) : null);

        var answer = new JsonObject
        {
            ["kind"] = "identitytoolkit#VerifyPasswordResponse",
            ["localId"] = account.LocalId,
            ["email"] = account.Email,
            ["displayName"] = account.DisplayName,
            ["registered"] = true,
        };
        AddSession(answer, account, now);
        return answer;
    }

    /// <summary>accounts:sendOobCode — mails a verification code (by ID token) or a reset code (by address).</summary>
    public async Task<JsonObject> SendOobCodeAsync(IdentityRequest request, string linkBase, CancellationToken ct)
    {
        var kind = request.Text("requestType");
        var now = Now;
        IdentityAccount account;
        TimeSpan lifetime;
        string mode;
        switch (kind)
        {
            case null or "":
                throw new IdentityException(IdentityErrorCodes.MissingRequestType);
            case OobKinds.VerifyEmail:
                // The address comes from the signed-in account; an "email" field in the request is
                // not read for this kind.
                account = Authenticate(request.Text("idToken"), now);
                lifetime = _options.IdentityVerifyCodeLifetime;
                mode = "verifyEmail";
                break;
            case OobKinds.PasswordReset:
                // Someone who forgot the password has no ID token to show, so the account is found
                // by address alone.
                account = _store.FindByEmail(EmailAddressRules.Normalise(request.Text("email")))
                    ?? throw new IdentityException(IdentityErrorCodes.EmailNotFound);
                lifetime = _options.IdentityResetCodeLifetime;
                mode = "resetPassword";
                break;
            default:
                throw new IdentityException(IdentityErrorCodes.InvalidRequestType);
        }

        var code = IdentityTokens.NewOpaqueToken();
        // Stored before the mail goes out, so the link already works when it arrives. The table
        // gets the code's digest only, and TakeCode finds the row by digesting the presented code
        // again. The address is stored too, for ApplyVerifyCode to compare.
        _store.AddOobCode(IdentityTokens.Digest(code), kind, account.LocalId, account.Email, (now + lifetime).ToUnixTimeMilliseconds());
        // Trimming keeps a base that ends in "/" from giving "//__/auth/action".
        var link = $"{linkBase.TrimEnd('/')}{ActionPath}?mode={mode}&oobCode={code}&lang=en";
        await _mailer.SendAsync(kind, account.Email, link, now, ct);
        return new JsonObject { ["kind"] = "identitytoolkit#GetOobConfirmationCodeResponse", ["email"] = account.Email };
    }

    /// <summary>accounts:update — applies a verification code (oobCode alone) or changes the profile (idToken).</summary>
    public JsonObject Update(IdentityRequest request)
    {
        var now = Now;
        var oobCode = request.Text("oobCode");
        IdentityAccount account;
        JsonObject answer = new() { ["kind"] = "identitytoolkit#SetAccountInfoResponse" };
        // Has is true even for an empty or null idToken, so such a request takes the other branch
        // and is authenticated, and its oobCode is ignored.
        if (oobCode is not null && !request.Has("idToken"))
        {
            account = ApplyVerifyCode(oobCode);
        }
        else
        {
            account = Authenticate(request.Text("idToken"), now);
            // Refused on mere presence, even if the address is unchanged, and before anything has
            // been written.
            if (request.Has("email"))
                throw new IdentityException(IdentityErrorCodes.OperationNotAllowed, "Changing the e-mail address is not offered.");
            // An absent or null name leaves the stored one alone, while an empty string overwrites
            // it.
            if (request.Text("displayName") is { } displayName)
                _store.SetDisplayName(account.LocalId, displayName);
            // Tests presence rather than value, so a password sent as null is refused with
            // MISSING_PASSWORD instead of being silently skipped.
            if (request.Has("password"))
            {
                var password = RequireNewPassword(request.Text("password"));
                _store.ChangePassword(account.LocalId, _hasher.HashPassword(account, password));
                _limiter.ClearAddress(account.Email);
                // ChangePassword has just raised the generation, so the account must be read again
                // before AddSession. With the old copy, at generation 3 say, the new tokens would
                // carry 3 against a stored 4 and be refused at once.
                account = _store.FindById(account.LocalId)!;
                AddSession(answer, account, now);
            }
            // Read again so that the answer shows the name and generation as stored, not as they
            // were at authentication.
            account = _store.FindById(account.LocalId) ?? throw new IdentityException(IdentityErrorCodes.UserNotFound);
        }
        answer["localId"] = account.LocalId;
        answer["email"] = account.Email;
        answer["displayName"] = account.DisplayName;
        answer["emailVerified"] = account.EmailVerified;
        return answer;
    }

    /// <summary>accounts:resetPassword — with newPassword applies a reset code; without, only checks it.</summary>
    public JsonObject ResetPassword(IdentityRequest request)
    {
        var code = request.Text("oobCode");
        var newPassword = request.Text("newPassword");
        // Only an absent or null newPassword means "just check". An empty one goes to
        // ApplyResetCode, which refuses it with MISSING_PASSWORD before touching the code.
        var email = newPassword is null ? CheckResetCode(code) : ApplyResetCode(code, newPassword);
        return new JsonObject
        {
            ["kind"] = "identitytoolkit#ResetPasswordResponse",
            ["email"] = email,
            ["requestType"] = OobKinds.PasswordReset,
        };
    }

    /// <summary>accounts:lookup — the signed-in account with its verification state.</summary>
    public JsonObject Lookup(IdentityRequest request)
    {
        var account = Authenticate(request.Text("idToken"), Now);
        // The protocol wraps the one account in an array and sends its times as strings of Unix
        // milliseconds.
        return new JsonObject
        {
            ["kind"] = "identitytoolkit#GetAccountInfoResponse",
            ["users"] = new JsonArray(new JsonObject
            {
                ["localId"] = account.LocalId,
                ["email"] = account.Email,
                ["emailVerified"] = account.EmailVerified,
                ["displayName"] = account.DisplayName,
                ["createdAt"] = account.CreatedAt.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["lastLoginAt"] = account.LastLoginAt.ToString(System.Globalization.CultureInfo.InvariantCulture),
            }),
        };
    }

    /// <summary>accounts:delete — removes the signed-in account, its sessions and its pending codes.</summary>
    public JsonObject Delete(IdentityRequest request)
    {
        var account = Authenticate(request.Text("idToken"), Now);
        // ID tokens issued earlier may still be unexpired, but Authenticate no longer finds the
        // account and answers USER_NOT_FOUND.
        _store.DeleteAccount(account.LocalId);
        return new JsonObject { ["kind"] = "identitytoolkit#DeleteAccountResponse" };
    }

    /// <summary>securetoken token — a new ID token for a refresh token.</summary>
    public JsonObject Refresh(IdentityRequest request)
    {
        var grant = request.Text("grant_type");
        var refreshToken = request.Text("refresh_token");
        if (string.IsNullOrEmpty(grant) || grant != "refresh_token")
            throw new IdentityException(IdentityErrorCodes.InvalidGrantType);
        if (string.IsNullOrEmpty(refreshToken))
            throw new IdentityException(IdentityErrorCodes.MissingRefreshToken);
        // The table holds digests, so the presented token is digested the same way to find its
        // row.
        var issued = _store.FindRefreshToken(IdentityTokens.Digest(refreshToken))
            ?? throw new IdentityException(IdentityErrorCodes.InvalidRefreshToken);
        var account = _store.FindById(issued.LocalId) ?? throw new IdentityException(IdentityErrorCodes.UserNotFound);
        // A token stored at generation 2 stops working once a password change raises the account
        // to 3, although its row is still there.
        if (account.TokenGeneration != issued.Generation)
            throw new IdentityException(IdentityErrorCodes.TokenExpired);
        var idToken = _tokens.IssueIdToken(account, Now, _options.IdentityTokenLifetime);
        // The caller gets its own refresh token back and no row is added, so refreshing doesn't
        // push other sessions out of the per-account limit. The ID token also serves as the access
        // token.
        return new JsonObject
        {
            ["access_token"] = idToken,
            ["expires_in"] = ExpiresIn,
            ["token_type"] = "Bearer",
            ["refresh_token"] = refreshToken,
            ["id_token"] = idToken,
            ["user_id"] = account.LocalId,
        };
    }

    /// <summary>Uses up a verification code and marks its address confirmed; the account as it is now.</summary>
    public IdentityAccount ApplyVerifyCode(string? code)
    {
        var use = TakeCode(code, OobKinds.VerifyEmail);
        var account = _store.FindById(use.LocalId);
        // A code confirms only the address it was mailed to, so it is refused if the account now
        // has another.
        if (account is null || account.Email != use.Email)
            throw new IdentityException(IdentityErrorCodes.UserNotFound);
        _store.MarkEmailVerified(account.LocalId);
        // The copy read above predates the update, so the flag is set on it here instead of
        // reading the account again.
        return account with { EmailVerified = true };
    }

    /// <summary>The address a reset code is for, without using it up.</summary>
    public string CheckResetCode(string? code)
    {
        if (string.IsNullOrEmpty(code))
            throw new IdentityException(IdentityErrorCodes.MissingOobCode);
        // Peeking leaves the row in place, so a page can check the code first and ApplyResetCode
        // can still use it afterwards.
        var use = _store.PeekOobCode(IdentityTokens.Digest(code), OobKinds.PasswordReset)
            ?? throw new IdentityException(IdentityErrorCodes.InvalidOobCode);
        if (Now.ToUnixTimeMilliseconds() >= use.ExpiresAt)
            throw new IdentityException(IdentityErrorCodes.ExpiredOobCode);
        return use.Email;
    }

    /// <summary>Uses up a reset code and sets the new password, ending every session of the account.</summary>
    public string ApplyResetCode(string? code, string? newPassword)
    {
        // Checked before the code is taken: TakeCode deletes it, so a weak password would
        // otherwise cost the user the mailed link.
        var password = RequireNewPassword(newPassword);
        var use = TakeCode(code, OobKinds.PasswordReset);
        var account = _store.FindById(use.LocalId) ?? throw new IdentityException(IdentityErrorCodes.UserNotFound);
        // Besides storing the hash, this raises the token generation and deletes the account's
        // other outstanding reset codes.
        _store.ChangePassword(account.LocalId, _hasher.HashPassword(account, password));
        _limiter.ClearAddress(account.Email);
        return account.Email;
    }

    /// <summary>
    /// Uses up a code of the given kind. A code of another kind counts as unknown and stays in the
    /// store, so a verification link can't reset a password.
    /// </summary>
    private OobCodeUse TakeCode(string? code, string kind)
    {
        if (string.IsNullOrEmpty(code))
            throw new IdentityException(IdentityErrorCodes.MissingOobCode);
        // The delete comes before the expiry check, so an expired code answers EXPIRED_OOB_CODE
        // once and INVALID_OOB_CODE from then on.
        var use = _store.TakeOobCode(IdentityTokens.Digest(code), kind)
            ?? throw new IdentityException(IdentityErrorCodes.InvalidOobCode);
        // The expiry instant itself is already too late: a code with ExpiresAt 1000 works at 999
        // and is refused at 1000.
        if (Now.ToUnixTimeMilliseconds() >= use.ExpiresAt)
            throw new IdentityException(IdentityErrorCodes.ExpiredOobCode);
        return use;
    }

    /// <summary>
    /// Turns an ID token into the account as stored now, so callers see current data rather than
    /// what held when the token was issued.
    /// </summary>
    private IdentityAccount Authenticate(string? idToken, DateTimeOffset now)
    {
        var claims = _tokens.ReadIdToken(idToken, now);
        var account = _store.FindById(claims.LocalId) ?? throw new IdentityException(IdentityErrorCodes.UserNotFound);
        // The token's own lifetime isn't enough: this comparison cuts off ID tokens from before a
        // password change while they are still unexpired.
        if (account.TokenGeneration != claims.Generation)
            throw new IdentityException(IdentityErrorCodes.TokenExpired);
        return account;
    }

    /// <summary>
    /// Applies to passwords being set. Sign-in doesn't call it, and checks only that a password was
    /// given.
    /// </summary>
    private static string RequireNewPassword(string? password)
    {
        if (string.IsNullOrEmpty(password))
            throw new IdentityException(IdentityErrorCodes.MissingPassword);
        if (password.Length < MinPasswordLength)
            throw new IdentityException(IdentityErrorCodes.WeakPassword, "Password should be at least 6 characters");
        return password;
    }

    /// <summary>
    /// Adds a new session's tokens to the answer. The account passed in must hold the current token
    /// generation, since both tokens are tied to it.
    /// </summary>
    private void AddSession(JsonObject answer, IdentityAccount account, DateTimeOffset now)
    {
        var refreshToken = IdentityTokens.NewOpaqueToken();
        // Also drops the account's oldest refresh tokens beyond the configured number: with a
        // limit of 5, a sixth sign-in ends the first session's ability to refresh.
        _store.AddRefreshToken(IdentityTokens.Digest(refreshToken), account.LocalId, account.TokenGeneration, now.ToUnixTimeMilliseconds(),
            _options.IdentitySessionsPerAccount);
        answer["idToken"] = _tokens.IssueIdToken(account, now, _options.IdentityTokenLifetime);
        answer["refreshToken"] = refreshToken;
        answer["expiresIn"] = ExpiresIn;
    }
}
