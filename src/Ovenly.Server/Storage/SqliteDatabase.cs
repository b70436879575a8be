using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Ovenly.Server.Storage;

/// <summary>
/// The one place that knows the stores live in SQLite files: it opens connections with the settings every
/// store relies on (write-ahead log for concurrent readers, a busy timeout, foreign keys). A server database
/// can replace SQLite behind this class.
/// </summary>
public sealed class SqliteDatabase : IStoreDatabase
{
    private readonly string _connectionString;

    /// <summary>A database kept in the file <paramref name="path"/>, created on first open.</summary>
    public SqliteDatabase(string path)
    {
        Path = path;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 10,
        }.ToString();
    }

    /// <summary>The database file.</summary>
    public string Path { get; }

    /// <summary>An open connection; dispose it when done (it goes back to the pool).</summary>
    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var pragmas = connection.CreateCommand();
        pragmas.CommandText = "PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 10000;";
        pragmas.ExecuteNonQuery();
        return connection;
    }

    public bool IsShared => false;

    DbConnection IStoreDatabase.OpenConnection() => Open();

    /// <summary>Runs a fixed script (schema creation), switching the file to write-ahead logging first.</summary>
    public void ExecuteScript(string sql)
    {
        using var connection = Open();
        using var wal = connection.CreateCommand();
        wal.CommandText = "PRAGMA journal_mode = WAL;";
        wal.ExecuteNonQuery();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
