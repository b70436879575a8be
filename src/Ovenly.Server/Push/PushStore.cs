using System.Security.Cryptography;
using Ovenly.Server.Storage;

namespace Ovenly.Server.Push;

/// <summary>
/// Registrations and their topic subscriptions, kept in SQLite so a restarted server still knows every device
/// and what it listens to. Only a digest of each token is stored: a copy of the file names no device's token.
/// </summary>
public sealed class PushStore(SqliteDatabase database, TimeProvider clock)
{
    /// <summary>File of the push database in the data folder.</summary>
    public const string FileName = "push.db";

    /// <summary>Creates the tables on first start.</summary>
    public void EnsureCreated() => database.ExecuteScript("""
        CREATE TABLE IF NOT EXISTS registrations (
            tokenhash TEXT PRIMARY KEY,   -- SHA-256 of the token, hex
            created   TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS subscriptions (
            tokenhash TEXT NOT NULL REFERENCES registrations(tokenhash) ON DELETE CASCADE,
            topic     TEXT NOT NULL,
            created   TEXT NOT NULL,
            PRIMARY KEY (tokenhash, topic));
        CREATE INDEX IF NOT EXISTS subscriptions_topic ON subscriptions(topic);
        """);

    /// <summary>Makes a new registration and returns its token (random, 256 bits).</summary>
    public string Register()
    {
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        using var connection = database.Open();
        using var insert = connection.CreateCommand();
        insert.CommandText = "INSERT INTO registrations (tokenhash, created) VALUES ($hash, $created);";
        insert.Parameters.AddWithValue("$hash", Hash(token));
        insert.Parameters.AddWithValue("$created", Now());
        insert.ExecuteNonQuery();
        return token;
    }

    /// <summary>Whether <paramref name="token"/> is a registration of this service.</summary>
    public bool Exists(string token)
    {
        using var connection = database.Open();
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT 1 FROM registrations WHERE tokenhash = $hash;";
        select.Parameters.AddWithValue("$hash", Hash(token));
        return select.ExecuteScalar() is not null;
    }

    /// <summary>Subscribes a registration to a topic (again is no change) and returns when it first subscribed; null for an unknown token.</summary>
    public DateTimeOffset? Subscribe(string token, string topic)
    {
        using var connection = database.Open();
        using var insert = connection.CreateCommand();
        insert.CommandText = """
            INSERT OR IGNORE INTO subscriptions (tokenhash, topic, created)
            SELECT tokenhash, $topic, $created FROM registrations WHERE tokenhash = $hash;
            SELECT created FROM subscriptions WHERE tokenhash = $hash AND topic = $topic;
            """;
        insert.Parameters.AddWithValue("$hash", Hash(token));
        insert.Parameters.AddWithValue("$topic", topic);
        insert.Parameters.AddWithValue("$created", Now());
        return insert.ExecuteScalar() is string created ? DateTimeOffset.Parse(created, System.Globalization.CultureInfo.InvariantCulture) : null;
    }

    /// <summary>The token digests subscribed to <paramref name="topic"/>.</summary>
    public IReadOnlyList<string> Subscribers(string topic)
    {
        using var connection = database.Open();
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT tokenhash FROM subscriptions WHERE topic = $topic;";
        select.Parameters.AddWithValue("$topic", topic);
        using var reader = select.ExecuteReader();
        var hashes = new List<string>();
        while (reader.Read())
            hashes.Add(reader.GetString(0));
        return hashes;
    }

    /// <summary>The digest a token is filed under.</summary>
    public static string Hash(string token) => Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token)));

    private string Now() => clock.GetUtcNow().ToString("O", System.Globalization.CultureInfo.InvariantCulture);

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
