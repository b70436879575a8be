using Ovenly.Backend;
using Ovenly.Platform;
using Ovenly.Runtime;
using Ovenly.Store;

namespace Ovenly.Account;

/// <summary>
/// The account controller: the app's side of the identity service. It creates accounts, signs users in, asks
/// for and checks the e-mail verification, re-authenticates silently with the stored credentials, sends
/// password-reset mails and deletes accounts, and turns every outcome into the app's own dialogs and screens.
/// </summary>
/// <remarks>
/// Every operation starts a task of this controller; the identity client posts its completions onto the main
/// loop, so fields and screens are only touched there. The stored e-mail ("_ovlemail") goes to the preferences
/// and the password ("_ovlsecret") to the secure store only; neither is ever logged.
/// </remarks>
public sealed partial class firebaseManager : TaskOwner, IAccountHooks
{
    /// <summary>Preference key of the stored sign-in e-mail.</summary>
    public const string EmailKey = "_ovlemail";

    /// <summary>Secure-store key of the stored password.</summary>
    public const string SecretKey = "_ovlsecret";

    /// <summary>Preference key set once the first account was created on this device.</summary>
    public const string JustSignedUpKey = "justsignedup";

    /// <summary>The title of the message shown once an account was deleted.</summary>
    public const string DeletedTitle = "Account Deleted";

    /// <summary>The message shown once an account was deleted.</summary>
    public const string DeletedMessage = "Your ovenly Gluten Free account has been deleted.";

    /// <summary>The title of every identity error alert.</summary>
    public const string SignInErrorTitle = "SIGN IN ERROR";

    private const string Category = "account";

    private static firebaseManager? _instance;

    private readonly IIdentityService _service;
    private readonly IDialogs _dialogs;
    private readonly IPreferences _preferences;
    private readonly ISecureStore _secureStore;
    private readonly dwDatabseManager _backend;
    private readonly dwLocalDatabase _store;

    /// <summary>Creates the controller and publishes it as <see cref="instance"/>; <see cref="Start"/> checks the service.</summary>
    /// <param name="loop">The loop its tasks run on.</param>
    /// <param name="service">The identity client, taken as <see cref="auth"/> once it reports itself available.</param>
    /// <param name="dialogs">Where alerts show.</param>
    /// <param name="preferences">Holds "_ovlemail" and "justsignedup".</param>
    /// <param name="secureStore">Holds "_ovlsecret".</param>
    /// <param name="backend">The backend client (user records, <c>justsignedup</c>).</param>
    /// <param name="store">The local store (the local user record).</param>
    /// <param name="login">The sign-in screens.</param>
    public firebaseManager(MainLoop loop, IIdentityService service, IDialogs dialogs, IPreferences preferences, ISecureStore secureStore,
        dwDatabseManager backend, dwLocalDatabase store, ILoginPanels login)
        : base(loop)
    {
        Login = login;
        _service = service;
        _dialogs = dialogs;
        _preferences = preferences;
        _secureStore = secureStore;
        _backend = backend;
        _store = store;
        // Absent or non-zero: not opted in. A value that is not a number counts as not opted in.
        initMessaging = !_preferences.HasKey(OptInKey) || _preferences.GetInt(OptInKey, 1) != 0;
        _instance = this;
    }

    /// <summary>The account controller of the running world.</summary>
    public static firebaseManager instance =>
        _instance ?? throw new InvalidOperationException("The account controller has not been created.");

    /// <summary>The sign-in screens.</summary>
    public ILoginPanels Login { get; }

    /// <summary>The identity client, or null until start-up found the service available.</summary>
    public IIdentityService? auth { get; private set; }

    /// <summary>The user last seen signed in on each client, by the client's name.</summary>
    public Dictionary<string, IdentityUser?> userByAuth { get; } = [];

    /// <summary>The identity service's id of the current user.</summary>
    public string userid { get; private set; } = "";

    /// <summary>The e-mail of the sign-up or sign-in in progress.</summary>
    public string email { get; private set; } = "";

    /// <summary>The password of the sign-up or sign-in in progress; in memory only, never logged.</summary>
    internal string password { get; private set; } = "";

    /// <summary>The name of the sign-up in progress.</summary>
    public string username { get; private set; } = "";

    /// <summary>The postcode of the sign-up in progress.</summary>
    public string postcode { get; private set; } = "";

    /// <summary>The measuring choice of the sign-up in progress.</summary>
    public int measuring { get; private set; } = 1;

    /// <summary>The display name as last read from or written to the service.</summary>
    public string displayName { get; private set; } = "";

    /// <summary>The id of the account being deleted.</summary>
    public string currentid { get; private set; } = "";

    /// <summary>The status of the start-up check.</summary>
    public DependencyStatus dependencyStatus { get; private set; } = DependencyStatus.UnavailableOther;

    /// <summary>Start-up has completed with the service available.</summary>
    public bool firebaseInitialized { get; private set; }

    /// <inheritdoc />
    public string dynamicLinkRecipeName { get; set; } = "";

    /// <summary>Start-up: checks the service and, when it is available, takes its client and follows its sign-in state.</summary>
    public void Start() => _ = this.StartTask(async ct =>
    {
        var status = await _service.CheckAvailabilityAsync(ct).OwnedBy(ct);
        dependencyStatus = status;
        _checked = true;
        if (status != DependencyStatus.Available)
        {
            Log.Warn(Category, $"The identity service is not available: {status}");
            RunWaiting();
            return;
        }
        // Usage statistics stay on this machine: a log line stands for switching them on.
        Log.Info(Category, "Usage statistics collection on");
        if (!initMessaging)
            InitializeFirebaseMessaging();
        auth = _service;
        auth.StateChanged += AuthStateChanged;
        firebaseInitialized = true;
        // A client reports its restored user once on subscription, as the hosted clients do.
        AuthStateChanged(auth);
        RunWaiting();
    }, nameof(Start));

    // Checks asked for before the identity client was ready (a fast verification-state answer at start-up) wait
    // for it: run at once they would find no signed-in user and call a kept sign-in expired.
    private readonly List<Action> _waiting = [];
    private bool _checked;

    private bool WaitForStart(Action check)
    {
        if (_checked) return false;
        _waiting.Add(check);
        return true;
    }

    private void RunWaiting()
    {
        var waiting = _waiting.ToArray();
        _waiting.Clear();
        foreach (var check in waiting) check();
    }

    /// <summary>Sign-in state notification of an identity client.</summary>
    public void AuthStateChanged(IIdentityService sender)
    {
        if (!ReferenceEquals(sender, auth))
            return;
        userByAuth.TryGetValue(sender.Name, out var lastSeen);
        var current = sender.CurrentUser;
        if (ReferenceEquals(current, lastSeen))
            return;
        var signedIn = current is not null && !ReferenceEquals(current, lastSeen);
        userByAuth[sender.Name] = current;
        if (!signedIn || current is null)
            return;
        displayName = current.DisplayName ?? "";
        if (current.IsEmailVerified)
        {
            _store.UpdateVerifiedEmail();
            if (Login._verifyactive)
                Login.BackVerify();
        }
    }

    /// <summary>Creates an account; the form has been checked and the sign-up button disabled.</summary>
    public void SignUp(string e, string p, string un, string pc, int m) => _ = this.StartTask(async ct =>
    {
        (email, password, username, postcode, measuring) = (e, p, un, pc, m);
        StoreCredentials(e, p);
        if (auth is null)
        {
            LogTaskCompletion(IdentityResult.Failure("NO_CLIENT"), "User Creation");
            ForgetCredentials();
            return;
        }
        var result = await auth.CreateUserWithEmailAndPasswordAsync(e, p, ct).OwnedBy(ct);
        if (!LogTaskCompletion(result, "User Creation"))
        {
            // No account was made: the credentials kept for it have nothing to sign in to.
            ForgetCredentials();
            return;
        }
        if (!_preferences.HasKey(JustSignedUpKey))
        {
            _backend.justsignedup = true;
            _preferences.SetInt(JustSignedUpKey, 0);
            _preferences.Save();
        }
        var id = userid;
        _ = _backend.StartTask(c => _backend.RegisterUser(id, un, e, pc, m, Login._signUpBTNs, c), nameof(dwDatabseManager.RegisterUser));
        UpdateUserProfileAsync(un);
    }, nameof(SignUp));

    /// <summary>Signs in; the form has been checked and the sign-in button disabled.</summary>
    public void SignIn(string e, string p) => _ = this.StartTask(async ct =>
    {
        (email, password) = (e, p);
        StoreCredentials(e, p);
        if (auth is null)
        {
            LogTaskCompletion(IdentityResult.Failure("NO_CLIENT"), "Sign-in");
            return;
        }
        var result = await auth.SignInWithEmailAndPasswordAsync(e, p, ct).OwnedBy(ct);
        if (LogTaskCompletion(result, "Sign-in"))
        {
            var id = userid;
            _ = _backend.StartTask(c => _backend.GetUser(id, e, Login._signInBTNs, c), nameof(dwDatabseManager.GetUser));
        }
    }, nameof(SignIn));

    /// <summary>
    /// The common completion handler: reports each error of a failure as one "SIGN IN ERROR" alert and makes the
    /// login buttons usable again; on success records the user id and runs the operation's follow-up.
    /// </summary>
    /// <returns>True when the operation succeeded.</returns>
    public bool LogTaskCompletion(IdentityResult task, string operation)
    {
        switch (task.Outcome)
        {
            case IdentityOutcome.Cancelled:
                Log.Info(Category, $"{operation} was cancelled");
                return false;
            case IdentityOutcome.Failed:
                Log.Info(Category, $"{operation} failed: {string.Join(", ", task.Errors.Select(x => x.Code))}");
                IReadOnlyList<IdentityError> errors = task.Errors.Count > 0 ? task.Errors : [new IdentityError(IdentityErrorKind.Other, "")];
                foreach (var error in errors)
                    _dialogs.Alert(SignInErrorTitle, MessageFor(error.Kind), "Ok");
                SetButtons(true);
                return false;
        }
        if (operation != "Delete user" && auth?.CurrentUser is { } user)
            userid = user.UserId;
        switch (operation)
        {
            case "Reload":
                CheckVerifiedEmail();
                break;
            case "Check Email":
                if (auth?.CurrentUser?.IsEmailVerified == true)
                {
                    _store.UpdateVerifiedEmail();
                    if (Login._verifyactive)
                        Login.BackVerify();
                }
                else if (!_backend.justsignedup)
                {
                    Login.ShowVerify(auth?.CurrentUser?.Email ?? _store.GetUserEmail());
                }
                break;
            case "Delete user":
                // The account is gone, so are the credentials kept for it (an unverified one still has them).
                ForgetCredentials();
                // The user who asked for the deletion is told it is done; an account removed again after a
                // failed registration was never one the user knew as made, and its error said enough.
                if (_deletionAsked)
                    _dialogs.Alert(DeletedTitle, DeletedMessage, "Ok");
                _deletionAsked = false;
                _store.DeleteUser();
                var id = currentid;
                _ = _backend.StartTask(c => _backend.DeleteUser(id, true, c), nameof(dwDatabseManager.DeleteUser));
                break;
        }
        return true;
    }

    /// <summary>The alert message for an error kind.</summary>
    public static string MessageFor(IdentityErrorKind kind) => kind switch
    {
        IdentityErrorKind.EmailAlreadyInUse => "This email address is already in use.",
        IdentityErrorKind.UserNotFound => "User not found.",
        IdentityErrorKind.InvalidEmail => "The email address is badly formatted.",
        IdentityErrorKind.WrongPassword => "The password is invalid.",
        IdentityErrorKind.MissingEmail => "An empty email is not allowed.",
        _ => "We are having trouble connecting at the moment.",
    };

    /// <summary>Asks the service to mail the verification link; announces it whatever the outcome.</summary>
    public void SendEmailVerification() => _ = this.StartTask(async ct =>
    {
        if (auth is not null)
        {
            var result = await auth.SendEmailVerificationAsync(ct).OwnedBy(ct);
            if (!result.IsSucceeded)
                Log.Info(Category, $"The verification mail was not sent: {string.Join(", ", result.Errors.Select(x => x.Code))}");
        }
        UpdateErrorMessage("SendEmailVerificationAsync Success");
    }, nameof(SendEmailVerification));

    /// <summary>Announces the verification mail when <paramref name="v"/> contains "Success".</summary>
    public void UpdateErrorMessage(string v)
    {
        if (v.Contains("Success", StringComparison.Ordinal))
            _dialogs.Alert("Welcome.", "An email has been sent to.\n" + email +
                "\nPlease verify this address to unlock access to ovenly Gluten Free.\n(Note: This email may be redirected to your SPAM folder.", "Ok");
    }

    /// <summary>Asks the service whether the address is verified, unless the local user already is.</summary>
    public void CheckVerifiedEmail()
    {
        if (_store.CheckVerfiedEmail() || WaitForStart(CheckVerifiedEmail))
            return;
        if (auth is { CurrentUser: not null } client)
            _ = this.StartTask(async ct => LogTaskCompletion(await client.ReloadAsync(ct).OwnedBy(ct), "Check Email"), nameof(CheckVerifiedEmail));
        else
            SessionExpired(_store.GetUserEmail());
    }

    /// <summary>Reloads the current user, then checks its verified flag.</summary>
    public void ReloadUser() => ReloadUser(sayIfNotVerified: false);

    /// <summary>Title of the answer to "I have verified it" when the address is not confirmed yet.</summary>
    public const string NotVerifiedTitle = "Not Verified Yet";

    /// <summary>Its message.</summary>
    public const string NotVerifiedMessage = "Your email address is not confirmed yet. Open the link in the email we sent you, then tap \"I have verified it\" again.";

    /// <summary>
    /// Reloads the user; with <paramref name="sayIfNotVerified"/> (the user asked, "I have verified it") an answer
    /// that still has the address unconfirmed says so instead of leaving the tap without a word.
    /// </summary>
    public void ReloadUser(bool sayIfNotVerified)
    {
        if (WaitForStart(() => ReloadUser(sayIfNotVerified)))
            return;
        if (auth is { CurrentUser: not null } client)
            _ = this.StartTask(async ct =>
            {
                var reloaded = LogTaskCompletion(await client.ReloadAsync(ct).OwnedBy(ct), "Reload");
                if (sayIfNotVerified && reloaded && client.CurrentUser is { IsEmailVerified: false })
                    _dialogs.Alert(NotVerifiedTitle, NotVerifiedMessage, "OK");
            }, nameof(ReloadUser));
        else
            SessionExpired(_store.GetUserEmail());
    }

    /// <summary>
    /// Proves the sign-in again with the stored credentials, then deletes the account (<paramref name="delete"/>)
    /// or reloads the user. A failure means the sign-in has expired.
    /// </summary>
    public void ReauthenticateAsync(bool delete)
    {
        if (WaitForStart(() => ReauthenticateAsync(delete)))
            return;
        if (delete)
            _deletionAsked = true;
        var e = _preferences.GetString(EmailKey);
        var p = _secureStore.Get(SecretKey) ?? "";
        if (auth is not { CurrentUser: not null } client)
        {
            SessionExpired(e);
            Login.BackVerify();
            return;
        }
        _ = this.StartTask(async ct =>
        {
            // Once the verification stamp is stored the credentials are gone; the live session then proves the
            // sign-in instead (a reload fails when it was revoked), so a verified user can still delete the account.
            var result = e.Length == 0 || p.Length == 0
                ? await client.ReloadAsync(ct).OwnedBy(ct)
                : await client.ReauthenticateAsync(e, p, ct).OwnedBy(ct);
            if (result.Outcome == IdentityOutcome.Cancelled)
                return;
            if (result.Outcome == IdentityOutcome.Failed)
                SessionExpired(e);
            else if (delete)
                DeleteUserAsync();
            else
                ReloadUser();
        }, nameof(ReauthenticateAsync));
    }

    /// <summary>Asks the service to mail a password-reset link; <paramref name="btn"/> is usable again afterwards.</summary>
    public void ForgotPassword(string emailAddress, IInteractable btn)
    {
        if (auth is null)
        {
            btn.interactable = true;
            _dialogs.Alert("Password Reset", "Opps something went wrong. Please try again.", "Ok");
            return;
        }
        var client = auth;
        _ = this.StartTask(async ct =>
        {
            var result = await client.SendPasswordResetEmailAsync(emailAddress, ct).OwnedBy(ct);
            btn.interactable = true;
            _dialogs.Alert("Password Reset", result.Outcome switch
            {
                IdentityOutcome.Cancelled => "Password Reset was cancelled.",
                IdentityOutcome.Failed => "Password Reset encountered an error.",
                _ => "Password reset email sent successfully.",
            }, "Ok");
        }, nameof(ForgotPassword));
    }

    /// <summary>Deletes the signed-in account.</summary>
    public void DeleteUser() => DeleteUserAsync();

    /// <summary>Deletes the signed-in account; on success the local and backend records go and the app restarts.</summary>
    public void DeleteUserAsync()
    {
        if (auth is not { CurrentUser: { } user } client)
        {
            SessionExpired(_store.GetUserEmail());
            return;
        }
        currentid = user.UserId;
        _ = this.StartTask(async ct => LogTaskCompletion(await client.DeleteAsync(ct).OwnedBy(ct), "Delete user"), nameof(DeleteUserAsync));
    }

    /// <summary>Sets the account's display name (keeping the last one when <paramref name="newDisplayName"/> is null).</summary>
    public void UpdateUserProfileAsync(string? newDisplayName)
    {
        if (auth is not { CurrentUser: not null } client)
            return;
        if (newDisplayName is not null)
            displayName = newDisplayName;
        var name = displayName;
        var account = client.CurrentUser.UserId;
        _ = this.StartTask(async ct =>
        {
            var result = await client.UpdateUserProfileAsync(name, ct).OwnedBy(ct);
            // An account removed meanwhile (a sign-up the backend could not register) has no profile left to set;
            // the user was told why it went, and a sign-in error on top would say something else.
            if (result.Outcome == IdentityOutcome.Failed && currentid == account)
            {
                Log.Info(Category, "The profile of an account removed meanwhile was not set");
                return;
            }
            LogTaskCompletion(result, "User profile");
        }, nameof(UpdateUserProfileAsync));
    }

    /// <summary>The sign-in was lost: says so and shows the sign-in screen.</summary>
    private void SessionExpired(string address)
    {
        _dialogs.Alert("Session Expired", "Please Sign in again using your email\n" + address, "Ok");
        Login.SignIn();
    }

    private void StoreCredentials(string e, string p)
    {
        _preferences.SetString(EmailKey, e);
        _preferences.Save();
        _secureStore.Set(SecretKey, p);
    }

    // The deletion under way was asked for by the user (the account-deletion entries), not by a failed registration.
    private bool _deletionAsked;

    private void ForgetCredentials()
    {
        _preferences.DeleteKey(EmailKey);
        _preferences.Save();
        _secureStore.Remove(SecretKey);
    }

    private void SetButtons(bool value)
    {
        if (Login._signInBTNs.Count > 0) Login._signInBTNs[0].interactable = value;
        if (Login._signUpBTNs.Count > 0) Login._signUpBTNs[0].interactable = value;
        if (Login._signInBTNs.Count > 1) Login._signInBTNs[1].interactable = value;
    }
}
