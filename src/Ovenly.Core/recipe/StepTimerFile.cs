using System.Text.Json;
using System.Text.Json.Serialization;
using Ovenly.Runtime;

namespace Ovenly.Recipe;

/// <summary>
/// The running step timers in a file of the data folder, so a restart finds them: recipe, label, length and
/// end time of each. Written atomically (a temp file, then a rename); a file that cannot be read, or an entry
/// that makes no sense, is skipped with a log line and never stops the app.
/// </summary>
public sealed class StepTimerFile(string path)
{
    private sealed record Entry(
        [property: JsonPropertyName("recipe")] string? Recipe,
        [property: JsonPropertyName("label")] string? Label,
        [property: JsonPropertyName("seconds")] double Seconds,
        [property: JsonPropertyName("endsAt")] DateTimeOffset EndsAt);

    /// <summary>The file the timers are kept in.</summary>
    public string FilePath => path;

    /// <summary>The timers kept, numbered from 1 in file order.</summary>
    public List<StepTimer> Load()
    {
        var timers = new List<StepTimer>();
        if (!File.Exists(path)) return timers;
        try
        {
            var entries = JsonSerializer.Deserialize<List<Entry?>>(File.ReadAllText(path)) ?? [];
            foreach (var e in entries)
            {
                if (e is null || e.Seconds <= 0 || double.IsNaN(e.Seconds) || string.IsNullOrEmpty(e.Label)) continue;
                timers.Add(new StepTimer(timers.Count + 1, e.Recipe ?? "", e.Label, e.Seconds, e.EndsAt));
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warn("timers", "The kept step timers could not be read: " + e.Message);
        }
        return timers;
    }

    /// <summary>Keeps <paramref name="timers"/>; an empty list removes the file.</summary>
    public void Save(IEnumerable<StepTimer> timers)
    {
        try
        {
            var entries = timers.Select(t => new Entry(t.Recipe, t.Label, t.Seconds, t.EndsAt)).ToList();
            if (entries.Count == 0)
            {
                if (File.Exists(path)) File.Delete(path);
                return;
            }
            var temp = path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(entries));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("timers", "The step timers could not be kept: " + e.Message);
        }
    }
}
