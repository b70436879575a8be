/*
 * Gives the exact texts a refused identity request is answered with. IdentityException takes one
 * of them as its Code and puts it at the start of its message, adding " : " and a detail when
 * there is one, as in "WEAK_PASSWORD : Password should be at least 6 characters". The texts are
 * part of the protocol, so a constant may be renamed freely but its value may not.
 */
namespace Ovenly.Server.Identity;

/// <summary>The error codes of the Identity Toolkit protocol that the stand-in answers.</summary>
public static class IdentityErrorCodes
{
    public const string EmailExists = "EMAIL_EXISTS";
    public const string EmailNotFound = "EMAIL_NOT_FOUND";
    public const string InvalidEmail = "INVALID_EMAIL";
    public const string InvalidPassword = "INVALID_PASSWORD";
    public const string MissingEmail = "MISSING_EMAIL";
    public const string MissingPassword = "MISSING_PASSWORD";
    public const string WeakPassword = "WEAK_PASSWORD";
    public const string TooManyAttempts = "TOO_MANY_ATTEMPTS_TRY_LATER";
    public const string InvalidIdToken = "INVALID_ID_TOKEN";
    public const string MissingIdToken = "MISSING_ID_TOKEN";
    public const string TokenExpired = "TOKEN_EXPIRED";
    public const string UserNotFound = "USER_NOT_FOUND";
    public const string InvalidOobCode = "INVALID_OOB_CODE";
    public const string ExpiredOobCode = "EXPIRED_OOB_CODE";
    public const string MissingOobCode = "MISSING_OOB_CODE";
    public const string MissingRequestType = "MISSING_REQ_TYPE";
    public const string InvalidRequestType = "INVALID_REQ_TYPE";
    public const string MissingRefreshToken = "MISSING_REFRESH_TOKEN";
    public const string InvalidRefreshToken = "INVALID_REFRESH_TOKEN";
    public const string InvalidGrantType = "INVALID_GRANT_TYPE";
    public const string OperationNotAllowed = "OPERATION_NOT_ALLOWED";
    public const string InvalidArgument = "INVALID_ARGUMENT";
    /// <summary>
    /// Unlike the upper-case codes this is a whole sentence, so code that handles these values
    /// can't assume a single word.
    /// </summary>
    public const string InvalidApiKey = "API key not valid. Please pass a valid API key.";
}
