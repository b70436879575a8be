using Microsoft.Data.Sqlite;
using Ovenly.Runtime;

namespace Ovenly.Store;

/// <summary>
/// One SQLite database file in the data folder, and the way statements reach it.
/// </summary>
/// <remarks>
/// <para>The store holds one connection to the file for its whole life (one thread uses it, one statement at a
/// time); outside a <see cref="Together"/> block every statement commits on its own, so each completed write is
/// in the file when the operation returns.</para>
/// <para>The file is kept in write-ahead-log mode with <c>synchronous = NORMAL</c>: a committed statement survives
/// the app being killed at any moment, and a power cut can at worst lose the last commits, never corrupt the
/// file. This keeps a 25-ingredient recipe free of one disk flush per statement.</para>
/// <para>At start-up the file is checked (<c>PRAGMA quick_check</c>). A file SQLite cannot read or reports as
/// damaged is renamed to <c>NAME.corrupt-STAMP</c> (with its journal files) and a fresh file is made, so the
/// user's data is kept for inspection and never overwritten. If even that fails the store runs without a file:
/// every query gives an empty list, every write is logged.</para>
/// </remarks>
internal sealed class StoreFile : IDisposable
{
    private const string Category = "store";
    private static readonly string[] Companions = ["-wal", "-shm", "-journal"];

    private readonly string _connectionString;
    private SqliteConnection? _connection;
    private SqliteTransaction? _transaction;

    private StoreFile(string path)
    {
        Path = path;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString();
    }

    /// <summary>Full path of the database file.</summary>
    public string Path { get; }

    /// <summary>False when no usable file could be had at start-up; statements are then only logged.</summary>
    public bool Available => _connection is not null;

    /// <summary>Where an unreadable file was moved at start-up, or null.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Runs after every statement with the handle's name and the statement text. For tests only.</summary>
    public Action<string, string>? StatementRan { get; set; }

    /// <summary>
    /// Opens (and if needed creates) the database at <paramref name="path"/>, with the tables of
    /// <paramref name="createStatements"/>. Never throws: a damaged file is set aside and replaced.
    /// </summary>
    public static StoreFile Open(string path, IReadOnlyList<string> createStatements)
    {
        var file = new StoreFile(path);
        Exception? first;
        try
        {
            file.Prepare(createStatements);
            return file;
        }
        catch (Exception ex) when (IsUnreadable(ex))
        {
            first = ex;
        }
        catch (Exception ex) when (ex is SqliteException)
        {
            // Locked, disk full and the like: the file itself is fine, so it stays where it is and is used as it is.
            Log.Error(Category, $"Could not prepare the database {path}: {ex.Message}");
            file.OpenAsItIs();
            return file;
        }

        Log.Error(Category, $"The database {path} cannot be read ({first.Message}); it is kept aside and a fresh one is made.");
        if (!file.SetAside()) return file;
        try
        {
            file.Prepare(createStatements);
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error(Category, $"A fresh database {path} could not be made either ({ex.Message}); carrying on without one.");
        }
        return file;
    }

    /// <summary>
    /// Runs <paramref name="work"/> as one all-or-nothing write: every statement of every handle on this file
    /// inside it shares one transaction, committed when it returns. If the app dies (or <paramref name="work"/>
    /// throws) before that, none of its statements is in the file. A block inside a block joins the outer one.
    /// </summary>
    public void Together(Action work)
    {
        if (_transaction is not null || _connection is null)
        {
            work();
            return;
        }
        SqliteTransaction transaction;
        try
        {
            transaction = _connection.BeginTransaction();
        }
        catch (SqliteException ex)
        {
            Log.Warn(Category, $"Could not begin a write on {Path}: {ex.Message}");
            work();
            return;
        }
        using (transaction)
        {
            _transaction = transaction;
            try
            {
                work();
            }
            finally
            {
                _transaction = null;
            }
            try
            {
                transaction.Commit();
            }
            catch (Exception ex) when (ex is SqliteException or InvalidOperationException)
            {
                Log.Warn(Category, $"SQLite rejected the commit on {Path}: {ex.Message}");
            }
        }
    }

    /// <summary>
    /// Runs one statement for <paramref name="handle"/>. A statement SQLite rejects is logged with its error and
    /// text, and false is returned; nothing is thrown.
    /// </summary>
    public bool Execute(string handle, string sql, Action<SqliteCommand> bind, Action<SqliteDataReader>? read)
    {
        var ok = Run(sql, bind, read);
        StatementRan?.Invoke(handle, sql);
        return ok;
    }

    private bool Run(string sql, Action<SqliteCommand> bind, Action<SqliteDataReader>? read)
    {
        if (_connection is null)
        {
            Log.Warn(Category, $"No database file at {Path}; statement not run: {sql}");
            return false;
        }
        try
        {
            using var command = _connection.CreateCommand();
            command.CommandText = sql;
            command.Transaction = _transaction;
            bind(command);
            if (read is null)
            {
                command.ExecuteNonQuery();
            }
            else
            {
                using var reader = command.ExecuteReader();
                read(reader);
            }
            return true;
        }
        catch (SqliteException ex)
        {
            Log.Warn(Category, $"SQLite rejected a statement on {Path}: {ex.Message} | {sql}");
            return false;
        }
    }

    /// <summary>Closes the file; the write-ahead log is folded into it.</summary>
    public void Dispose()
    {
        _connection?.Dispose();
        _connection = null;
    }

    private void Prepare(IReadOnlyList<string> createStatements)
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            connection.Open();
            Run(connection, "PRAGMA quick_check", check =>
            {
                var verdict = check.ExecuteScalar() as string;
                if (verdict != "ok") throw new InvalidDataException($"quick_check says: {verdict}");
            });
            Run(connection, "PRAGMA journal_mode = WAL", c => c.ExecuteNonQuery());
            Run(connection, "PRAGMA synchronous = NORMAL", c => c.ExecuteNonQuery());
            foreach (var create in createStatements) Run(connection, create, c => c.ExecuteNonQuery());
            _connection = connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private void OpenAsItIs()
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            connection.Open();
            _connection = connection;
        }
        catch (SqliteException ex)
        {
            Log.Error(Category, $"Could not open the database {Path}: {ex.Message}; carrying on without it.");
            connection.Dispose();
        }
    }

    private static void Run(SqliteConnection connection, string sql, Action<SqliteCommand> run)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        run(command);
    }

    /// <summary>Damage or an unreadable file, as opposed to a passing condition such as a lock.</summary>
    private static bool IsUnreadable(Exception ex) => ex switch
    {
        InvalidDataException or IOException or UnauthorizedAccessException => true,
        // SQLITE_PERM, SQLITE_IOERR, SQLITE_CORRUPT, SQLITE_CANTOPEN, SQLITE_AUTH, SQLITE_NOTADB
        SqliteException sql => (sql.SqliteErrorCode & 0xFF) is 3 or 10 or 11 or 14 or 23 or 26,
        _ => false,
    };

    private bool SetAside()
    {
        Dispose();
        if (Directory.Exists(Path))
        {
            Log.Error(Category, $"{Path} is a folder, not a database; it is left as it is.");
            return false;
        }
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var target = $"{Path}.corrupt-{stamp}";
        for (var n = 1; File.Exists(target); n++) target = $"{Path}.corrupt-{stamp}-{n}";
        try
        {
            // Companions first, so that a failure leaves the main file (and the data) where it was.
            foreach (var suffix in Companions)
                if (File.Exists(Path + suffix)) File.Move(Path + suffix, target + suffix);
            if (File.Exists(Path)) File.Move(Path, target);
            SetAsidePath = target;
            Log.Warn(Category, $"Unreadable database kept as {target}");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error(Category, $"Could not move the unreadable database {Path} aside: {ex.Message}");
            return false;
        }
    }
}
