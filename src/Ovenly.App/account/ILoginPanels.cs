using Ovenly.Backend;

namespace Ovenly.Account;

/// <summary>The sign-in screens (<c>login</c>) as the account controller drives them.</summary>
public interface ILoginPanels
{
    /// <summary>The verification panel is showing.</summary>
    bool _verifyactive { get; }

    /// <summary>Element 0 the sign-in button, element 1 the forgot-password button.</summary>
    IReadOnlyList<IInteractable> _signInBTNs { get; }

    /// <summary>Element 0 the sign-up button.</summary>
    IReadOnlyList<IInteractable> _signUpBTNs { get; }

    /// <summary>Shows the sign-in panel (closing the verification panel when it shows).</summary>
    void SignIn();

    /// <summary>Shows the verification panel for <paramref name="email"/> and keeps checking.</summary>
    void ShowVerify(string email);

    /// <summary>Closes the verification panel.</summary>
    void BackVerify();
}
