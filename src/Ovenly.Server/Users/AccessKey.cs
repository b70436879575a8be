using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;

namespace Ovenly.Server.Users;

/// <summary>
/// The check of the access key that the user-record scripts receive in the field "key". Both sides are hashed
/// first and the hashes compared in constant time, so neither the content nor the length of the configured key
/// shows in the timing. The key itself is never logged.
/// </summary>
public sealed class AccessKey
{
    /// <summary>Length of a well-formed access key.</summary>
    public const int Length = 51;

    private readonly byte[]? _expected;

    /// <summary>The check against the configured key; with no key configured every request is refused.</summary>
    public AccessKey(IOptions<ServerOptions> options, ILogger<AccessKey> logger)
    {
        var key = options.Value.AccessKey;
        if (key.Length == 0)
        {
            logger.LogWarning("No access key is configured (Ovenly:AccessKey): the user-record scripts refuse every request.");
            return;
        }
        if (!IsWellFormed(key))
            logger.LogWarning("The configured access key is not {Length} printable characters; the app's key will not match it.", Length);
        _expected = SHA256.HashData(Encoding.UTF8.GetBytes(key));
    }

    /// <summary>Whether a text has the form of an access key: 51 printable ASCII characters.</summary>
    public static bool IsWellFormed(string key) => key.Length == Length && key.All(c => c is > ' ' and <= '~');

    /// <summary>Whether the presented key is the configured one.</summary>
    public bool Matches(string? presented)
    {
        if (_expected is null || presented is null)
            return false;
        var actual = SHA256.HashData(Encoding.UTF8.GetBytes(presented));
        return CryptographicOperations.FixedTimeEquals(actual, _expected);
    }
}
