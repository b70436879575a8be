using Microsoft.Data.Sqlite;

namespace Ovenly.Store;

/// <summary>
/// How one record type maps onto its table: the table is named after the type, the columns are the
/// properties in table order, and the first column is the primary key. The four write statements are built
/// once from the column names; every value travels as a bound parameter.
/// </summary>
/// <typeparam name="T">The record type.</typeparam>
internal sealed class RecordMap<T> where T : new()
{
    private readonly Dictionary<string, RecordColumn<T>> _byName;

    public RecordMap(params RecordColumn<T>[] columns)
    {
        Table = typeof(T).Name;
        Columns = columns;
        _byName = columns.ToDictionary(c => c.Name, StringComparer.OrdinalIgnoreCase);
        var names = string.Join(", ", columns.Select(c => c.Name));
        var parameters = string.Join(", ", columns.Select(c => c.Parameter));
        var sets = string.Join(", ", columns.Skip(1).Select(c => $"{c.Name} = {c.Parameter}"));
        var key = columns[0];
        CreateSql = $"CREATE TABLE IF NOT EXISTS {Table} ({key.Name} {key.SqlType} PRIMARY KEY, "
                    + string.Join(", ", columns.Skip(1).Select(c => $"{c.Name} {c.SqlType}")) + ")";
        InsertSql = $"INSERT INTO {Table} ({names}) VALUES ({parameters})";
        UpdateSql = $"UPDATE {Table} SET {sets} WHERE {key.Name} = {key.Parameter}";
        DeleteSql = $"DELETE FROM {Table} WHERE {key.Name} = {key.Parameter}";
        DeleteAllSql = $"DELETE FROM {Table}";
    }

    public string Table { get; }

    public IReadOnlyList<RecordColumn<T>> Columns { get; }

    /// <summary>The primary-key column.</summary>
    public RecordColumn<T> Key => Columns[0];

    public string CreateSql { get; }

    public string InsertSql { get; }

    public string UpdateSql { get; }

    public string DeleteSql { get; }

    public string DeleteAllSql { get; }

    /// <summary>Binds every column of <paramref name="record"/>.</summary>
    public void BindAll(SqliteCommand command, T record)
    {
        foreach (var column in Columns) column.Bind(command, record);
    }

    /// <summary>
    /// The property for each result column of <paramref name="reader"/>, by name; null where the record has no
    /// property of that name (that result column is ignored).
    /// </summary>
    public RecordColumn<T>?[] Match(SqliteDataReader reader)
    {
        var matched = new RecordColumn<T>?[reader.FieldCount];
        for (var i = 0; i < matched.Length; i++)
            matched[i] = _byName.GetValueOrDefault(reader.GetName(i));
        return matched;
    }

    /// <summary>A record from the current result row; properties without a result column keep their defaults.</summary>
    public T Read(SqliteDataReader reader, RecordColumn<T>?[] matched)
    {
        var record = new T();
        for (var i = 0; i < matched.Length; i++) matched[i]?.Read(record, reader, i);
        return record;
    }
}
