namespace Ovenly.Backend;

/// <summary>The sign-in screens (<c>login</c>).</summary>
public interface ILoginScreens
{
    /// <summary>Shows the verification screen for <paramref name="email"/>.</summary>
    void ShowVerify(string email);
}
