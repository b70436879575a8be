namespace Ovenly.Backend;

/// <summary>The account controller (<c>firebaseManager</c>) as the user-record requests reach it.</summary>
public interface IAccountHooks
{
    /// <summary>The recipe id of a shared link waiting to be opened; empty for none.</summary>
    string dynamicLinkRecipeName { get; set; }

    /// <summary>Asks the identity service to send the verification e-mail.</summary>
    void SendEmailVerification();

    /// <summary>Deletes the account just created at the identity service.</summary>
    void DeleteUserAsync();

    /// <summary>Asks the identity service whether the address has been verified meanwhile.</summary>
    void CheckVerifiedEmail();
}
