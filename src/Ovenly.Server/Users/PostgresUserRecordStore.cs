/*
 * Keeps user records and survey answers in PostgreSQL, drawing connections from a pool that it
 * shares with other stores. EnsureCreated has to run before the other database calls, since it
 * creates the tables they name. Each later operation is a single SQL statement, so it takes effect
 * whole or not at all, even when several instances work on the same user. Reads build their
 * command with Command and map the row by column position; most writes go through Execute, whose
 * row count tells whether the user exists.
 */
using Npgsql;
using Ovenly.Server.Storage;

namespace Ovenly.Server.Users;

/// <summary>The user records and survey answers of several server instances in one PostgreSQL database. Every statement binds its values.</summary>
public sealed class PostgresUserRecordStore(SharedDatabase database, TimeProvider clock) : IUserRecordStore
{
    /// <summary>
    /// A step's position is its version: with version 1 recorded, Migrate starts at index 1. Append
    /// new steps at the end, because an edited step does not run again where it is already
    /// recorded.
    /// </summary>
    private static readonly string[] Steps =
    [
        """
        CREATE TABLE user_record (userid TEXT PRIMARY KEY, username TEXT NOT NULL, email TEXT NOT NULL,
            postcode TEXT NOT NULL, measuring INTEGER NOT NULL, verified INTEGER NOT NULL DEFAULT 0,
            verifieddate TEXT NOT NULL DEFAULT '000000000000', created TEXT NOT NULL);
        CREATE TABLE survey (userid TEXT PRIMARY KEY REFERENCES user_record(userid) ON DELETE CASCADE,
            comment TEXT NOT NULL, recipes INTEGER NOT NULL, shoppinglist INTEGER NOT NULL, easeofuse INTEGER NOT NULL,
            layout INTEGER NOT NULL, price INTEGER NOT NULL, updated TEXT NOT NULL);
        """,
    ];

    /// <summary>
    /// The pool belongs to SharedDatabase, which disposes it; this class only borrows it.
    /// </summary>
    private readonly NpgsqlDataSource _source = database.Source;

    public void EnsureCreated() => PostgresSchema.Migrate(_source, "users", Steps);

    public string Now() => Stamp.Of(clock.GetUtcNow());

    public void Register(string userid, string username, string email, string postcode, int measuring) =>
        Execute("""
            INSERT INTO user_record (userid, username, email, postcode, measuring, created)
            VALUES (@id, @name, @email, @postcode, @measuring, @now)
            ON CONFLICT (userid) DO UPDATE SET username = excluded.username, email = excluded.email,
                postcode = excluded.postcode, measuring = excluded.measuring
            """, ("id", userid), ("name", username), ("email", email), ("postcode", postcode), ("measuring", measuring), ("now", Now()));

    public appUser? Find(string userid)
    {
        using var command = Command("SELECT username, postcode, measuring, verified, verifieddate FROM user_record WHERE userid = @id", ("id", userid));
        using var r = command.ExecuteReader();
        return r.Read()
            ? new appUser { username = r.GetString(0), postcode = r.GetString(1), measuring = r.GetInt32(2), verified = r.GetInt32(3), verifieddate = r.GetString(4) }
            : null;
    }

    /// <summary>
    /// The count is 0 or 1 because userid is the primary key; survey rows removed by the cascade
    /// are not counted.
    /// </summary>
    public bool Delete(string userid) => Execute("DELETE FROM user_record WHERE userid = @id", ("id", userid)) == 1;

    /// <summary>One statement: parallel verifications through different instances keep the first stamp.</summary>
    public string? MarkVerified(string userid)
    {
        // A parallel update waits for the row lock, then evaluates CASE on the committed row.
        // Calls at 12:00 and 12:05 therefore both return the 12:00 stamp.
        using var command = Command("""
            UPDATE user_record SET verified = 1,
                verifieddate = CASE WHEN verifieddate = @none THEN @now ELSE verifieddate END
            WHERE userid = @id RETURNING verifieddate
            """, ("id", userid), ("now", Now()), ("none", Stamp.None));
        return command.ExecuteScalar() as string;
    }

    public surveyMap? Survey(string userid)
    {
        // Starting from user_record separates two cases: no row means no such user, while a row
        // with empty survey columns means no answers yet.
        using var command = Command("""
            SELECT s.comment, s.recipes, s.shoppinglist, s.easeofuse, s.layout, s.price, u.userid
            FROM user_record u LEFT JOIN survey s ON s.userid = u.userid WHERE u.userid = @id
            """, ("id", userid));
        using var r = command.ExecuteReader();
        if (!r.Read())
            return null;
        // The comment column is NOT NULL, so a null here can only come from the unmatched join.
        if (r.IsDBNull(0))
            return new surveyMap { userid = userid };
        return new surveyMap
        {
            userid = userid, comment = r.GetString(0), recipes = r.GetInt32(1), shoppinglist = r.GetInt32(2),
            easeofuse = r.GetInt32(3), layout = r.GetInt32(4), price = r.GetInt32(5),
        };
    }

    /// <summary>
    /// Selecting from user_record yields no row for an unknown id, so the count is 0 and the
    /// foreign key is never violated.
    /// </summary>
    public bool SaveSurvey(surveyMap survey) =>
        Execute("""
            INSERT INTO survey (userid, comment, recipes, shoppinglist, easeofuse, layout, price, updated)
            SELECT userid, @comment, @recipes, @shopping, @ease, @layout, @price, @now FROM user_record WHERE userid = @id
            ON CONFLICT (userid) DO UPDATE SET comment = excluded.comment, recipes = excluded.recipes,
                shoppinglist = excluded.shoppinglist, easeofuse = excluded.easeofuse, layout = excluded.layout,
                price = excluded.price, updated = excluded.updated
            """, ("id", survey.userid), ("comment", survey.comment), ("recipes", survey.recipes), ("shopping", survey.shoppinglist),
            ("ease", survey.easeofuse), ("layout", survey.layout), ("price", survey.price), ("now", Now())) == 1;

    /// <summary>
    /// The caller disposes the command. Names are passed without the @ that marks them in the SQL.
    /// </summary>
    private NpgsqlCommand Command(string sql, params (string Name, object Value)[] parameters)
    {
        var command = _source.CreateCommand(sql);
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value);
        return command;
    }

    private int Execute(string sql, params (string Name, object Value)[] parameters)
    {
        using var command = Command(sql, parameters);
        return command.ExecuteNonQuery();
    }
}
