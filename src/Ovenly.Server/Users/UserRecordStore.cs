using Microsoft.Data.Sqlite;
using Ovenly.Server.Storage;

namespace Ovenly.Server.Users;

/// <summary>
/// The server's user records (name, e-mail, postcode, measuring preference, verification stamp), keyed by the
/// identity service's user id, and each user's survey answers. Every statement binds its values as parameters.
/// </summary>
public sealed class UserRecordStore(SqliteDatabase database, TimeProvider clock) : IUserRecordStore
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS user_record (userid TEXT PRIMARY KEY, username TEXT NOT NULL, email TEXT NOT NULL,
            postcode TEXT NOT NULL, measuring INTEGER NOT NULL, verified INTEGER NOT NULL DEFAULT 0,
            verifieddate TEXT NOT NULL DEFAULT '000000000000', created TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS survey (userid TEXT PRIMARY KEY REFERENCES user_record(userid) ON DELETE CASCADE,
            comment TEXT NOT NULL, recipes INTEGER NOT NULL, shoppinglist INTEGER NOT NULL, easeofuse INTEGER NOT NULL,
            layout INTEGER NOT NULL, price INTEGER NOT NULL, updated TEXT NOT NULL);
        """;

    /// <summary>Creates the tables when missing.</summary>
    public void EnsureCreated() => database.ExecuteScript(Schema);

    /// <summary>The current stamp.</summary>
    public string Now() => Stamp.Of(clock.GetUtcNow());

    /// <summary>Registers a user, or updates the details of one registered before (the verification stays).</summary>
    public void Register(string userid, string username, string email, string postcode, int measuring)
    {
        using var c = database.Open();
        Execute(c, """
            INSERT INTO user_record (userid, username, email, postcode, measuring, created)
            VALUES ($id, $name, $email, $postcode, $measuring, $now)
            ON CONFLICT (userid) DO UPDATE SET username = excluded.username, email = excluded.email,
                postcode = excluded.postcode, measuring = excluded.measuring
            """, ("$id", userid), ("$name", username), ("$email", email), ("$postcode", postcode), ("$measuring", measuring), ("$now", Now()));
    }

    /// <summary>A user's record, or null.</summary>
    public appUser? Find(string userid)
    {
        using var c = database.Open();
        using var command = Command(c, "SELECT username, postcode, measuring, verified, verifieddate FROM user_record WHERE userid = $id", ("$id", userid));
        using var r = command.ExecuteReader();
        return r.Read()
            ? new appUser { username = r.GetString(0), postcode = r.GetString(1), measuring = r.GetInt32(2), verified = r.GetInt32(3), verifieddate = r.GetString(4) }
            : null;
    }

    /// <summary>Deletes a user and their survey; false when there was no such user.</summary>
    public bool Delete(string userid)
    {
        using var c = database.Open();
        return Execute(c, "DELETE FROM user_record WHERE userid = $id", ("$id", userid)) == 1;
    }

    /// <summary>Marks a user verified, stamping the first verification only; the stored stamp, or null for no such user.</summary>
    public string? MarkVerified(string userid)
    {
        using var c = database.Open();
        Execute(c, "UPDATE user_record SET verified = 1, verifieddate = $now WHERE userid = $id AND verifieddate = $none",
            ("$id", userid), ("$now", Now()), ("$none", Stamp.None));
        using var command = Command(c, "SELECT verifieddate FROM user_record WHERE userid = $id", ("$id", userid));
        return command.ExecuteScalar() as string;
    }

    /// <summary>A user's survey: the stored answers, all 0 when they have given none, null for no such user.</summary>
    public surveyMap? Survey(string userid)
    {
        using var c = database.Open();
        using var command = Command(c, """
            SELECT s.comment, s.recipes, s.shoppinglist, s.easeofuse, s.layout, s.price, u.userid
            FROM user_record u LEFT JOIN survey s ON s.userid = u.userid WHERE u.userid = $id
            """, ("$id", userid));
        using var r = command.ExecuteReader();
        if (!r.Read())
            return null;
        if (r.IsDBNull(0))
            return new surveyMap { userid = userid };
        return new surveyMap
        {
            userid = userid, comment = r.GetString(0), recipes = r.GetInt32(1), shoppinglist = r.GetInt32(2),
            easeofuse = r.GetInt32(3), layout = r.GetInt32(4), price = r.GetInt32(5),
        };
    }

    /// <summary>Stores a user's survey answers; false when there is no such user.</summary>
    public bool SaveSurvey(surveyMap survey)
    {
        using var c = database.Open();
        return Execute(c, """
            INSERT INTO survey (userid, comment, recipes, shoppinglist, easeofuse, layout, price, updated)
            SELECT userid, $comment, $recipes, $shopping, $ease, $layout, $price, $now FROM user_record WHERE userid = $id
            ON CONFLICT (userid) DO UPDATE SET comment = excluded.comment, recipes = excluded.recipes,
                shoppinglist = excluded.shoppinglist, easeofuse = excluded.easeofuse, layout = excluded.layout,
                price = excluded.price, updated = excluded.updated
            """, ("$id", survey.userid), ("$comment", survey.comment), ("$recipes", survey.recipes), ("$shopping", survey.shoppinglist),
            ("$ease", survey.easeofuse), ("$layout", survey.layout), ("$price", survey.price), ("$now", Now())) == 1;
    }

    private static SqliteCommand Command(SqliteConnection c, string sql, params (string Name, object Value)[] parameters)
    {
        var command = c.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value);
        return command;
    }

    private static int Execute(SqliteConnection c, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = Command(c, sql, parameters);
        return command.ExecuteNonQuery();
    }
}
