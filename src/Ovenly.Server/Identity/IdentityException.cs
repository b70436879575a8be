namespace Ovenly.Server.Identity;

/// <summary>
/// A refusal of the identity stand-in, answered as the hosted service answers it: HTTP 400 (unless said
/// otherwise) with <c>{"error":{"code":400,"message":"CODE : detail","errors":[…]}}</c>.
/// </summary>
public sealed class IdentityException : Exception
{
    /// <summary>Creates a refusal with its error code and an optional human detail after " : ".</summary>
    public IdentityException(string code, string? detail = null, int status = 400)
        : base(detail is null ? code : code + " : " + detail)
    {
        Code = code;
        Status = status;
    }

    /// <summary>The error code alone (the part of the message before " : ").</summary>
    public string Code { get; }

    /// <summary>HTTP status of the answer.</summary>
    public int Status { get; }
}
