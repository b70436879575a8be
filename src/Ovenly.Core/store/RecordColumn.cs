using Microsoft.Data.Sqlite;

namespace Ovenly.Store;

/// <summary>
/// One column of a local table and the record property it mirrors: how to bind the property as a parameter
/// and how to read it back. Typed delegates instead of reflection keep the mapping explicit and fast.
/// </summary>
/// <typeparam name="T">The record type of the table.</typeparam>
internal sealed class RecordColumn<T>
{
    private readonly Func<T, object> _get;
    private readonly Action<T, SqliteDataReader, int> _read;

    private RecordColumn(string name, string sqlType, Func<T, object> get, Action<T, SqliteDataReader, int> read)
    {
        Name = name;
        SqlType = sqlType;
        _get = get;
        _read = read;
    }

    /// <summary>The column's name, which is also the property's name.</summary>
    public string Name { get; }

    /// <summary>The declared SQLite type: INTEGER, REAL or TEXT.</summary>
    public string SqlType { get; }

    /// <summary>The parameter name the statements use for this column.</summary>
    public string Parameter => "$" + Name;

    /// <summary>A 32-bit whole-number column.</summary>
    public static RecordColumn<T> Integer(string name, Func<T, int> get, Action<T, int> set) =>
        new(name, "INTEGER", r => get(r), (r, reader, i) => set(r, reader.GetInt32(i)));

    /// <summary>A 32-bit floating-point column.</summary>
    public static RecordColumn<T> Real(string name, Func<T, float> get, Action<T, float> set) =>
        new(name, "REAL", r => (double)get(r), (r, reader, i) => set(r, (float)reader.GetDouble(i)));

    /// <summary>A text column; the text is stored exactly as given.</summary>
    public static RecordColumn<T> Text(string name, Func<T, string> get, Action<T, string> set) =>
        new(name, "TEXT", r => get(r) ?? (object)DBNull.Value, (r, reader, i) => set(r, reader.GetString(i)));

    /// <summary>Adds the property's value to <paramref name="command"/> as this column's parameter.</summary>
    public void Bind(SqliteCommand command, T record) => command.Parameters.AddWithValue(Parameter, _get(record));

    /// <summary>Sets the property from result column <paramref name="ordinal"/>; a NULL keeps the default.</summary>
    public void Read(T record, SqliteDataReader reader, int ordinal)
    {
        if (!reader.IsDBNull(ordinal)) _read(record, reader, ordinal);
    }
}
