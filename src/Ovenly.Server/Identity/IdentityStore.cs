using Microsoft.Data.Sqlite;

namespace Ovenly.Server.Identity;

/// <summary>
/// The identity stand-in's database (identity.db in the data folder): accounts, refresh tokens, out-of-band
/// codes, the mailbox and failed sign-ins. Tokens and codes are stored only as SHA-256 digests. Every
/// statement binds its values; every call opens its own pooled connection, so requests never share state
/// in memory.
/// </summary>
public sealed class IdentityStore : IIdentityStore
{
    private readonly string _connectionString;

    /// <summary>Opens (and on first use creates) the database at <paramref name="path"/>.</summary>
    public IdentityStore(string path)
    {
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
        }.ToString();
        Initialise();
    }

    private void Initialise()
    {
        using var db = Open();
        Execute(db, """
            PRAGMA journal_mode = WAL;
            CREATE TABLE IF NOT EXISTS accounts (
                local_id TEXT PRIMARY KEY,
                email TEXT NOT NULL UNIQUE,
                password_hash TEXT NOT NULL,
                display_name TEXT NOT NULL DEFAULT '',
                email_verified INTEGER NOT NULL DEFAULT 0,
                token_generation INTEGER NOT NULL DEFAULT 0,
                created_at INTEGER NOT NULL,
                last_login_at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS refresh_tokens (
                token_hash TEXT PRIMARY KEY,
                local_id TEXT NOT NULL,
                token_generation INTEGER NOT NULL,
                created_at INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS refresh_tokens_by_account ON refresh_tokens(local_id);
            CREATE TABLE IF NOT EXISTS oob_codes (
                code_hash TEXT PRIMARY KEY,
                kind TEXT NOT NULL,
                local_id TEXT NOT NULL,
                email TEXT NOT NULL,
                expires_at INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS oob_codes_by_account ON oob_codes(local_id);
            CREATE TABLE IF NOT EXISTS mails (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                recipient TEXT NOT NULL,
                subject TEXT NOT NULL,
                kind TEXT NOT NULL,
                link TEXT NOT NULL,
                body TEXT NOT NULL,
                sent_at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS sign_in_failures (
                scope TEXT NOT NULL,
                subject TEXT NOT NULL,
                at INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS sign_in_failures_by_subject ON sign_in_failures(scope, subject, at);
            """);
    }

    /// <summary>Adds an account; false when the address is already taken.</summary>
    public bool CreateAccount(string localId, string email, string passwordHash, long now)
    {
        using var db = Open();
        try
        {
            Execute(db, """
                INSERT INTO accounts (local_id, email, password_hash, created_at, last_login_at)
                VALUES ($id, $email, $hash, $now, $now)
                """, ("$id", localId), ("$email", email), ("$hash", passwordHash), ("$now", now));
            return true;
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 19) // SQLITE_CONSTRAINT: the address is taken
        {
            return false;
        }
    }

    /// <summary>The account with this (lower-case) address, or null.</summary>
    public IdentityAccount? FindByEmail(string email) => FindAccount("email = $v", email);

    /// <summary>The account with this id, or null.</summary>
    public IdentityAccount? FindById(string localId) => FindAccount("local_id = $v", localId);

    private IdentityAccount? FindAccount(string condition, string value)
    {
        using var db = Open();
        using var cmd = Command(db, $"""
            SELECT local_id, email, password_hash, display_name, email_verified, token_generation, created_at, last_login_at
            FROM accounts WHERE {condition}
            """, ("$v", value));
        using var r = cmd.ExecuteReader();
        if (!r.Read())
            return null;
        return new IdentityAccount(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3),
            r.GetInt64(4) != 0, r.GetInt64(5), r.GetInt64(6), r.GetInt64(7));
    }

    /// <summary>Records a successful sign-in (and a rehashed password when the hasher asked for one).</summary>
    public void RecordLogin(string localId, long now, string? newPasswordHash)
    {
        using var db = Open();
        Execute(db, """
            UPDATE accounts SET last_login_at = $now, password_hash = COALESCE($hash, password_hash) WHERE local_id = $id
            """, ("$id", localId), ("$now", now), ("$hash", newPasswordHash));
    }

    /// <summary>Sets the profile name.</summary>
    public void SetDisplayName(string localId, string displayName)
    {
        using var db = Open();
        Execute(db, "UPDATE accounts SET display_name = $name WHERE local_id = $id", ("$id", localId), ("$name", displayName));
    }

    /// <summary>Marks the address confirmed.</summary>
    public void MarkEmailVerified(string localId)
    {
        using var db = Open();
        Execute(db, "UPDATE accounts SET email_verified = 1 WHERE local_id = $id", ("$id", localId));
    }

    /// <summary>
    /// Replaces the password hash and raises the token generation, which ends every older session (their
    /// refresh tokens then answer TOKEN_EXPIRED, as the hosted service does), and ends every reset code still
    /// outstanding for the account: a mailed link must not set the password again after it was changed.
    /// </summary>
    public void ChangePassword(string localId, string passwordHash)
    {
        using var db = Open();
        using var tx = db.BeginTransaction();
        Execute(db, """
            UPDATE accounts SET password_hash = $hash, token_generation = token_generation + 1 WHERE local_id = $id;
            DELETE FROM oob_codes WHERE local_id = $id AND kind = $reset;
            """, ("$id", localId), ("$hash", passwordHash), ("$reset", OobKinds.PasswordReset));
        tx.Commit();
    }

    /// <summary>Removes the account with its refresh tokens and pending codes (its mails stay in the mailbox).</summary>
    public void DeleteAccount(string localId)
    {
        using var db = Open();
        using var tx = db.BeginTransaction();
        Execute(db, """
            DELETE FROM refresh_tokens WHERE local_id = $id;
            DELETE FROM oob_codes WHERE local_id = $id;
            DELETE FROM accounts WHERE local_id = $id;
            """, ("$id", localId));
        tx.Commit();
    }

    /// <summary>
    /// Stores a refresh token's digest for an account at its current token generation, and drops the
    /// account's oldest refresh tokens past the newest <paramref name="keep"/>: every sign-in makes one (the
    /// app signs in again every few seconds while it waits for a verification), so without a bound any
    /// account holder could grow the table without end.
    /// </summary>
    public void AddRefreshToken(string tokenHash, string localId, long generation, long now, int keep = int.MaxValue)
    {
        using var db = Open();
        using var tx = db.BeginTransaction();
        Execute(db, """
            INSERT INTO refresh_tokens (token_hash, local_id, token_generation, created_at) VALUES ($h, $id, $g, $now);
            DELETE FROM refresh_tokens WHERE local_id = $id AND rowid NOT IN (
                SELECT rowid FROM refresh_tokens WHERE local_id = $id ORDER BY rowid DESC LIMIT $keep);
            """, ("$h", tokenHash), ("$id", localId), ("$g", generation), ("$now", now), ("$keep", keep));
        tx.Commit();
    }

    /// <summary>The account id and generation a refresh token digest was issued for, or null.</summary>
    public (string LocalId, long Generation)? FindRefreshToken(string tokenHash)
    {
        using var db = Open();
        using var cmd = Command(db, "SELECT local_id, token_generation FROM refresh_tokens WHERE token_hash = $h", ("$h", tokenHash));
        using var r = cmd.ExecuteReader();
        return r.Read() ? (r.GetString(0), r.GetInt64(1)) : null;
    }

    /// <summary>Stores an out-of-band code's digest.</summary>
    public void AddOobCode(string codeHash, string kind, string localId, string email, long expiresAt)
    {
        using var db = Open();
        Execute(db, """
            INSERT INTO oob_codes (code_hash, kind, local_id, email, expires_at) VALUES ($h, $k, $id, $e, $x)
            """, ("$h", codeHash), ("$k", kind), ("$id", localId), ("$e", email), ("$x", expiresAt));
    }

    /// <summary>
    /// Removes a code of the given kind and returns what it stood for; null when there is none (never issued,
    /// of another kind, or already used). One statement, so two concurrent uses cannot both succeed.
    /// </summary>
    public OobCodeUse? TakeOobCode(string codeHash, string kind)
    {
        using var db = Open();
        using var cmd = Command(db, """
            DELETE FROM oob_codes WHERE code_hash = $h AND kind = $k RETURNING local_id, email, expires_at
            """, ("$h", codeHash), ("$k", kind));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new OobCodeUse(r.GetString(0), r.GetString(1), r.GetInt64(2)) : null;
    }

    /// <summary>What a code of the given kind stands for, without using it up; null when there is none.</summary>
    public OobCodeUse? PeekOobCode(string codeHash, string kind)
    {
        using var db = Open();
        using var cmd = Command(db, "SELECT local_id, email, expires_at FROM oob_codes WHERE code_hash = $h AND kind = $k",
            ("$h", codeHash), ("$k", kind));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new OobCodeUse(r.GetString(0), r.GetString(1), r.GetInt64(2)) : null;
    }

    /// <summary>
    /// Puts a mail in the mailbox and returns it with its number; mails sent at <paramref name="forgetBefore"/>
    /// or earlier, whose codes have all expired, leave the mailbox on the way.
    /// </summary>
    public IdentityMail AddMail(string to, string subject, string kind, string link, string text, long now, long forgetBefore)
    {
        using var db = Open();
        Execute(db, "DELETE FROM mails WHERE sent_at <= $old", ("$old", forgetBefore));
        using var cmd = Command(db, """
            INSERT INTO mails (recipient, subject, kind, link, body, sent_at) VALUES ($to, $s, $k, $l, $b, $now) RETURNING id
            """, ("$to", to), ("$s", subject), ("$k", kind), ("$l", link), ("$b", text), ("$now", now));
        var id = (long)cmd.ExecuteScalar()!;
        return new IdentityMail(id, to, subject, kind, link, text, now);
    }

    /// <summary>Digests of the out-of-band codes still usable at <paramref name="now"/> (not used, not expired).</summary>
    public HashSet<string> UsableCodeDigests(long now)
    {
        using var db = Open();
        using var cmd = Command(db, "SELECT code_hash FROM oob_codes WHERE expires_at > $now", ("$now", now));
        using var r = cmd.ExecuteReader();
        var digests = new HashSet<string>(StringComparer.Ordinal);
        while (r.Read())
            digests.Add(r.GetString(0));
        return digests;
    }

    /// <summary>The mailbox, oldest first; only the mails to <paramref name="to"/> when given.</summary>
    public IReadOnlyList<IdentityMail> ListMails(string? to)
    {
        using var db = Open();
        using var cmd = Command(db, """
            SELECT id, recipient, subject, kind, link, body, sent_at FROM mails
            WHERE $to IS NULL OR recipient = $to ORDER BY id
            """, ("$to", to));
        using var r = cmd.ExecuteReader();
        var mails = new List<IdentityMail>();
        while (r.Read())
            mails.Add(new IdentityMail(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetInt64(6)));
        return mails;
    }

    /// <summary>
    /// Counts one sign-in attempt against each subject (scope, subject, limit) unless one of them already has
    /// <c>limit</c> attempts after <paramref name="since"/>: the check and the count are one write transaction,
    /// so parallel attempts cannot all pass the check before any is counted. Returns the row ids of the counted
    /// attempts, or the index of the first subject over its limit. Records from <paramref name="since"/> or
    /// earlier are dropped on the way.
    /// </summary>
    public (long[]? Counted, int Refused) CountAttempt(IReadOnlyList<(string Scope, string Subject, int Limit)> subjects, long now, long since)
    {
        using var db = Open();
        using var tx = db.BeginTransaction(deferred: false);
        Execute(db, "DELETE FROM sign_in_failures WHERE at <= $old", ("$old", since));
        for (var i = 0; i < subjects.Count; i++)
        {
            var (scope, subject, limit) = subjects[i];
            using var count = Command(db, "SELECT COUNT(*) FROM sign_in_failures WHERE scope = $s AND subject = $v AND at > $since",
                ("$s", scope), ("$v", subject), ("$since", since));
            if ((long)count.ExecuteScalar()! >= limit)
            {
                tx.Rollback();
                return (null, i);
            }
        }
        var ids = new long[subjects.Count];
        for (var i = 0; i < subjects.Count; i++)
        {
            using var insert = Command(db, "INSERT INTO sign_in_failures (scope, subject, at) VALUES ($s, $v, $now) RETURNING rowid",
                ("$s", subjects[i].Scope), ("$v", subjects[i].Subject), ("$now", now));
            ids[i] = (long)insert.ExecuteScalar()!;
        }
        tx.Commit();
        return (ids, -1);
    }

    /// <summary>Takes back counted attempts (they turned out to be right passwords).</summary>
    public void UncountAttempts(IEnumerable<long> rowIds)
    {
        using var db = Open();
        foreach (var id in rowIds)
            Execute(db, "DELETE FROM sign_in_failures WHERE rowid = $id", ("$id", id));
    }

    /// <summary>Forgets the failed sign-ins of a subject.</summary>
    public void ClearFailures(string scope, string subject)
    {
        using var db = Open();
        Execute(db, "DELETE FROM sign_in_failures WHERE scope = $s AND subject = $v", ("$s", scope), ("$v", subject));
    }

    /// <summary>Whether the database answers.</summary>
    public bool Ping()
    {
        using var db = Open();
        using var cmd = Command(db, "SELECT 1");
        return (long)cmd.ExecuteScalar()! == 1;
    }

    private SqliteConnection Open()
    {
        var db = new SqliteConnection(_connectionString);
        db.Open();
        return db;
    }

    private static SqliteCommand Command(SqliteConnection db, string sql, params (string Name, object? Value)[] parameters)
    {
        var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters)
            cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    private static void Execute(SqliteConnection db, string sql, params (string Name, object? Value)[] parameters)
    {
        using var cmd = Command(db, sql, parameters);
        cmd.ExecuteNonQuery();
    }
}
