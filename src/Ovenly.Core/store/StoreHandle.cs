using Microsoft.Data.Sqlite;
using Ovenly.Runtime;

namespace Ovenly.Store;

/// <summary>
/// A database handle of the local store: the five storage operations on the tables it reaches, and nothing
/// else. A handle refuses (and logs) a record type whose table it does not reach, so no statement on a table
/// can go through the other handle.
/// </summary>
public sealed class StoreHandle
{
    private readonly StoreFile _file;
    private readonly HashSet<string> _tables;

    internal StoreHandle(string name, StoreFile file, params string[] tables)
    {
        Name = name;
        _file = file;
        _tables = new HashSet<string>(tables, StringComparer.Ordinal);
    }

    /// <summary>The handle's field name in the store.</summary>
    public string Name { get; }

    /// <summary>Full path of the database file this handle opens.</summary>
    public string FilePath => _file.Path;

    /// <summary>The tables this handle reaches.</summary>
    public IReadOnlyCollection<string> Tables => _tables;

    internal StoreFile File => _file;

    /// <summary>
    /// Runs <paramref name="query"/> and gives one record per result row, in the order SQLite returns them.
    /// Result columns are matched to properties by name. A query SQLite cannot prepare is logged and gives an
    /// empty list.
    /// </summary>
    /// <param name="query">The query text; values appear in it only as parameter names.</param>
    /// <param name="parameters">The bound values, by parameter name (for example "$id").</param>
    public List<T> Select<T>(string query, params (string Name, object Value)[] parameters) where T : new()
    {
        var result = new List<T>();
        if (!Reaches<T>(out var map)) return result;
        _file.Execute(Name, query, command => BindParameters(command, parameters), reader =>
        {
            var matched = map.Match(reader);
            while (reader.Read()) result.Add(map.Read(reader, matched));
        });
        return result;
    }

    /// <summary>Adds one row to the table named after <typeparamref name="T"/>, every column from its property.</summary>
    public bool Insert<T>(T record) where T : new() =>
        Reaches<T>(out var map) && _file.Execute(Name, map.InsertSql, command => map.BindAll(command, record), null);

    /// <summary>Rewrites every column of the row whose primary key equals the record's key.</summary>
    public bool Update<T>(T record) where T : new() =>
        Reaches<T>(out var map) && _file.Execute(Name, map.UpdateSql, command => map.BindAll(command, record), null);

    /// <summary>Removes the row whose primary key equals the record's key.</summary>
    public bool Delete<T>(T record) where T : new() =>
        Reaches<T>(out var map) && _file.Execute(Name, map.DeleteSql, command => map.Key.Bind(command, record), null);

    /// <summary>Removes every row of the table named after <typeparamref name="T"/>.</summary>
    public bool DeleteAll<T>() where T : new() =>
        Reaches<T>(out var map) && _file.Execute(Name, map.DeleteAllSql, _ => { }, null);

    private bool Reaches<T>(out RecordMap<T> map) where T : new()
    {
        map = StoreSchema.Map<T>();
        if (_tables.Contains(map.Table)) return true;
        Log.Error("store", $"{Name} does not reach table {map.Table} of {_file.Path}; statement refused.");
        return false;
    }

    private static void BindParameters(SqliteCommand command, (string Name, object Value)[] parameters)
    {
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value ?? DBNull.Value);
    }
}
