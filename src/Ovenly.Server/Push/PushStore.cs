using System.Security.Cryptography;
using Ovenly.Server.Storage;

namespace Ovenly.Server.Push;

/// <summary>
/// Registrations and their topic subscriptions, kept in SQLite or in the shared PostgreSQL database, so a
/// restarted server (or any instance) still knows every device and what it listens to. Only a digest of each
/// token is stored: a copy of the database names no device's token.
/// </summary>
public sealed class PushStore(IStoreDatabase database, TimeProvider clock)
{
    /// <summary>File of the push database in the data folder.</summary>
    public const string FileName = "push.db";

    private const string Tables = """
        CREATE TABLE IF NOT EXISTS registrations (
            tokenhash TEXT PRIMARY KEY,   -- SHA-256 of the token, hex
            created   TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS subscriptions (
            tokenhash TEXT NOT NULL REFERENCES registrations(tokenhash) ON DELETE CASCADE,
            topic     TEXT NOT NULL,
            created   TEXT NOT NULL,
            PRIMARY KEY (tokenhash, topic));
        CREATE INDEX IF NOT EXISTS subscriptions_topic ON subscriptions(topic);
        """;

    // On the shared database a sent message waits in push_messages for every instance's listener to fetch it
    // (a notification carries only its id: the message may be larger than a notification can hold).
    private const string Messages = """
        CREATE TABLE push_messages (
            id BIGSERIAL PRIMARY KEY,
            topic TEXT NOT NULL,
            event TEXT NOT NULL,
            sent_at BIGINT NOT NULL);
        CREATE INDEX push_messages_by_time ON push_messages(sent_at);
        """;

    /// <summary>Creates the tables on first start.</summary>
    public void EnsureCreated()
    {
        if (database is SharedDatabase shared)
            shared.Migrate("push", [Tables, Messages]);
        else
            ((SqliteDatabase)database).ExecuteScript(Tables);
    }

    /// <summary>Makes a new registration and returns its token (random, 256 bits).</summary>
    public string Register()
    {
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        using var connection = database.OpenConnection();
        connection.Execute(null, "INSERT INTO registrations (tokenhash, created) VALUES (@hash, @created)", ("@hash", Hash(token)), ("@created", Now()));
        return token;
    }

    /// <summary>Whether <paramref name="token"/> is a registration of this service.</summary>
    public bool Exists(string token)
    {
        using var connection = database.OpenConnection();
        return connection.Scalar(null, "SELECT 1 FROM registrations WHERE tokenhash = @hash", ("@hash", Hash(token))) is not null;
    }

    /// <summary>Subscribes a registration to a topic (again is no change) and returns when it first subscribed; null for an unknown token.</summary>
    public DateTimeOffset? Subscribe(string token, string topic)
    {
        using var connection = database.OpenConnection();
        (string, object?)[] values = [("@hash", Hash(token)), ("@topic", topic), ("@created", Now())];
        connection.Execute(null, """
            INSERT INTO subscriptions (tokenhash, topic, created)
            SELECT tokenhash, @topic, @created FROM registrations WHERE tokenhash = @hash
            ON CONFLICT DO NOTHING
            """, values);
        return connection.Scalar(null, "SELECT created FROM subscriptions WHERE tokenhash = @hash AND topic = @topic", values) is string created
            ? DateTimeOffset.Parse(created, System.Globalization.CultureInfo.InvariantCulture)
            : null;
    }

    /// <summary>The token digests subscribed to <paramref name="topic"/>.</summary>
    public IReadOnlyList<string> Subscribers(string topic)
    {
        using var connection = database.OpenConnection();
        return connection.Query(null, "SELECT tokenhash FROM subscriptions WHERE topic = @topic", r => r.GetString(0), ("@topic", topic));
    }

    /// <summary>
    /// Shared database only: keeps a sent message for every instance and tells them its id, in one statement
    /// (the notification goes out when it commits); messages older than <paramref name="keep"/> are dropped.
    /// </summary>
    public void Publish(string topic, string eventJson, TimeSpan keep)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        using var connection = database.OpenConnection();
        connection.Execute(null, "DELETE FROM push_messages WHERE sent_at < @old", ("@old", now - (long)keep.TotalMilliseconds));
        connection.Execute(null, """
            WITH kept AS (INSERT INTO push_messages (topic, event, sent_at) VALUES (@topic, @event, @now) RETURNING id)
            SELECT pg_notify(@channel, id::text) FROM kept
            """, ("@topic", topic), ("@event", eventJson), ("@now", now), ("@channel", PushRelay.Channel));
    }

    /// <summary>Shared database only: a published message by id (topic and event), or null once it was dropped.</summary>
    public (string Topic, string Event)? Published(long id)
    {
        using var connection = database.OpenConnection();
        var found = connection.Query(null, "SELECT topic, event FROM push_messages WHERE id = @id", r => (r.GetString(0), r.GetString(1)), ("@id", id));
        return found.Count > 0 ? found[0] : null;
    }

    /// <summary>The digest a token is filed under.</summary>
    public static string Hash(string token) => Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token)));

    private string Now() => clock.GetUtcNow().ToString("O", System.Globalization.CultureInfo.InvariantCulture);

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
