using System.Security.Cryptography;
using Ovenly.Server.Storage;

namespace Ovenly.Server.DeepLinks;

/// <summary>
/// The short links made so far: a random code for each long link, kept in SQLite or in the shared PostgreSQL
/// database, at most a set number of them (past it new links are refused; links already made keep working).
/// </summary>
public sealed class ShortLinkStore(IStoreDatabase database, TimeProvider clock, int maxLinks = int.MaxValue)
{
    /// <summary>File of the short-link database in the data folder.</summary>
    public const string FileName = "shortlinks.db";

    private const string Alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZabcdefghijkmnopqrstuvwxyz23456789";
    private const int CodeLength = 8;
    private const string Table = "CREATE TABLE IF NOT EXISTS shortlinks (code TEXT PRIMARY KEY, longlink TEXT NOT NULL, created TEXT NOT NULL);";

    /// <summary>Creates the table on first start.</summary>
    public void EnsureCreated()
    {
        if (database is SharedDatabase shared)
            shared.Migrate("shortlinks", [Table]);
        else
            ((SqliteDatabase)database).ExecuteScript(Table);
    }

    /// <summary>Stores <paramref name="longLink"/> under a fresh random code and returns the code; null when the store is full.</summary>
    public string? Add(string longLink)
    {
        using var connection = database.OpenConnection();
        // One write transaction: the count and the insert cannot interleave with another request's (another
        // instance's too: on the shared database they take turns under a lock of the transaction).
        using var tx = database is SqliteDatabase ? ((Microsoft.Data.Sqlite.SqliteConnection)connection).BeginTransaction(deferred: false) : connection.BeginTransaction();
        if (database.IsShared)
            connection.Execute(tx, "SELECT pg_advisory_xact_lock(hashtext('ovenly-shortlinks'))");
        if (Convert.ToInt64(connection.Scalar(tx, "SELECT COUNT(*) FROM shortlinks"), System.Globalization.CultureInfo.InvariantCulture) >= maxLinks)
            return null;
        while (true)
        {
            // Codes are random, not counted, so one short link gives no way to walk the others.
            string code = RandomNumberGenerator.GetString(Alphabet, CodeLength);
            if (connection.Execute(tx, "INSERT INTO shortlinks (code, longlink, created) VALUES (@code, @link, @created) ON CONFLICT DO NOTHING",
                ("@code", code), ("@link", longLink), ("@created", clock.GetUtcNow().ToString("O"))) == 1)
            {
                tx.Commit();
                return code;
            }
        }
    }

    /// <summary>The long link of <paramref name="code"/>, or null when there is none.</summary>
    public string? Find(string code)
    {
        using var connection = database.OpenConnection();
        return connection.Scalar(null, "SELECT longlink FROM shortlinks WHERE code = @code", ("@code", code)) as string;
    }
}
