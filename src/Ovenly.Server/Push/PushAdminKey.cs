using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace Ovenly.Server.Push;

/// <summary>
/// Who may send push messages: callers on this machine (the editors' command, a loopback admin page), or a caller
/// that presents the configured admin key as "Authorization: Bearer …". The key is compared through digests in
/// constant time and never logged; with no key configured only loopback callers may send.
/// </summary>
public sealed class PushAdminKey(string configured)
{
    private readonly byte[]? _expected = configured.Length == 0 ? null : SHA256.HashData(Encoding.UTF8.GetBytes(configured));

    /// <summary>Whether the request may send.</summary>
    public bool Allows(HttpContext context) => IsLoopback(context.Connection.RemoteIpAddress) || Matches(BearerOf(context));

    /// <summary>Whether <paramref name="presented"/> is the configured key.</summary>
    public bool Matches(string? presented)
    {
        if (_expected is null || string.IsNullOrEmpty(presented))
            return false;
        return CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(presented)), _expected);
    }

    private static bool IsLoopback(IPAddress? address)
    {
        if (address is null)
            return false;
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        return IPAddress.IsLoopback(address);
    }

    private static string? BearerOf(HttpContext context)
    {
        var header = context.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        return header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) ? header[scheme.Length..].Trim() : null;
    }
}
