using Microsoft.Data.Sqlite;
using Ovenly.Platform;
using Ovenly.Runtime;
using Ovenly.Store;

namespace Ovenly.Tests.Store;

/// <summary>
/// A local store on a real database file in a folder of its own, with recording dialogs and hooks. Restart
/// closes the store and opens the same folder again, as the next start of the app does.
/// </summary>
internal sealed class StoreWorld : IDisposable
{
    private readonly List<string> _log = [];

    public StoreWorld(string? dataDir = null)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "ovenly-store-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Log.Line += OnLog;
        Db = Open();
    }

    public string DataDir { get; }

    public string DbPath => Path.Combine(DataDir, dwLocalDatabase.FileName);

    public MemoryPreferences Preferences { get; } = new();

    public RecordingDialogs Dialogs { get; } = new();

    public RecordingStoreHooks Hooks { get; } = new();

    public dwLocalDatabase Db { get; private set; }

    /// <summary>Log lines that name this world's folder.</summary>
    public IReadOnlyList<string> LogLines
    {
        get
        {
            lock (_log) return [.. _log];
        }
    }

    public dwLocalDatabase Restart()
    {
        Db.Dispose();
        Db = Open();
        return Db;
    }

    /// <summary>Every shopping row joined with its plural rows, read with plain SQL beside the store, ordered by id.</summary>
    public List<string> RawShopping() => Raw(
        "SELECT s.id, s.item, s.recipeid, s.value, s.name, s.state, s.category, " +
        "(SELECT group_concat(p.item || ':' || p.plural, ',') FROM dw_shopping_plural p WHERE p.id = s.id) " +
        "FROM dw_shopping s ORDER BY s.id");

    /// <summary>Rows of a query run with a connection of the test's own, one line per row ("a|b|c").</summary>
    public List<string> Raw(string sql) => RawAt(DbPath, sql);

    public static List<string> RawAt(string path, string sql)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<string>();
        while (reader.Read())
            rows.Add(string.Join("|", Enumerable.Range(0, reader.FieldCount).Select(i => reader.IsDBNull(i) ? "null" : Convert.ToString(reader.GetValue(i), System.Globalization.CultureInfo.InvariantCulture))));
        return rows;
    }

    public void Dispose()
    {
        Log.Line -= OnLog;
        Db.Dispose();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private dwLocalDatabase Open() => new(new AppPaths(DataDir), Preferences, Dialogs, Hooks);

    private void OnLog(string level, string category, string message)
    {
        if (!message.Contains(DataDir, StringComparison.Ordinal)) return;
        lock (_log) _log.Add($"{level} [{category}] {message}");
    }
}
