namespace Ovenly.Server.Identity;

/// <summary>The two kinds of out-of-band code, spelled as the protocol's "requestType".</summary>
public static class OobKinds
{
    public const string VerifyEmail = "VERIFY_EMAIL";
    public const string PasswordReset = "PASSWORD_RESET";
}
