using System.Security.Cryptography;
using Ovenly.Server.Storage;

namespace Ovenly.Server.DeepLinks;

/// <summary>
/// The short links made so far: a random code for each long link, kept in SQLite, at most a set number of
/// them (past it new links are refused; links already made keep working).
/// </summary>
public sealed class ShortLinkStore(SqliteDatabase database, int maxLinks = int.MaxValue)
{
    /// <summary>File of the short-link database in the data folder.</summary>
    public const string FileName = "shortlinks.db";

    private const string Alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZabcdefghijkmnopqrstuvwxyz23456789";
    private const int CodeLength = 8;

    /// <summary>Creates the table on first start.</summary>
    public void EnsureCreated() => database.ExecuteScript(
        "CREATE TABLE IF NOT EXISTS shortlinks (code TEXT PRIMARY KEY, longlink TEXT NOT NULL, created TEXT NOT NULL);");

    /// <summary>Stores <paramref name="longLink"/> under a fresh random code and returns the code; null when the store is full.</summary>
    public string? Add(string longLink)
    {
        using var connection = database.Open();
        // One write transaction: the count and the insert cannot interleave with another request's.
        using var tx = connection.BeginTransaction(deferred: false);
        using (var count = connection.CreateCommand())
        {
            count.CommandText = "SELECT COUNT(*) FROM shortlinks;";
            if ((long)count.ExecuteScalar()! >= maxLinks)
                return null;
        }
        while (true)
        {
            // Codes are random, not counted, so one short link gives no way to walk the others.
            string code = RandomNumberGenerator.GetString(Alphabet, CodeLength);
            using var insert = connection.CreateCommand();
            insert.CommandText = "INSERT OR IGNORE INTO shortlinks (code, longlink, created) VALUES ($code, $link, $created);";
            insert.Parameters.AddWithValue("$code", code);
            insert.Parameters.AddWithValue("$link", longLink);
            insert.Parameters.AddWithValue("$created", DateTimeOffset.UtcNow.ToString("O"));
            if (insert.ExecuteNonQuery() == 1)
            {
                tx.Commit();
                return code;
            }
        }
    }

    /// <summary>The long link of <paramref name="code"/>, or null when there is none.</summary>
    public string? Find(string code)
    {
        using var connection = database.Open();
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT longlink FROM shortlinks WHERE code = $code;";
        select.Parameters.AddWithValue("$code", code);
        return select.ExecuteScalar() as string;
    }
}
