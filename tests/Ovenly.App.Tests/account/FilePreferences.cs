/*
 * Reads a JSON object of keys and values once, when the instance is built, and answers from memory
 * after that. A changed value reaches the disk only when Save is called.
 */
using System.Text.Json;
using Ovenly.Platform;

namespace Ovenly.Tests.Account;

/// <summary>Preferences kept as a JSON file in the data folder, as the desktop keeps them, so a test can read the file.</summary>
public sealed class FilePreferences(string path) : IPreferences
{
    private readonly Dictionary<string, JsonElement> _values =
        File.Exists(path) ? JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(path))! : [];

    public string Path { get; } = path;

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>
    /// A missing key and a value of another JSON kind both give the fallback: after SetString("k",
    /// "yes"), GetInt("k", -1) is -1.
    /// </summary>
    public int GetInt(string key, int fallback = 0) =>
        _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetInt32() : fallback;

    public string GetString(string key, string fallback = "") =>
        _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : fallback;

    public void SetInt(string key, int value) => _values[key] = JsonSerializer.SerializeToElement(value);

    public void SetString(string key, string value) => _values[key] = JsonSerializer.SerializeToElement(value);

    public void DeleteKey(string key) => _values.Remove(key);

    /// <summary>
    /// Writes the whole dictionary over the file, so keys taken out by DeleteKey vanish from it
    /// too.
    /// </summary>
    public void Save() => File.WriteAllText(Path, JsonSerializer.Serialize(_values));
}
