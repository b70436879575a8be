using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Ovenly.Runtime;

namespace Ovenly.Platform;

/// <summary>
/// The desktop secure store: every value encrypted with AES-256-GCM under a random key made once per
/// installation. The key lives in its own file, readable by the user alone (0600 where the file system has
/// modes); the values live in a second file, each with its own nonce and its key name bound as associated data,
/// so a value cannot be moved to another key or altered without the read failing.
/// </summary>
/// <remarks>
/// The same format serves on every desktop system. A keyring (Secret Service, DPAPI, Keychain) would protect the
/// key with the user's login as well; this file protects it with the file system's permissions only, which is
/// what the data folder itself relies on. A damaged or foreign file reads as empty and is replaced on the next
/// write: the app then asks the user to sign in again, which is the safe outcome.
/// </remarks>
public sealed class FileSecureStore : ISecureStore
{
    /// <summary>Name of the per-installation key file in the data folder.</summary>
    public const string KeyFileName = "secure.key";

    /// <summary>Name of the encrypted values file in the data folder.</summary>
    public const string StoreFileName = "secure.store";

    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private const string Category = "secure-store";

    private readonly string _keyPath;
    private readonly string _storePath;
    private readonly object _gate = new();
    private byte[]? _key;

    /// <summary>A store in <paramref name="paths"/>' data folder; the key is made on the first write.</summary>
    public FileSecureStore(AppPaths paths)
    {
        _keyPath = paths.Combine(KeyFileName);
        _storePath = paths.Combine(StoreFileName);
    }

    /// <inheritdoc />
    public string? Get(string key)
    {
        lock (_gate)
        {
            var key32 = LoadKey(create: false);
            if (key32 is null || !ReadEntries().TryGetValue(key, out var sealedValue))
                return null;
            return Open(key32, key, sealedValue);
        }
    }

    /// <inheritdoc />
    public void Set(string key, string value)
    {
        lock (_gate)
        {
            var key32 = LoadKey(create: true)!;
            var entries = ReadEntries();
            entries[key] = Seal(key32, key, value);
            WriteEntries(entries);
        }
    }

    /// <inheritdoc />
    public void Remove(string key)
    {
        lock (_gate)
        {
            var entries = ReadEntries();
            if (entries.Remove(key))
                WriteEntries(entries);
        }
    }

    private static string Seal(byte[] key, string name, string value)
    {
        var plain = Encoding.UTF8.GetBytes(value);
        var nonce = RandomNumberGenerator.GetBytes(NonceSize);
        var cipher = new byte[plain.Length];
        var tag = new byte[TagSize];
        using (var aes = new AesGcm(key, TagSize))
            aes.Encrypt(nonce, plain, cipher, tag, Encoding.UTF8.GetBytes(name));
        CryptographicOperations.ZeroMemory(plain);
        return Convert.ToBase64String([.. nonce, .. tag, .. cipher]);
    }

    private static string? Open(byte[] key, string name, string sealedValue)
    {
        try
        {
            var bytes = Convert.FromBase64String(sealedValue);
            if (bytes.Length < NonceSize + TagSize)
                return null;
            var plain = new byte[bytes.Length - NonceSize - TagSize];
            using (var aes = new AesGcm(key, TagSize))
                aes.Decrypt(bytes.AsSpan(0, NonceSize), bytes.AsSpan(NonceSize + TagSize), bytes.AsSpan(NonceSize, TagSize), plain, Encoding.UTF8.GetBytes(name));
            return Encoding.UTF8.GetString(plain);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            Log.Warn(Category, $"A stored value could not be read ({e.GetType().Name}); it counts as absent.");
            return null;
        }
    }

    private byte[]? LoadKey(bool create)
    {
        if (_key is not null)
            return _key;
        try
        {
            if (File.Exists(_keyPath))
            {
                var bytes = File.ReadAllBytes(_keyPath);
                if (bytes.Length == KeySize)
                    return _key = bytes;
                Log.Warn(Category, "The key file has the wrong length; a new key replaces it.");
            }
        }
        catch (IOException e)
        {
            Log.Warn(Category, $"The key file could not be read: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Warn(Category, $"The key file could not be read: {e.Message}");
        }
        if (!create)
            return null;
        var key = RandomNumberGenerator.GetBytes(KeySize);
        WritePrivate(_keyPath, key);
        // Values sealed under a lost key can never be read again; drop them rather than keep dead entries.
        File.Delete(_storePath);
        return _key = key;
    }

    private Dictionary<string, string> ReadEntries()
    {
        try
        {
            if (!File.Exists(_storePath))
                return [];
            return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(_storePath)) ?? [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warn(Category, $"The store file could not be read ({e.GetType().Name}); it counts as empty.");
            return [];
        }
    }

    private void WriteEntries(Dictionary<string, string> entries) =>
        WritePrivate(_storePath, JsonSerializer.SerializeToUtf8Bytes(entries));

    /// <summary>Writes a user-only file atomically: a private temporary file in the same folder, then a rename.</summary>
    private static void WritePrivate(string path, byte[] bytes)
    {
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Options = FileOptions.WriteThrough };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
                File.Delete(temp);
        }
    }
}
