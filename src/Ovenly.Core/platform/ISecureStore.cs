namespace Ovenly.Platform;

/// <summary>
/// The platform's secure credential store: small secret texts (the stored password "_ovlsecret", the
/// identity session) kept encrypted at rest. Never the preferences file, never a log.
/// </summary>
public interface ISecureStore
{
    /// <summary>The value stored under <paramref name="key"/>, or null when there is none (or it cannot be read).</summary>
    string? Get(string key);

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>, durably, before returning.</summary>
    void Set(string key, string value);

    /// <summary>Removes the value under <paramref name="key"/>; nothing when there is none.</summary>
    void Remove(string key);
}
