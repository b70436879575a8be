using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ovenly.Config;
using Ovenly.Platform;
using Ovenly.Runtime;

namespace Ovenly.Account;

/// <summary>
/// The identity service as a client of the Identity Toolkit v1 REST protocol: "accounts:{op}" calls with JSON
/// bodies under "{IdentityUrl}/identitytoolkit.googleapis.com/v1/", and token refresh under
/// "{IdentityUrl}/securetoken.googleapis.com/v1/token". The base address is configuration, so the local stand-in,
/// an emulator or the hosted service can be used alike.
/// </summary>
/// <remarks>
/// <para>Requests run off the loop on the app's shared <see cref="HttpClient"/>; each completion is posted onto the
/// main loop, where the client's own state (the current user, its tokens) changes and <see cref="StateChanged"/>
/// is raised, and the caller's continuation then runs in the same step.</para>
/// <para>The session (user id, address, name, verified flag and refresh token, never the password) is kept in the
/// secure store, as a hosted client keeps its signed-in user, so a restart finds the user still signed in. ID
/// tokens live in memory only and are renewed with the refresh token when they run out.</para>
/// <para>Errors are read from the protocol's error message, by the code before " : "; a failure to reach the
/// service, a time-out or an unreadable answer is an error of no known kind.</para>
/// </remarks>
public sealed class IdentityToolkitClient : IIdentityService
{
    /// <summary>Secure-store key of the persisted session.</summary>
    public const string SessionKey = "_ovlsession";

    /// <summary>Largest answer read; identity answers are a few hundred bytes.</summary>
    public const int MaxAnswerBytes = 256 * 1024;

    private const string Category = "identity";

    // Codes after which the session cannot be used any more; the hosted clients sign out on them.
    private static readonly HashSet<string> SessionEndingCodes =
        ["TOKEN_EXPIRED", "INVALID_REFRESH_TOKEN", "INVALID_ID_TOKEN", "USER_NOT_FOUND", "USER_DISABLED", "CREDENTIAL_TOO_OLD_LOGIN_AGAIN"];

    private readonly string _root;
    private readonly string _apiKey;
    private readonly HttpClient _http;
    private readonly MainLoop _loop;
    private readonly ISecureStore? _sessionStore;
    private readonly TimeProvider _clock;
    private Session? _session;

    /// <summary>A client of the service at <see cref="OvenlyConfig.IdentityUrl"/>, restoring a session kept in <paramref name="sessionStore"/>.</summary>
    /// <param name="config">Supplies the identity address and API key.</param>
    /// <param name="http">The app's one shared HTTP client.</param>
    /// <param name="loop">The main loop completions are posted onto.</param>
    /// <param name="sessionStore">Where the session survives restarts; none keeps it in memory only.</param>
    /// <param name="clock">Time for ID token expiry.</param>
    public IdentityToolkitClient(OvenlyConfig config, HttpClient http, MainLoop loop, ISecureStore? sessionStore = null, TimeProvider? clock = null)
    {
        _root = config.IdentityUrl.TrimEnd('/');
        _apiKey = config.IdentityApiKey;
        _http = http;
        _loop = loop;
        _sessionStore = sessionStore;
        _clock = clock ?? TimeProvider.System;
        _session = RestoreSession();
    }

    /// <inheritdoc />
    public string Name => "[DEFAULT]";

    /// <inheritdoc />
    public IdentityUser? CurrentUser => _session?.User;

    /// <inheritdoc />
    public event Action<IIdentityService>? StateChanged;

    /// <summary>Whether the service address names this machine (the local stand-in), so its mailbox page can be offered.</summary>
    public static bool IsLocalService(string identityUrl) =>
        Uri.TryCreate(identityUrl, UriKind.Absolute, out var uri) && uri.IsLoopback;

    /// <summary>Available when the configured address is an absolute http(s) address; no request is made, so an offline start still gets a client.</summary>
    public Task<DependencyStatus> CheckAvailabilityAsync(CancellationToken ct = default)
    {
        var ok = Uri.TryCreate(_root, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
        return OnLoop(() => ok ? DependencyStatus.Available : DependencyStatus.UnavailableInvalid);
    }

    /// <inheritdoc />
    public Task<IdentityResult> CreateUserWithEmailAndPasswordAsync(string email, string password, CancellationToken ct = default) =>
        Run(ct, c => SignInCall("signUp", email, password, c));

    /// <inheritdoc />
    public Task<IdentityResult> SignInWithEmailAndPasswordAsync(string email, string password, CancellationToken ct = default) =>
        Run(ct, c => SignInCall("signInWithPassword", email, password, c));

    /// <inheritdoc />
    public Task<IdentityResult> SendEmailVerificationAsync(CancellationToken ct = default) =>
        WithToken(ct, async (token, c) =>
        {
            await Toolkit("sendOobCode", new JsonObject { ["requestType"] = "VERIFY_EMAIL", ["idToken"] = token }, c).ConfigureAwait(false);
            return _ => IdentityResult.Success;
        });

    /// <inheritdoc />
    public Task<IdentityResult> ReloadAsync(CancellationToken ct = default) =>
        WithToken(ct, async (token, c) =>
        {
            var answer = await Toolkit("lookup", new JsonObject { ["idToken"] = token }, c).ConfigureAwait(false);
            var profile = ReadLookup(answer);
            return session =>
            {
                profile.ApplyTo(session.User);
                SaveSession();
                return IdentityResult.Success;
            };
        });

    /// <inheritdoc />
    public Task<IdentityResult> ReauthenticateAsync(string email, string password, CancellationToken ct = default)
    {
        var session = _session;
        if (session is null)
            return NoCurrentUser();
        return Run(ct, async c =>
        {
            var answer = await Toolkit("signInWithPassword", Credentials(email, password), c).ConfigureAwait(false);
            var tokens = ReadTokens(answer, "idToken", "refreshToken", "expiresIn");
            if (Text(answer, "localId") != session.User.UserId)
                return () => IdentityResult.Failure("USER_MISMATCH");
            return () =>
            {
                if (!ReferenceEquals(_session, session))
                    return IdentityResult.Failure("USER_MISMATCH");
                session.Take(tokens);
                session.User.Email = Text(answer, "email") ?? session.User.Email;
                SaveSession();
                return IdentityResult.Success;
            };
        });
    }

    /// <inheritdoc />
    public Task<IdentityResult> UpdateUserProfileAsync(string displayName, CancellationToken ct = default) =>
        WithToken(ct, async (token, c) =>
        {
            var answer = await Toolkit("update", new JsonObject { ["idToken"] = token, ["displayName"] = displayName, ["returnSecureToken"] = false }, c).ConfigureAwait(false);
            var name = Text(answer, "displayName") ?? displayName;
            return session =>
            {
                session.User.DisplayName = name;
                SaveSession();
                return IdentityResult.Success;
            };
        });

    /// <inheritdoc />
    public Task<IdentityResult> DeleteAsync(CancellationToken ct = default) =>
        WithToken(ct, async (token, c) =>
        {
            await Toolkit("delete", new JsonObject { ["idToken"] = token }, c).ConfigureAwait(false);
            return session =>
            {
                if (ReferenceEquals(_session, session))
                    SignOut();
                return IdentityResult.Success;
            };
        });

    /// <inheritdoc />
    public Task<IdentityResult> SendPasswordResetEmailAsync(string email, CancellationToken ct = default) =>
        Run(ct, async c =>
        {
            await Toolkit("sendOobCode", new JsonObject { ["requestType"] = "PASSWORD_RESET", ["email"] = email }, c).ConfigureAwait(false);
            return () => IdentityResult.Success;
        });

    /// <summary>Signs out locally: forgets the session here and in the secure store.</summary>
    public void SignOut()
    {
        _session = null;
        _sessionStore?.Remove(SessionKey);
        StateChanged?.Invoke(this);
    }

    private async Task<Func<IdentityResult>> SignInCall(string op, string email, string password, CancellationToken ct)
    {
        var answer = await Toolkit(op, Credentials(email, password), ct).ConfigureAwait(false);
        var tokens = ReadTokens(answer, "idToken", "refreshToken", "expiresIn");
        var userId = Text(answer, "localId") ?? throw Malformed();
        var user = new IdentityUser(userId, Text(answer, "email") ?? email) { DisplayName = Text(answer, "displayName") ?? "" };
        // The sign-in answers carry no verified flag; a lookup reads it, as the hosted clients do.
        Profile? profile = null;
        try
        {
            profile = ReadLookup(await Toolkit("lookup", new JsonObject { ["idToken"] = tokens.IdToken }, ct).ConfigureAwait(false));
        }
        catch (IdentityCallException e)
        {
            Log.Warn(Category, $"accounts:lookup after {op} failed: {e.Error.Code}");
        }
        return () =>
        {
            profile?.ApplyTo(user);
            var session = new Session(user);
            session.Take(tokens);
            _session = session;
            SaveSession();
            StateChanged?.Invoke(this);
            return IdentityResult.Success;
        };
    }

    /// <summary>Runs an operation of the current user with a live ID token, renewing it first when it ran out.</summary>
    private Task<IdentityResult> WithToken(CancellationToken ct, Func<string, CancellationToken, Task<Func<Session, IdentityResult>>> work)
    {
        var session = _session;
        if (session is null)
            return NoCurrentUser();
        var (idToken, expires, refreshToken) = (session.IdToken, session.Expires, session.RefreshToken);
        return Run(ct, async c =>
        {
            Tokens? renewed = null;
            if (idToken.Length == 0 || _clock.GetUtcNow() >= expires)
            {
                try
                {
                    renewed = await Refresh(refreshToken, c).ConfigureAwait(false);
                }
                catch (IdentityCallException e) when (SessionEndingCodes.Contains(e.Error.Code))
                {
                    return EndSession(session, e.Error);
                }
                idToken = renewed.IdToken;
            }
            Func<Session, IdentityResult> apply;
            try
            {
                apply = await work(idToken, c).ConfigureAwait(false);
            }
            catch (IdentityCallException e) when (SessionEndingCodes.Contains(e.Error.Code))
            {
                return EndSession(session, e.Error);
            }
            return () =>
            {
                if (!ReferenceEquals(_session, session))
                    return IdentityResult.Failure("NO_CURRENT_USER");
                if (renewed is not null)
                    session.Take(renewed);
                return apply(session);
            };
        });
    }

    private Func<IdentityResult> EndSession(Session session, IdentityError error) => () =>
    {
        if (ReferenceEquals(_session, session))
            SignOut();
        return IdentityResult.Failure(error);
    };

    private async Task<Tokens> Refresh(string refreshToken, CancellationToken ct)
    {
        var content = new FormUrlEncodedContent([new("grant_type", "refresh_token"), new("refresh_token", refreshToken)]);
        var answer = await Send($"{_root}/securetoken.googleapis.com/v1/token?key={Uri.EscapeDataString(_apiKey)}", content, "token", ct).ConfigureAwait(false);
        return ReadTokens(answer, "id_token", "refresh_token", "expires_in");
    }

    private Task<JsonElement> Toolkit(string op, JsonObject body, CancellationToken ct) =>
        Send($"{_root}/identitytoolkit.googleapis.com/v1/accounts:{op}?key={Uri.EscapeDataString(_apiKey)}",
            new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"), "accounts:" + op, ct);

    /// <summary>One exchange, off the loop. Answers the body of a success; throws <see cref="IdentityCallException"/> for everything else.</summary>
    private async Task<JsonElement> Send(string url, HttpContent content, string what, CancellationToken ct)
    {
        var answer = await AppHttp.ExchangeAsync(_http, new HttpRequestMessage(HttpMethod.Post, url) { Content = content }, MaxAnswerBytes, ct, _clock).ConfigureAwait(false);
        if (!answer.Arrived && answer.Error != AppHttp.TooLargeMessage)
        {
            Log.Warn(Category, $"{what}: the service could not be reached ({answer.Error})");
            throw new IdentityCallException(new IdentityError(IdentityErrorKind.Other, "NETWORK_ERROR"));
        }
        var status = (HttpStatusCode)answer.Status;
        string? text = answer.Arrived ? Encoding.UTF8.GetString(answer.Body) : null;
        JsonElement body = default;
        try
        {
            if (text is not null)
                body = JsonDocument.Parse(text).RootElement.Clone();
        }
        catch (JsonException)
        {
        }
        if (status == HttpStatusCode.OK && body.ValueKind == JsonValueKind.Object)
            return body;
        var error = ReadError(body) ?? new IdentityError(IdentityErrorKind.Other, $"HTTP_{(int)status}");
        Log.Info(Category, $"{what}: {error.Code}");
        throw new IdentityCallException(error);
    }

    private static IdentityError? ReadError(JsonElement body)
    {
        if (body.ValueKind != JsonValueKind.Object || !body.TryGetProperty("error", out var error))
            return null;
        // The token endpoint of some services answers {"error": "CODE"}; the toolkit answers {"error": {"message": "CODE"}}.
        if (error.ValueKind == JsonValueKind.String)
            return IdentityError.FromMessage(error.GetString());
        return error.ValueKind == JsonValueKind.Object && error.TryGetProperty("message", out var message) && message.ValueKind == JsonValueKind.String
            ? IdentityError.FromMessage(message.GetString())
            : null;
    }

    private async Task<IdentityResult> Run(CancellationToken ct, Func<CancellationToken, Task<Func<IdentityResult>>> work)
    {
        Func<IdentityResult> apply;
        try
        {
            apply = await work(ct).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            apply = () => IdentityResult.Cancelled;
        }
        catch (IdentityCallException e)
        {
            var error = e.Error;
            apply = () => IdentityResult.Failure(error);
        }
        return await OnLoop(apply).ConfigureAwait(false);
    }

    private Task<IdentityResult> NoCurrentUser() => OnLoop(() => IdentityResult.Failure("NO_CURRENT_USER"));

    /// <summary>Runs <paramref name="apply"/> on the main loop; the awaiting caller, also on the loop, continues in the same step.</summary>
    private Task<T> OnLoop<T>(Func<T> apply)
    {
        var done = new TaskCompletionSource<T>();
        _loop.Context.Post(_ =>
        {
            try { done.SetResult(apply()); }
            catch (Exception e) { done.SetException(e); }
        }, null);
        return done.Task;
    }

    private static JsonObject Credentials(string email, string password) =>
        new() { ["email"] = email, ["password"] = password, ["returnSecureToken"] = true };

    private Tokens ReadTokens(JsonElement answer, string idName, string refreshName, string expiresName)
    {
        var id = Text(answer, idName);
        var refresh = Text(answer, refreshName);
        if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(refresh))
            throw Malformed();
        var seconds = int.TryParse(Text(answer, expiresName), out var s) ? s : 3600;
        // Renew a minute early so a token never runs out between the check and the request.
        return new Tokens(id, refresh, _clock.GetUtcNow().AddSeconds(Math.Max(0, seconds - 60)));
    }

    private static Profile ReadLookup(JsonElement answer)
    {
        if (!answer.TryGetProperty("users", out var users) || users.ValueKind != JsonValueKind.Array || users.GetArrayLength() == 0)
            throw new IdentityCallException(new IdentityError(IdentityErrorKind.Other, "USER_NOT_FOUND"));
        var user = users[0];
        var verified = user.TryGetProperty("emailVerified", out var v) && v.ValueKind == JsonValueKind.True;
        return new Profile(Text(user, "email"), Text(user, "displayName") ?? "", verified);
    }

    private static string? Text(JsonElement element, string name) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out var value)
            ? value.ValueKind switch
            {
                JsonValueKind.String => value.GetString(),
                JsonValueKind.Number => value.GetRawText(),
                _ => null,
            }
            : null;

    private static IdentityCallException Malformed() => new(new IdentityError(IdentityErrorKind.Other, "MALFORMED_ANSWER"));

    private Session? RestoreSession()
    {
        var text = _sessionStore?.Get(SessionKey);
        if (text is null)
            return null;
        try
        {
            var saved = JsonSerializer.Deserialize<SavedSession>(text);
            if (saved is null || string.IsNullOrEmpty(saved.localId) || string.IsNullOrEmpty(saved.refreshToken))
                return null;
            var user = new IdentityUser(saved.localId, saved.email ?? "") { DisplayName = saved.displayName ?? "", IsEmailVerified = saved.emailVerified };
            var session = new Session(user);
            session.Take(new Tokens("", saved.refreshToken, DateTimeOffset.MinValue));
            return session;
        }
        catch (JsonException)
        {
            Log.Warn(Category, "The kept session could not be read; signed out.");
            return null;
        }
    }

    private void SaveSession()
    {
        if (_sessionStore is null || _session is null)
            return;
        var user = _session.User;
        _sessionStore.Set(SessionKey, JsonSerializer.Serialize(new SavedSession
        {
            localId = user.UserId, email = user.Email, displayName = user.DisplayName, emailVerified = user.IsEmailVerified, refreshToken = _session.RefreshToken,
        }));
    }

    private sealed record Tokens(string IdToken, string RefreshToken, DateTimeOffset Expires);

    private sealed record Profile(string? Email, string DisplayName, bool Verified)
    {
        public void ApplyTo(IdentityUser user)
        {
            user.Email = Email ?? user.Email;
            user.DisplayName = DisplayName;
            user.IsEmailVerified = Verified;
        }
    }

    private sealed class Session(IdentityUser user)
    {
        public IdentityUser User { get; } = user;
        public string IdToken { get; private set; } = "";
        public string RefreshToken { get; private set; } = "";
        public DateTimeOffset Expires { get; private set; }

        public void Take(Tokens tokens) => (IdToken, RefreshToken, Expires) = (tokens.IdToken, tokens.RefreshToken, tokens.Expires);
    }

    private sealed class SavedSession
    {
        public string localId { get; set; } = "";
        public string? email { get; set; }
        public string? displayName { get; set; }
        public bool emailVerified { get; set; }
        public string refreshToken { get; set; } = "";
    }

    private sealed class IdentityCallException(IdentityError error) : Exception(error.Code)
    {
        public IdentityError Error { get; } = error;
    }
}
