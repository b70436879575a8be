/*
 * Stands in for the platform's preferences with a dictionary, so tests can set, read and count
 * without touching the device.
 */
using Ovenly.Platform;

namespace Ovenly.Tests.Store;

/// <summary>Preferences held in memory; <see cref="Saves"/> counts the "save at once" calls.</summary>
internal sealed class MemoryPreferences : IPreferences
{
    public Dictionary<string, object> Values { get; } = [];

    public int Saves { get; private set; }

    public bool HasKey(string key) => Values.ContainsKey(key);

    /// <summary>
    /// A value of another type counts as missing: after SetString("k", "5"), GetInt("k", 3) gives
    /// 3.
    /// </summary>
    public int GetInt(string key, int fallback = 0) => Values.TryGetValue(key, out var v) && v is int i ? i : fallback;

    public string GetString(string key, string fallback = "") => Values.TryGetValue(key, out var v) && v is string s ? s : fallback;

    public void SetInt(string key, int value) => Values[key] = value;

    public void SetString(string key, string value) => Values[key] = value;

    public void DeleteKey(string key) => Values.Remove(key);

    public void Save() => Saves++;
}
