using Avalonia;
using Avalonia.Controls;
using Avalonia.Input;
using Avalonia.Interactivity;
using Avalonia.VisualTree;
using Avalonia.Markup.Xaml;
using Avalonia.Media;
using Ovenly.Backend;
using Ovenly.Config;
using Ovenly.Platform;
using Ovenly.Runtime;

namespace Ovenly.Account;

/// <summary>
/// The login overlay: the sign-up form (the overlay itself), and the sign-in, verification, privacy and terms
/// panels over it. It checks the forms, hands valid input to the account controller, shows and hides the panels,
/// and keeps re-checking the verification every 4 seconds while that panel shows.
/// </summary>
/// <remarks>
/// A panel is shown by moving it to the local position (0, 0) and hidden by moving it back to where the layout
/// put it. Form texts are passed as typed, without trimming. The public methods are the buttons' actions, so a
/// test or another screen can press them.
/// </remarks>
public sealed partial class login : UserControl, ILoginPanels, ILoginScreens, ITaskOwner
{
    private static login? _instance;

    private readonly TaskLifetime _tasks = new();
    private readonly TaskOwner _checkVerifyTask;
    private readonly firebaseManager? _account;
    private readonly IDialogs? _dialogs;
    private readonly IUrlOpener? _urls;
    private readonly string _mailboxUrl = "";

    /// <summary>For the XAML previewer only; the app creates the screens with their controllers.</summary>
    public login()
    {
        _checkVerifyTask = new TaskOwner(this);
        InitializeComponent();
        _login_O = Position(_overlay);
        _signIN_O = Position(_signINPNL);
        _verify_O = Position(_verifyPNL);
        _privacy_O = Position(_privacyPNL);
        _terms_O = Position(_termsPNL);
        _signInBTNs = [new InteractableButton(_signInBTN), new InteractableButton(_forgotBTN)];
        _signUpBTNs = [new InteractableButton(_signUpBTN)];
        // Enter in a field sends its form, as its button does, and only while that button can be pressed: a second
        // Enter while the first is being answered sends nothing more.
        foreach (var field in new[] { _si_emailIF, _si_passwordIF })
            SendOnEnter(field, _signInBTN, HandleSignIn);
        foreach (var field in new[] { _su_nameIF, _su_postcodeIF, _su_emailIF, _su_passwordIF, _su_confirmpasswordIF })
            SendOnEnter(field, _signUpBTN, HandleSignUp);
        foreach (var page in Pages)
            page.PropertyChanged += (_, e) =>
            {
                if (e.Property == RenderTransformProperty) FollowPlaces();
            };
        FollowPlaces();
    }

    private Border[] Pages => [_overlay, _signINPNL, _verifyPNL, _privacyPNL, _termsPNL];

    private static void SendOnEnter(TextBox field, Button button, Action send) =>
        field.KeyDown += (_, e) =>
        {
            if (e.Key != Key.Enter) return;
            e.Handled = true;
            if (button.IsEffectivelyEnabled) send();
        };

    /// <summary>
    /// Only the screen on top takes the keyboard: Tab never leads into one put away off the window (the sign-up
    /// form after signing in, the sign-in page beside it) or covered by another (the terms over the form), and
    /// the focus leaves a screen as it goes.
    /// </summary>
    private void FollowPlaces()
    {
        var covered = false;
        // Later screens lie over earlier ones.
        foreach (var page in Pages.Reverse())
        {
            var takesKeys = !covered && IsAtOrigin(page);
            covered |= IsAtOrigin(page);
            KeyboardNavigation.SetTabNavigation(page, takesKeys ? KeyboardNavigationMode.Continue : KeyboardNavigationMode.None);
            if (!takesKeys && TopLevel.GetTopLevel(page)?.FocusManager is FocusManager focus
                && focus.GetFocusedElement() is Visual focused && page.IsVisualAncestorOf(focused))
                focus.Focus(null);
        }
    }

    /// <summary>Creates the screens, publishes <see cref="instance"/> and plugs itself into the account controller.</summary>
    /// <param name="account">The account controller the forms hand their input to.</param>
    /// <param name="dialogs">Where input errors show.</param>
    /// <param name="urls">Opens the local mailbox page.</param>
    /// <param name="config">The identity address: a local stand-in gets the mailbox link.</param>
    public login(firebaseManager account, IDialogs dialogs, IUrlOpener urls, OvenlyConfig config) : this()
    {
        _account = account;
        _dialogs = dialogs;
        _urls = urls;
        if (IdentityToolkitClient.IsLocalService(config.IdentityUrl))
            _mailboxUrl = config.IdentityUrl.TrimEnd('/') + "/dev/mailbox";
        _mailboxBTN.IsVisible = _mailboxUrl.Length > 0;
        _instance = this;
    }

    /// <summary>The sign-in screens of the running world.</summary>
    public static login instance => _instance ?? throw new InvalidOperationException("The sign-in screens have not been created.");

    /// <summary>Starting positions of the overlay and its four panels; hiding moves a panel back there.</summary>
    public Point _login_O { get; }

    /// <inheritdoc cref="_login_O" />
    public Point _signIN_O { get; }

    /// <inheritdoc cref="_login_O" />
    public Point _verify_O { get; }

    /// <inheritdoc cref="_login_O" />
    public Point _privacy_O { get; }

    /// <inheritdoc cref="_login_O" />
    public Point _terms_O { get; }

    /// <inheritdoc />
    public IReadOnlyList<IInteractable> _signInBTNs { get; }

    /// <inheritdoc />
    public IReadOnlyList<IInteractable> _signUpBTNs { get; }

    /// <inheritdoc />
    public bool _verifyactive { get; private set; }

    /// <inheritdoc />
    public CancellationToken Lifetime => _tasks.Lifetime;

    /// <inheritdoc />
    public MainLoop Loop => _account?.Loop ?? throw new InvalidOperationException("The previewer's screens run no tasks.");

    /// <summary>The address the mailbox button opens; empty unless the identity service is the local stand-in.</summary>
    public string MailboxUrl => _mailboxUrl;

    /// <summary>The verification panel's message.</summary>
    public string VerifyText => _verifyTXT.Text ?? "";

    /// <summary>The overlay itself (the sign-up form), which the splash moves on screen.</summary>
    public Control Overlay => _overlay;

    /// <summary>Whether the overlay covers the app.</summary>
    public bool OverlayShown => IsAtOrigin(_overlay);

    /// <summary>Whether the sign-in panel shows.</summary>
    public bool SignInShown => IsAtOrigin(_signINPNL);

    /// <summary>Whether the verification panel shows.</summary>
    public bool VerifyShown => IsAtOrigin(_verifyPNL);

    /// <summary>Whether the privacy panel shows.</summary>
    public bool PrivacyShown => IsAtOrigin(_privacyPNL);

    /// <summary>Whether the terms panel shows.</summary>
    public bool TermsShown => IsAtOrigin(_termsPNL);

    /// <summary>Whether the back button shows.</summary>
    public bool BackButtonShown => _backbutton.IsVisible;

    /// <summary>Types into the sign-up form.</summary>
    public void FillSignUp(string name, string postcode, string email, string password, string confirmation, int measuring = 0)
    {
        _su_nameIF.Text = name;
        _su_postcodeIF.Text = postcode;
        _su_emailIF.Text = email;
        _su_passwordIF.Text = password;
        _su_confirmpasswordIF.Text = confirmation;
        _measuringDD.SelectedIndex = measuring;
    }

    /// <summary>Types into the sign-in form.</summary>
    public void FillSignIn(string email, string password)
    {
        _si_emailIF.Text = email;
        _si_passwordIF.Text = password;
    }

    /// <summary>Shows the overlay (the splash screen does this when the device has no single local user).</summary>
    public void ShowLogin() => Place(_overlay, default);

    /// <summary>The sign-up button: checks the form and creates the account.</summary>
    public void HandleSignUp()
    {
        var name = _su_nameIF.Text ?? "";
        var email = _su_emailIF.Text ?? "";
        var password = _su_passwordIF.Text ?? "";
        var confirmation = _su_confirmpasswordIF.Text ?? "";
        if (name.Length == 0)
            InputAlert("Input Error", "Please enter your name");
        else if (email.Length == 0)
            InputAlert("Email Error", "Email can't be empty");
        else if (password.Length < 6)
            InputAlert("Password Error", "Password needs to be at least 6 characters");
        else if (!string.Equals(password, confirmation, StringComparison.Ordinal))
            InputAlert("Password Error", "Passwords need to match");
        else
        {
            _signUpBTNs[0].interactable = false;
            var postcode = _su_postcodeIF.Text ?? "";
            _account?.SignUp(email, password, name, postcode.Length == 0 ? "enter postcode" : postcode, _measuringDD.SelectedIndex);
        }
    }

    /// <summary>The sign-in button: checks the form and signs in.</summary>
    public void HandleSignIn()
    {
        var email = _si_emailIF.Text ?? "";
        var password = _si_passwordIF.Text ?? "";
        if (email.Length == 0)
            InputAlert("Email Error", "Email can't be empty");
        else if (password.Length < 6)
            InputAlert("Password Error", "Password needs to be at least 6 characters");
        else
        {
            _signInBTNs[0].interactable = false;
            _account?.SignIn(email, password);
        }
    }

    /// <summary>The forgot-password button: mails a reset link to the address in the sign-in form.</summary>
    public void ForgotPassword()
    {
        var email = _si_emailIF.Text ?? "";
        if (email.Length == 0)
            InputAlert("Input Error", "Please enter the email address you signed up with.");
        else
            _account?.ForgotPassword(email, _signInBTNs[1]);
    }

    /// <summary>The title of the question asked before an account is deleted.</summary>
    public const string DeleteConfirmTitle = "Delete Account";

    /// <summary>The question asked before an account is deleted.</summary>
    public const string DeleteConfirmMessage =
        "Delete your ovenly Gluten Free account?\nYour account and your details on our server are removed for good, and the app starts afresh.";

    /// <summary>
    /// The account-deletion entries (the verification panel's button and the menu's "Delete account"): asks
    /// first, then re-authenticates and deletes the account; "Cancel" leaves everything as it was.
    /// </summary>
    public void DeleteAccounts()
    {
        if (_account is not { } account || _dialogs is not { } dialogs) return;
        dialogs.Confirm(DeleteConfirmTitle, DeleteConfirmMessage, "Delete", "Cancel", yes =>
        {
            if (yes) account.ReauthenticateAsync(true);
        });
    }

    /// <summary>Shows the sign-in panel, closing the verification panel when it shows.</summary>
    public void SignIn()
    {
        Place(_signINPNL, default);
        if (_verifyactive)
            BackVerify();
    }

    /// <summary>Hides the sign-in panel.</summary>
    public void BackSignIN() => Place(_signINPNL, _signIN_O);

    /// <summary>Hides the whole overlay.</summary>
    public void BackLogin() => Place(_overlay, _login_O);

    /// <summary>Closes the verification panel and stops its re-check; the back button stays hidden.</summary>
    public void BackVerify()
    {
        _checkVerifyTask.StopAllTasks();
        _verifyactive = false;
        Place(_verifyPNL, _verify_O);
    }

    /// <summary>
    /// The back key while the login screens are up: the terms or the privacy policy close first, then the sign-in
    /// panel, as their "‹ Back" buttons do. Over the sign-up form or the verification panel the press is taken and
    /// nothing moves: nothing lies behind them to go back to, and the panels under them must not step back unseen.
    /// False when no login screen shows.
    /// </summary>
    public bool Back()
    {
        if (TermsShown) { BackTerms(); return true; }
        if (PrivacyShown) { BackPrivacy(); return true; }
        if (VerifyShown) return true;
        if (SignInShown) { BackSignIN(); return true; }
        return OverlayShown;
    }

    /// <summary>Shows the privacy policy.</summary>
    public void ShowPrivacy() => Place(_privacyPNL, default);

    /// <summary>Hides the privacy policy.</summary>
    public void BackPrivacy() => Place(_privacyPNL, _privacy_O);

    /// <summary>Shows the terms.</summary>
    public void ShowTerms() => Place(_termsPNL, default);

    /// <summary>Hides the terms.</summary>
    public void BackTerms() => Place(_termsPNL, _terms_O);

    /// <summary>
    /// Shows the verification panel for <paramref name="email"/>: the first call sets the text and re-authenticates
    /// at once; every call restarts the 4-second re-check.
    /// </summary>
    public void ShowVerify(string email)
    {
        if (!_verifyactive)
        {
            _verifyTXT.Text = "Waiting for email verification for\n" + email;
            Place(_verifyPNL, default);
            _verifyactive = true;
            _account?.ReauthenticateAsync(false);
        }
        _backbutton.IsVisible = false;
        _checkVerifyTask.StopAllTasks();
        _ = _checkVerifyTask.StartTask(CheckVerify, nameof(CheckVerify));
    }

    /// <summary>The timed re-check: after 4 seconds, re-authenticates if the verification panel still shows.</summary>
    public async Task CheckVerify(CancellationToken ct)
    {
        await Loop.Seconds(4, ct);
        ct.ThrowIfCancellationRequested();
        if (_verifyactive)
            _account?.ReauthenticateAsync(false);
    }

    /// <summary>Focus changes of the app: coming back while the verification panel shows reloads the user at once.</summary>
    public void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus && _verifyactive)
            _account?.ReloadUser();
    }

    /// <summary>Opens the local mailbox page (only offered when the identity service is the local stand-in).</summary>
    public void OpenMailbox()
    {
        if (_mailboxUrl.Length > 0 && _urls?.Open(_mailboxUrl) == false)
            _dialogs?.Alert("Mailbox", "The mailbox could not be opened. Its address is\n" + _mailboxUrl, "Ok");
    }

    /// <summary>Ends every task of the screens (the world is being rebuilt).</summary>
    public void Destroy()
    {
        _checkVerifyTask.Destroy();
        _tasks.Destroy();
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    private void InputAlert(string title, string message) => _dialogs?.Alert(title, message, "Ok");

    private static Point Position(Visual v) =>
        v.RenderTransform is TranslateTransform t ? new Point(t.X, t.Y) : default;

    private static bool IsAtOrigin(Visual v) => Position(v) == default;

    /// <summary>Raised before one of the screens is moved (shown or put away).</summary>
    public event Action? Placing;

    private void Place(Visual v, Point p)
    {
        Placing?.Invoke();
        if (v.RenderTransform is TranslateTransform t)
        {
            t.X = p.X;
            t.Y = p.Y;
        }
        else
        {
            v.RenderTransform = new TranslateTransform(p.X, p.Y);
        }
        FollowPlaces();
    }

    private void OnBackClick(object? sender, RoutedEventArgs e) => BackSignIN();
    private void OnSignUpClick(object? sender, RoutedEventArgs e) => HandleSignUp();
    private void OnShowSignInClick(object? sender, RoutedEventArgs e) => SignIn();
    private void OnShowPrivacyClick(object? sender, RoutedEventArgs e) => ShowPrivacy();
    private void OnShowTermsClick(object? sender, RoutedEventArgs e) => ShowTerms();
    private void OnBackSignInClick(object? sender, RoutedEventArgs e) => BackSignIN();
    private void OnSignInClick(object? sender, RoutedEventArgs e) => HandleSignIn();
    private void OnForgotClick(object? sender, RoutedEventArgs e) => ForgotPassword();
    private void OnMailboxClick(object? sender, RoutedEventArgs e) => OpenMailbox();
    private void OnCheckNowClick(object? sender, RoutedEventArgs e) => _account?.ReloadUser(sayIfNotVerified: true);
    private void OnDeleteClick(object? sender, RoutedEventArgs e) => DeleteAccounts();
    private void OnBackPrivacyClick(object? sender, RoutedEventArgs e) => BackPrivacy();
    private void OnBackTermsClick(object? sender, RoutedEventArgs e) => BackTerms();
}
