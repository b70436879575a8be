/*
 * Keeps accounts, refresh tokens, out-of-band codes, mails, sign-in limits and the signing secret
 * in PostgreSQL tables that the constructor has migrated before any method can run. Single
 * statements go through Command, Execute and Bind on the pooled data source, while changes that
 * must land together go through InTransaction and the static Execute overload. Tokens and codes
 * arrive as digests and are looked up by them. CountAttempt is the most involved path: it may
 * sweep stale rows, makes the missing limit rows, then checks and counts in one statement,
 * retrying once if a row vanished. The only state changed in memory is the time of this instance's
 * last sweep; times are passed in by callers.
 */
using Npgsql;
using NpgsqlTypes;
using Ovenly.Server.Storage;

namespace Ovenly.Server.Identity;

/// <summary>
/// The identity data of several server instances in one PostgreSQL database: the same tables as
/// <see cref="IdentityStore"/>, plus the signing secret every instance shares. Every statement binds its
/// values. Sign-in limits are one row per subject holding its recent attempts; a limit is checked and an
/// attempt recorded by one statement that locks the subjects' rows, so instances cannot race past it.
/// </summary>
public sealed class PostgresIdentityStore : IIdentityStore
{
    /// <summary>
    /// Order matters: the second step alters identity_sign_in_limits, which the first one creates.
    /// In that table attempt_ids and attempt_times are parallel arrays, entry n of one belonging to
    /// entry n of the other, so each statement that changes one must change the other alike. No
    /// table declares a foreign key, so deleting an account cascades to nothing by itself.
    /// </summary>
    private static readonly string[] Steps =
    [
        """
        CREATE TABLE identity_accounts (
            local_id TEXT PRIMARY KEY,
            email TEXT NOT NULL UNIQUE,
            password_hash TEXT NOT NULL,
            display_name TEXT NOT NULL DEFAULT '',
            email_verified BOOLEAN NOT NULL DEFAULT FALSE,
            token_generation BIGINT NOT NULL DEFAULT 0,
            created_at BIGINT NOT NULL,
            last_login_at BIGINT NOT NULL);
        CREATE TABLE identity_refresh_tokens (
            id BIGSERIAL PRIMARY KEY,
            token_hash TEXT NOT NULL UNIQUE,
            local_id TEXT NOT NULL,
            token_generation BIGINT NOT NULL,
            created_at BIGINT NOT NULL);
        CREATE INDEX identity_refresh_tokens_by_account ON identity_refresh_tokens(local_id, id);
        CREATE TABLE identity_oob_codes (
            code_hash TEXT PRIMARY KEY,
            kind TEXT NOT NULL,
            local_id TEXT NOT NULL,
            email TEXT NOT NULL,
            expires_at BIGINT NOT NULL);
        CREATE INDEX identity_oob_codes_by_account ON identity_oob_codes(local_id);
        CREATE TABLE identity_mails (
            id BIGSERIAL PRIMARY KEY,
            recipient TEXT NOT NULL,
            subject TEXT NOT NULL,
            kind TEXT NOT NULL,
            link TEXT NOT NULL,
            body TEXT NOT NULL,
            sent_at BIGINT NOT NULL);
        CREATE TABLE identity_sign_in_limits (
            scope TEXT NOT NULL,
            subject TEXT NOT NULL,
            attempt_ids BIGINT[] NOT NULL DEFAULT '{}',
            attempt_times BIGINT[] NOT NULL DEFAULT '{}',
            PRIMARY KEY (scope, subject));
        CREATE SEQUENCE identity_sign_in_attempt_ids;
        CREATE TABLE identity_secret (
            id INTEGER PRIMARY KEY CHECK (id = 1),
            secret BYTEA NOT NULL);
        """,
        // When a limit row was last made, counted on or cleared: rows untouched for a whole window and without
        // a recent attempt are swept away, so the table holds only the subjects of the last window.
        """
        ALTER TABLE identity_sign_in_limits ADD COLUMN touched BIGINT NOT NULL DEFAULT 0;
        CREATE INDEX identity_sign_in_limits_by_touch ON identity_sign_in_limits(touched);
        """,
    ];

    /// <summary>How often (by the identity clock, in milliseconds) one instance sweeps the stale limit rows.</summary>
    private const long SweepEvery = 60_000;

    /// <summary>
    /// Half of long.MinValue lets the first CountAttempt sweep at once. With long.MinValue itself,
    /// now - swept would overflow to a negative number for any now of zero or more, and the sweep
    /// would never become due. Threads share the field, so it is read and written through
    /// Interlocked.
    /// </summary>
    private long _sweptAt = long.MinValue / 2;

    private readonly NpgsqlDataSource _source;

    /// <summary>Works through the instance's pool of the shared database and brings the schema up to date.</summary>
    public PostgresIdentityStore(SharedDatabase database)
    {
        _source = database.Source;
        database.Migrate("identity", Steps);
    }

    /// <summary>The secret ID tokens are signed with: the first instance's <paramref name="create"/>, then everyone's.</summary>
    public byte[] SigningSecret(Func<byte[]> create)
    {
        // The CHECK on id allows a single row, so of several instances starting together one
        // insert wins and the others do nothing. The secret is then read back instead of returning
        // the local one, because only the stored value is common to all instances. The create
        // function runs on every call, and its result is dropped when a secret already exists.
        Execute("INSERT INTO identity_secret (id, secret) VALUES (1, @s) ON CONFLICT (id) DO NOTHING", ("s", create()));
        using var cmd = Command("SELECT secret FROM identity_secret WHERE id = 1");
        return (byte[])cmd.ExecuteScalar()!;
    }

    /// <summary>
    /// ON CONFLICT names no column, so a taken local_id and a taken email both insert zero rows and
    /// give false instead of an exception. The unique constraints decide, which means two
    /// simultaneous registrations of one email cannot both succeed.
    /// </summary>
    public bool CreateAccount(string localId, string email, string passwordHash, long now) =>
        Execute("""
            INSERT INTO identity_accounts (local_id, email, password_hash, created_at, last_login_at)
            VALUES (@id, @email, @hash, @now, @now) ON CONFLICT DO NOTHING
            """, ("id", localId), ("email", email), ("hash", passwordHash), ("now", now)) == 1;

    public IdentityAccount? FindByEmail(string email) => FindAccount("email = @v", email);

    public IdentityAccount? FindById(string localId) => FindAccount("local_id = @v", localId);

    private IdentityAccount? FindAccount(string condition, string value)
    {
        using var cmd = Command($"""
            SELECT local_id, email, password_hash, display_name, email_verified, token_generation, created_at, last_login_at
            FROM identity_accounts WHERE {condition}
            """, ("v", value));
        using var r = cmd.ExecuteReader();
        if (!r.Read())
            return null;
        // Columns are read by position, so the SELECT list and these indexes must change together.
        return new IdentityAccount(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3),
            r.GetBoolean(4), r.GetInt64(5), r.GetInt64(6), r.GetInt64(7));
    }

    /// <summary>
    /// A null newPasswordHash keeps the stored hash through COALESCE. An unknown localId updates no
    /// row and raises no error.
    /// </summary>
    public void RecordLogin(string localId, long now, string? newPasswordHash) =>
        Execute("UPDATE identity_accounts SET last_login_at = @now, password_hash = COALESCE(@hash, password_hash) WHERE local_id = @id",
            ("id", localId), ("now", now), ("hash", Text(newPasswordHash)));

    public void SetDisplayName(string localId, string displayName) =>
        Execute("UPDATE identity_accounts SET display_name = @name WHERE local_id = @id", ("id", localId), ("name", displayName));

    public void MarkEmailVerified(string localId) =>
        Execute("UPDATE identity_accounts SET email_verified = TRUE WHERE local_id = @id", ("id", localId));

    /// <summary>
    /// Raising the generation leaves refresh token rows in place but makes them recognisable as
    /// old: a token stored with generation 3 still says 3 when the account moves to 4. Both changes
    /// commit together, so no pending reset code outlives the password it was meant to replace.
    /// Codes of the other kind remain.
    /// </summary>
    public void ChangePassword(string localId, string passwordHash) =>
        InTransaction((db, tx) =>
        {
            Execute(db, tx, "UPDATE identity_accounts SET password_hash = @hash, token_generation = token_generation + 1 WHERE local_id = @id",
                ("id", localId), ("hash", passwordHash));
            Execute(db, tx, "DELETE FROM identity_oob_codes WHERE local_id = @id AND kind = @reset", ("id", localId), ("reset", OobKinds.PasswordReset));
        });

    public void DeleteAccount(string localId) =>
        InTransaction((db, tx) =>
        {
            Execute(db, tx, "DELETE FROM identity_refresh_tokens WHERE local_id = @id", ("id", localId));
            Execute(db, tx, "DELETE FROM identity_oob_codes WHERE local_id = @id", ("id", localId));
            Execute(db, tx, "DELETE FROM identity_accounts WHERE local_id = @id", ("id", localId));
        });

    /// <summary>
    /// The insert comes first so that the new row has its id when the trim picks the newest ones.
    /// With keep = 2 and rows 5 and 6 present, adding row 7 deletes row 5. The default keep in
    /// effect trims nothing, while 0 would delete the token just added.
    /// </summary>
    public void AddRefreshToken(string tokenHash, string localId, long generation, long now, int keep = int.MaxValue) =>
        InTransaction((db, tx) =>
        {
            Execute(db, tx, "INSERT INTO identity_refresh_tokens (token_hash, local_id, token_generation, created_at) VALUES (@h, @id, @g, @now)",
                ("h", tokenHash), ("id", localId), ("g", generation), ("now", now));
            Execute(db, tx, """
                DELETE FROM identity_refresh_tokens WHERE local_id = @id AND id NOT IN (
                    SELECT id FROM identity_refresh_tokens WHERE local_id = @id ORDER BY id DESC LIMIT @keep)
                """, ("id", localId), ("keep", (long)keep));
        });

    /// <summary>
    /// The generation returned is the one stored with the token, not the account's current one;
    /// comparing the two is left to the caller.
    /// </summary>
    public (string LocalId, long Generation)? FindRefreshToken(string tokenHash)
    {
        using var cmd = Command("SELECT local_id, token_generation FROM identity_refresh_tokens WHERE token_hash = @h", ("h", tokenHash));
        using var r = cmd.ExecuteReader();
        return r.Read() ? (r.GetString(0), r.GetInt64(1)) : null;
    }

    public void AddOobCode(string codeHash, string kind, string localId, string email, long expiresAt) =>
        Execute("INSERT INTO identity_oob_codes (code_hash, kind, local_id, email, expires_at) VALUES (@h, @k, @id, @e, @x)",
            ("h", codeHash), ("k", kind), ("id", localId), ("e", email), ("x", expiresAt));

    /// <summary>
    /// DELETE with RETURNING finds and consumes the code in one statement, so of two simultaneous
    /// uses only one gets the row and the other gets null. Expiry is not checked here: an expired
    /// code is consumed and returned too, and the caller must look at ExpiresAt. A wrong kind
    /// matches nothing and leaves the code usable.
    /// </summary>
    public OobCodeUse? TakeOobCode(string codeHash, string kind) =>
        ReadCode("DELETE FROM identity_oob_codes WHERE code_hash = @h AND kind = @k RETURNING local_id, email, expires_at", codeHash, kind);

    /// <summary>
    /// Reads the same row as TakeOobCode but leaves it in place, so a later take can still succeed.
    /// Expired codes are returned here as well.
    /// </summary>
    public OobCodeUse? PeekOobCode(string codeHash, string kind) =>
        ReadCode("SELECT local_id, email, expires_at FROM identity_oob_codes WHERE code_hash = @h AND kind = @k", codeHash, kind);

    private OobCodeUse? ReadCode(string sql, string codeHash, string kind)
    {
        using var cmd = Command(sql, ("h", codeHash), ("k", kind));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new OobCodeUse(r.GetString(0), r.GetString(1), r.GetInt64(2)) : null;
    }

    /// <summary>
    /// Old mails are dropped only when a new one is added, the boundary included: a mail sent
    /// exactly at forgetBefore goes. The id comes from the database, so later mails sort after
    /// earlier ones in ListMails.
    /// </summary>
    public IdentityMail AddMail(string to, string subject, string kind, string link, string text, long now, long forgetBefore)
    {
        Execute("DELETE FROM identity_mails WHERE sent_at <= @old", ("old", forgetBefore));
        using var cmd = Command("""
            INSERT INTO identity_mails (recipient, subject, kind, link, body, sent_at) VALUES (@to, @s, @k, @l, @b, @now) RETURNING id
            """, ("to", to), ("s", subject), ("k", kind), ("l", link), ("b", text), ("now", now));
        var id = (long)cmd.ExecuteScalar()!;
        return new IdentityMail(id, to, subject, kind, link, text, now);
    }

    /// <summary>
    /// The comparison is strict, so a code whose expires_at equals now is already left out.
    /// MailboxPages matches these digests against IdentityTokens.Digest to decide which links to
    /// show.
    /// </summary>
    public HashSet<string> UsableCodeDigests(long now)
    {
        using var cmd = Command("SELECT code_hash FROM identity_oob_codes WHERE expires_at > @now", ("now", now));
        using var r = cmd.ExecuteReader();
        var digests = new HashSet<string>(StringComparer.Ordinal);
        while (r.Read())
            digests.Add(r.GetString(0));
        return digests;
    }

    public IReadOnlyList<IdentityMail> ListMails(string? to)
    {
        // The cast to text gives the parameter a type even when it is null, in which case every
        // mail is returned. A recipient must match exactly as stored. Ordering by id gives oldest
        // first, which MailboxPages relies on when it walks the list backwards.
        using var cmd = Command("""
            SELECT id, recipient, subject, kind, link, body, sent_at FROM identity_mails
            WHERE @to::text IS NULL OR recipient = @to::text ORDER BY id
            """, ("to", Text(to)));
        using var r = cmd.ExecuteReader();
        var mails = new List<IdentityMail>();
        while (r.Read())
            mails.Add(new IdentityMail(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetInt64(6)));
        return mails;
    }

    /// <summary>
    /// The check and the count are one statement: it locks the subjects' rows (in one order, so two attempts
    /// never wait on each other crosswise), drops their attempts from <paramref name="since"/> or earlier, and
    /// appends a new attempt to every row only when none is at its limit. A second instance's statement waits
    /// on the locks and then sees the first one's attempts. The rows are made beforehand, outside the check.
    /// </summary>
    public (long[]? Counted, int Refused) CountAttempt(IReadOnlyList<(string Scope, string Subject, int Limit)> subjects, long now, long since)
    {
        var swept = Interlocked.Read(ref _sweptAt);
        // Of several threads that find the sweep due, only the one whose exchange succeeds runs
        // it. With a last sweep at 100,000, a call at 159,999 skips it and one at 160,000 sweeps.
        if (now - swept >= SweepEvery && Interlocked.CompareExchange(ref _sweptAt, now, swept) == swept)
            SweepLimits(since);
        // A sweep of another instance may take a row between its making and the count: make it again, once.
        return TryCountAttempt(subjects, now, since) ?? TryCountAttempt(subjects, now, since)
            ?? throw new InvalidOperationException("A sign-in limit row went missing while an attempt was counted.");
    }

    /// <summary>Deletes the limit rows untouched since <paramref name="since"/> that hold no attempt after it; answers how many went.</summary>
    public int SweepLimits(long since) =>
        Execute("""
            DELETE FROM identity_sign_in_limits
            WHERE touched <= @since AND (cardinality(attempt_times) = 0 OR attempt_times[cardinality(attempt_times)] <= @since)
            """, ("since", since));

    /// <summary>
    /// Gives the new attempt ids and -1 when counted, null and the zero-based index of the first
    /// subject at its limit when refused, or null as a whole when a row was missing. The scope and
    /// subject pairs must be distinct: a repeated pair updates its row once, yields too few ids and
    /// ends in the caller's exception.
    /// </summary>
    private (long[]? Counted, int Refused)? TryCountAttempt(IReadOnlyList<(string Scope, string Subject, int Limit)> subjects, long now, long since)
    {
        var scopes = subjects.Select(s => s.Scope).ToArray();
        var names = subjects.Select(s => s.Subject).ToArray();
        var limits = subjects.Select(s => s.Limit).ToArray();
        // FOR UPDATE can lock only rows that exist, so missing ones are inserted and committed
        // before the check. They start with touched set to now, which keeps a sweep from treating
        // them as stale at once.
        Execute("""
            INSERT INTO identity_sign_in_limits (scope, subject, touched)
            SELECT s, v, @now FROM unnest(@scopes::text[], @subjects::text[]) AS u(s, v) ON CONFLICT DO NOTHING
            """, ("scopes", scopes), ("subjects", names), ("now", now));
        // Ids and times are filtered alike and both ordered by id, so they stay paired. With since
        // = 1000, times 900, 1000 and 1500 shrink to 1500 alone; under a limit of 2 that leaves
        // room for one more. A single subject at its limit makes fresh empty, so no row is
        // updated, not even to drop old attempts. The final SELECT always yields one row.
        using var cmd = Command("""
            WITH wanted AS (
                SELECT * FROM unnest(@scopes::text[], @subjects::text[], @limits::int[]) WITH ORDINALITY AS w(scope, subject, lim, ord)),
            locked AS (
                SELECT l.scope, l.subject, l.attempt_ids, l.attempt_times FROM identity_sign_in_limits l
                WHERE (l.scope, l.subject) IN (SELECT scope, subject FROM wanted)
                ORDER BY l.scope, l.subject FOR UPDATE),
            recent AS (
                SELECT k.scope, k.subject, w.lim, w.ord,
                    ARRAY(SELECT u.i FROM unnest(k.attempt_ids, k.attempt_times) AS u(i, t) WHERE u.t > @since ORDER BY u.i) AS ids,
                    ARRAY(SELECT u.t FROM unnest(k.attempt_ids, k.attempt_times) AS u(i, t) WHERE u.t > @since ORDER BY u.i) AS times
                FROM locked k JOIN wanted w ON w.scope = k.scope AND w.subject = k.subject),
            refused AS (SELECT min(ord) AS ord FROM recent WHERE cardinality(ids) >= lim),
            fresh AS (
                SELECT r.*, nextval('identity_sign_in_attempt_ids') AS id FROM recent r WHERE NOT EXISTS (SELECT 1 FROM refused WHERE ord IS NOT NULL)),
            counted AS (
                UPDATE identity_sign_in_limits l SET attempt_ids = f.ids || f.id, attempt_times = f.times || @now::bigint, touched = @now
                FROM fresh f WHERE l.scope = f.scope AND l.subject = f.subject
                RETURNING f.ord, f.id)
            SELECT (SELECT ord FROM refused), (SELECT array_agg(id ORDER BY ord) FROM counted)
            """, ("scopes", scopes), ("subjects", names), ("limits", limits), ("since", since), ("now", now));
        using var r = cmd.ExecuteReader();
        r.Read();
        // WITH ORDINALITY counts from 1, hence the subtraction: limits of 5 and 20 against 5 and 3
        // recent attempts give ord 1, reported as index 0.
        if (!r.IsDBNull(0))
            return (null, (int)(r.GetInt64(0) - 1));
        var ids = r.IsDBNull(1) ? [] : r.GetFieldValue<long[]>(1);
        if (ids.Length == subjects.Count)
            return (ids, -1);
        // Fewer ids than subjects means a row was gone, yet the remaining rows have been counted.
        // Closing the reader finishes that statement and releases its connection before the next
        // one needs its own; withdrawing the partial count keeps the retry from counting those
        // subjects twice.
        r.Close();
        UncountAttempts(ids);
        return null;
    }

    /// <summary>
    /// Ids come from one sequence shared by all subjects, so an id identifies an attempt without
    /// its scope or subject. Ids already dropped or cleared simply match nothing.
    /// </summary>
    public void UncountAttempts(IEnumerable<long> rowIds)
    {
        var ids = rowIds.ToArray();
        if (ids.Length == 0)
            return;
        // Both expressions read the row as it was before the update and use the same filter and
        // order, which keeps the two arrays parallel.
        Execute("""
            UPDATE identity_sign_in_limits l SET
                attempt_ids = ARRAY(SELECT u.i FROM unnest(l.attempt_ids, l.attempt_times) AS u(i, t) WHERE u.i <> ALL(@ids) ORDER BY u.i),
                attempt_times = ARRAY(SELECT u.t FROM unnest(l.attempt_ids, l.attempt_times) AS u(i, t) WHERE u.i <> ALL(@ids) ORDER BY u.i)
            WHERE l.attempt_ids && @ids
            """, ("ids", ids));
    }

    /// <summary>
    /// Empties the arrays but keeps the row, so the next attempt finds it to lock; SweepLimits can
    /// remove it later.
    /// </summary>
    public void ClearFailures(string scope, string subject) =>
        Execute("UPDATE identity_sign_in_limits SET attempt_ids = '{}', attempt_times = '{}' WHERE scope = @s AND subject = @v",
            ("s", scope), ("v", subject));

    /// <summary>
    /// Database and connection errors reported as NpgsqlException become false; other exceptions
    /// reach the caller.
    /// </summary>
    public bool Ping()
    {
        try
        {
            using var cmd = Command("SELECT 1");
            return (int)cmd.ExecuteScalar()! == 1;
        }
        catch (NpgsqlException)
        {
            return false;
        }
    }

    /// <summary>
    /// A bare DBNull carries no type, so null is wrapped in a parameter marked as text. It has no
    /// name yet; Bind supplies it.
    /// </summary>
    private static object Text(string? value) => value is null ? new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Text, Value = DBNull.Value } : value;

    /// <summary>
    /// The caller disposes the command. Each one takes its own connection from the pool when
    /// executed, so two of them never share a transaction.
    /// </summary>
    private NpgsqlCommand Command(string sql, params (string Name, object? Value)[] parameters)
    {
        var cmd = _source.CreateCommand(sql);
        Bind(cmd, parameters);
        return cmd;
    }

    private int Execute(string sql, params (string Name, object? Value)[] parameters)
    {
        using var cmd = Command(sql, parameters);
        return cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Work inside InTransaction must use this overload; the other one would run on a separate
    /// connection, outside the transaction.
    /// </summary>
    private static int Execute(NpgsqlConnection db, NpgsqlTransaction tx, string sql, params (string Name, object? Value)[] parameters)
    {
        using var cmd = new NpgsqlCommand(sql, db, tx);
        Bind(cmd, parameters);
        return cmd.ExecuteNonQuery();
    }

    private static void Bind(NpgsqlCommand cmd, (string Name, object? Value)[] parameters)
    {
        foreach (var (name, value) in parameters)
        {
            if (value is NpgsqlParameter typed)
            {
                typed.ParameterName = name;
                cmd.Parameters.Add(typed);
            }
            else
            {
                cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
            }
        }
    }

    /// <summary>
    /// Commit is reached only if the work returns. An exception disposes the transaction
    /// uncommitted, which rolls it back, and then passes on to the caller.
    /// </summary>
    private void InTransaction(Action<NpgsqlConnection, NpgsqlTransaction> work)
    {
        using var db = _source.OpenConnection();
        using var tx = db.BeginTransaction();
        work(db, tx);
        tx.Commit();
    }
}
