using Ovenly.Backend;

namespace Ovenly.Account;

/// <summary>The sign-in screens before they exist: nothing shows, buttons are plain flags.</summary>
public sealed class NoLoginPanels : ILoginPanels
{
    /// <inheritdoc />
    public bool _verifyactive => false;

    /// <inheritdoc />
    public IReadOnlyList<IInteractable> _signInBTNs { get; } = [new Flag(), new Flag()];

    /// <inheritdoc />
    public IReadOnlyList<IInteractable> _signUpBTNs { get; } = [new Flag()];

    /// <inheritdoc />
    public void SignIn() { }

    /// <inheritdoc />
    public void ShowVerify(string email) { }

    /// <inheritdoc />
    public void BackVerify() { }

    private sealed class Flag : IInteractable
    {
        public bool interactable { get; set; } = true;
    }
}
