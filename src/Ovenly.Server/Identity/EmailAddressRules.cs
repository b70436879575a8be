namespace Ovenly.Server.Identity;

/// <summary>The address checks of the hosted service: what counts as malformed, and the stored form.</summary>
public static class EmailAddressRules
{
    private const int MaxLength = 254;

    /// <summary>
    /// The address as the service keeps it (lower case), after MISSING_EMAIL for an absent or empty one
    /// and INVALID_EMAIL for a malformed one. Text is taken as typed: surrounding spaces make it malformed.
    /// </summary>
    public static string Normalise(string? email)
    {
        if (string.IsNullOrEmpty(email))
            throw new IdentityException(IdentityErrorCodes.MissingEmail);
        if (!IsWellFormed(email))
            throw new IdentityException(IdentityErrorCodes.InvalidEmail);
        return email.ToLowerInvariant();
    }

    /// <summary>One "@" between a local part without spaces or controls and a domain of dot-separated labels.</summary>
    public static bool IsWellFormed(string email)
    {
        if (email.Length > MaxLength)
            return false;
        var at = email.IndexOf('@');
        if (at <= 0 || at != email.LastIndexOf('@') || at == email.Length - 1)
            return false;
        var local = email.AsSpan(0, at);
        foreach (var c in local)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c) || c is '"' or '(' or ')' or ',' or ':' or ';' or '<' or '>' or '[' or ']' or '\\')
                return false;
        }
        if (local[0] == '.' || local[^1] == '.' || local.Contains("..", StringComparison.Ordinal))
            return false;
        foreach (var label in email[(at + 1)..].Split('.'))
        {
            if (label.Length is 0 or > 63 || label[0] == '-' || label[^1] == '-')
                return false;
            foreach (var c in label)
            {
                if (!(char.IsLetterOrDigit(c) || c == '-'))
                    return false;
            }
        }
        return true;
    }
}
