using Microsoft.Data.Sqlite;
using Ovenly.Runtime;

namespace Ovenly.Store;

/// <summary>
/// One SQLite database file in the data folder, and the way statements reach it.
/// </summary>
/// <remarks>
/// <para>Each statement opens a connection and closes it again (the driver's pool keeps the native handle, so
/// this is cheap); outside a <see cref="Together"/> block every statement commits on its own.</para>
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
    private SqliteConnection? _unitConnection;
    private SqliteTransaction? _unitTransaction;

    private StoreFile(string path)
    {
        Path = path;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
        }.ToString();
    }

    /// <summary>Full path of the database file.</summary>
    public string Path { get; }

    /// <summary>False when no usable file could be had at start-up; statements are then only logged.</summary>
    public bool Available { get; private set; } = true;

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
            // Locked, disk full and the like: the file itself is fine, so it stays where it is.
            Log.Error(Category, $"Could not prepare the database {path}: {ex.Message}");
            return file;
        }

        Log.Error(Category, $"The database {path} cannot be read ({first.Message}); it is kept aside and a fresh one is made.");
        if (!file.SetAside())
        {
            file.Available = false;
            return file;
        }
        try
        {
            file.Prepare(createStatements);
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error(Category, $"A fresh database {path} could not be made either ({ex.Message}); carrying on without one.");
            file.Available = false;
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
        if (_unitConnection is not null || !Available)
        {
            work();
            return;
        }
        SqliteConnection connection;
        SqliteTransaction transaction;
        try
        {
            connection = OpenConnection();
        }
        catch (SqliteException ex)
        {
            Log.Warn(Category, $"Could not open {Path} for a write: {ex.Message}");
            work();
            return;
        }
        using (connection)
        {
            try
            {
                transaction = connection.BeginTransaction();
            }
            catch (SqliteException ex)
            {
                Log.Warn(Category, $"Could not begin a write on {Path}: {ex.Message}");
                connection.Close();
                work();
                return;
            }
            using (transaction)
            {
                _unitConnection = connection;
                _unitTransaction = transaction;
                try
                {
                    work();
                }
                finally
                {
                    _unitConnection = null;
                    _unitTransaction = null;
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
    }

    /// <summary>
    /// Runs one statement for <paramref name="handle"/>. A statement SQLite rejects is logged with its error and
    /// text, and false is returned; nothing is thrown.
    /// </summary>
    public bool Execute(string handle, string sql, Action<SqliteCommand> bind, Action<SqliteDataReader>? read)
    {
        var ok = Available && Run(sql, bind, read);
        if (!Available) Log.Warn(Category, $"No database file at {Path}; statement not run: {sql}");
        StatementRan?.Invoke(handle, sql);
        return ok;
    }

    private bool Run(string sql, Action<SqliteCommand> bind, Action<SqliteDataReader>? read)
    {
        var inUnit = _unitConnection is not null;
        SqliteConnection? connection = null;
        try
        {
            connection = _unitConnection ?? OpenConnection();
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            command.Transaction = _unitTransaction;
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
        finally
        {
            if (!inUnit) connection?.Dispose();
        }
    }

    /// <summary>Closes the pooled native connections of this file.</summary>
    public void Dispose()
    {
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }

    private SqliteConnection OpenConnection()
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            connection.Open();
            using var pragma = connection.CreateCommand();
            pragma.CommandText = "PRAGMA synchronous = NORMAL";
            pragma.ExecuteNonQuery();
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private void Prepare(IReadOnlyList<string> createStatements)
    {
        using var connection = OpenConnection();
        using (var check = connection.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check";
            var verdict = check.ExecuteScalar() as string;
            if (verdict != "ok") throw new InvalidDataException($"quick_check says: {verdict}");
        }
        using (var wal = connection.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode = WAL";
            wal.ExecuteNonQuery();
        }
        foreach (var create in createStatements)
        {
            using var command = connection.CreateCommand();
            command.CommandText = create;
            command.ExecuteNonQuery();
        }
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
