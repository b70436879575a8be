namespace Ovenly.Platform;

/// <summary>Key-value preferences kept in the app's data folder. Values are ints or texts.</summary>
public interface IPreferences
{
    bool HasKey(string key);

    int GetInt(string key, int fallback = 0);

    string GetString(string key, string fallback = "");

    void SetInt(string key, int value);

    void SetString(string key, string value);

    void DeleteKey(string key);

    /// <summary>Writes the preferences to disk now (atomically).</summary>
    void Save();
}
