using System.Text.Json;
using System.Text.Json.Nodes;
using Ovenly.Runtime;

namespace Ovenly.Platform;

/// <summary>
/// Preferences as one JSON object in a file of the data folder. Every change is written at once, atomically
/// (a temp file beside it, then a rename over the old one), so a crash never leaves half a file. A file that
/// cannot be read is moved aside as "*.corrupt-&lt;stamp&gt;" and the app carries on with empty preferences;
/// the unreadable file is kept for inspection, never overwritten.
/// </summary>
public sealed class JsonPreferences : IPreferences
{
    /// <summary>The name of the app's preferences file in its data folder.</summary>
    public const string FileName = "preferences.json";

    private readonly string _path;
    private readonly Dictionary<string, JsonNode?> _values = new(StringComparer.Ordinal);

    /// <summary>Opens (or starts) the preferences kept in <paramref name="path"/>.</summary>
    public JsonPreferences(string path)
    {
        _path = path;
        Load();
    }

    /// <summary>The file the preferences are kept in.</summary>
    public string FilePath => _path;

    /// <inheritdoc />
    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <inheritdoc />
    public int GetInt(string key, int fallback = 0) =>
        _values.TryGetValue(key, out var node) && node is JsonValue v && v.TryGetValue<int>(out var i) ? i : fallback;

    /// <inheritdoc />
    public string GetString(string key, string fallback = "") =>
        _values.TryGetValue(key, out var node) && node is JsonValue v && v.TryGetValue<string>(out var s) ? s : fallback;

    /// <inheritdoc />
    public void SetInt(string key, int value)
    {
        _values[key] = JsonValue.Create(value);
        Save();
    }

    /// <inheritdoc />
    public void SetString(string key, string value)
    {
        _values[key] = JsonValue.Create(value);
        Save();
    }

    /// <inheritdoc />
    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Save();
    }

    /// <inheritdoc />
    public void Save()
    {
        var obj = new JsonObject();
        foreach (var (k, v) in _values) obj[k] = v?.DeepClone();
        var dir = Path.GetDirectoryName(Path.GetFullPath(_path))!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, $".{Path.GetFileName(_path)}.{Environment.ProcessId}.tmp");
        try
        {
            File.WriteAllText(temp, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("prefs", $"Could not write preferences: {e.Message}");
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private void Load()
    {
        if (!File.Exists(_path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(_path)) as JsonObject
                ?? throw new JsonException("The preferences file does not hold a JSON object.");
            foreach (var (k, v) in root)
                _values[k] = v?.DeepClone();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            _values.Clear();
            var aside = $"{_path}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmssfff}";
            try
            {
                File.Move(_path, aside);
                Log.Error("prefs", $"Unreadable preferences moved aside to {Path.GetFileName(aside)}: {e.Message}");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Log.Error("prefs", $"Unreadable preferences could not be moved aside ({moveError.Message}); starting empty: {e.Message}");
            }
        }
    }
}
