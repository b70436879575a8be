using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ovenly.Server.Identity;

/// <summary>
/// Issues and checks the stand-in's tokens. ID tokens are JWTs signed with HMAC-SHA256 under a per-install
/// secret (identity.key in the data folder, owner-only); refresh tokens and out-of-band codes are random
/// and stored only as digests. No token is ever written to a log.
/// </summary>
public sealed class IdentityTokens
{
    private const string Issuer = "ovenly-identity";
    private static readonly string Header = Base64Url.EncodeToString("""{"alg":"HS256","typ":"JWT"}"""u8);
    private readonly byte[] _secret;

    /// <summary>Uses the secret in <paramref name="keyPath"/>, creating it (mode 0600) on first start.</summary>
    public IdentityTokens(string keyPath)
    {
        _secret = LoadOrCreateSecret(keyPath);
    }

    /// <summary>Uses a secret kept elsewhere (the shared database of several instances).</summary>
    public IdentityTokens(byte[] secret)
    {
        if (secret.Length < 32)
            throw new InvalidDataException("The identity signing secret is too short.");
        _secret = secret;
    }

    private static byte[] LoadOrCreateSecret(string keyPath)
    {
        if (!File.Exists(keyPath))
        {
            var fresh = RandomNumberGenerator.GetBytes(32);
            try
            {
                var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
                if (!OperatingSystem.IsWindows())
                    options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                using (var file = new FileStream(keyPath, options))
                    file.Write(fresh);
                return fresh;
            }
            catch (IOException) when (File.Exists(keyPath))
            {
                // Another instance created it first: use theirs.
            }
        }
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(keyPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        var secret = File.ReadAllBytes(keyPath);
        if (secret.Length < 32)
            throw new InvalidDataException("The identity key file is damaged; remove it to start with a new one (every session ends).");
        return secret;
    }

    /// <summary>A signed ID token for the account, valid from <paramref name="now"/> for <paramref name="lifetime"/>.</summary>
    public string IssueIdToken(IdentityAccount account, DateTimeOffset now, TimeSpan lifetime)
    {
        var iat = now.ToUnixTimeSeconds();
        var payload = new JsonObject
        {
            ["iss"] = Issuer,
            ["sub"] = account.LocalId,
            ["user_id"] = account.LocalId,
            ["email"] = account.Email,
            ["email_verified"] = account.EmailVerified,
            ["gen"] = account.TokenGeneration,
            ["iat"] = iat,
            ["exp"] = iat + (long)lifetime.TotalSeconds,
        };
        var body = Header + "." + Base64Url.EncodeToString(Encoding.UTF8.GetBytes(payload.ToJsonString()));
        return body + "." + Base64Url.EncodeToString(Sign(body));
    }

    /// <summary>
    /// The claims of a token this install signed; throws INVALID_ID_TOKEN for anything else and TOKEN_EXPIRED
    /// for one past its time.
    /// </summary>
    public IdentityTokenClaims ReadIdToken(string? token, DateTimeOffset now)
    {
        if (string.IsNullOrEmpty(token))
            throw new IdentityException(IdentityErrorCodes.MissingIdToken);
        var parts = token.Split('.');
        if (parts.Length != 3 || parts[0] != Header || !Base64Url.IsValid(parts[1]) || !Base64Url.IsValid(parts[2]))
            throw new IdentityException(IdentityErrorCodes.InvalidIdToken);
        var expected = Sign(parts[0] + "." + parts[1]);
        if (!CryptographicOperations.FixedTimeEquals(expected, Base64Url.DecodeFromChars(parts[2])))
            throw new IdentityException(IdentityErrorCodes.InvalidIdToken);

        IdentityTokenClaims claims;
        try
        {
            using var doc = JsonDocument.Parse(Base64Url.DecodeFromChars(parts[1]));
            var root = doc.RootElement;
            claims = new IdentityTokenClaims(root.GetProperty("sub").GetString()!, root.GetProperty("gen").GetInt64(), root.GetProperty("exp").GetInt64());
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new IdentityException(IdentityErrorCodes.InvalidIdToken);
        }
        if (now.ToUnixTimeSeconds() >= claims.ExpiresAt)
            throw new IdentityException(IdentityErrorCodes.TokenExpired);
        return claims;
    }

    /// <summary>A fresh random token or code (256 bits, URL-safe).</summary>
    public static string NewOpaqueToken() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    /// <summary>The digest under which a refresh token or code is stored.</summary>
    public static string Digest(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private byte[] Sign(string body) => HMACSHA256.HashData(_secret, Encoding.ASCII.GetBytes(body));
}
