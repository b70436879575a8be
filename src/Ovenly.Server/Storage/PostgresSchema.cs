using Npgsql;

namespace Ovenly.Server.Storage;

/// <summary>
/// Creates and migrates a part of the shared schema at start. Each part ("identity", …) has its numbered steps;
/// schema_version records how far a part got. Instances starting at once take turns under an advisory lock, so
/// no step runs twice.
/// </summary>
public static class PostgresSchema
{
    /// <summary>Runs the steps of <paramref name="part"/> past its recorded version, each in its own transaction.</summary>
    public static void Migrate(NpgsqlDataSource source, string part, IReadOnlyList<string> steps)
    {
        using var db = source.OpenConnection();
        Execute(db, null, "SELECT pg_advisory_lock(hashtext('ovenly-schema'))");
        try
        {
            Execute(db, null, "CREATE TABLE IF NOT EXISTS schema_version (part TEXT PRIMARY KEY, version INTEGER NOT NULL)");
            using var read = new NpgsqlCommand("SELECT version FROM schema_version WHERE part = @part", db);
            read.Parameters.AddWithValue("part", part);
            var current = read.ExecuteScalar() is int v ? v : 0;
            for (var step = current; step < steps.Count; step++)
            {
                using var tx = db.BeginTransaction();
                Execute(db, tx, steps[step]);
                using var record = new NpgsqlCommand("""
                    INSERT INTO schema_version (part, version) VALUES (@part, @version)
                    ON CONFLICT (part) DO UPDATE SET version = EXCLUDED.version
                    """, db, tx);
                record.Parameters.AddWithValue("part", part);
                record.Parameters.AddWithValue("version", step + 1);
                record.ExecuteNonQuery();
                tx.Commit();
            }
        }
        finally
        {
            Execute(db, null, "SELECT pg_advisory_unlock(hashtext('ovenly-schema'))");
        }
    }

    private static void Execute(NpgsqlConnection db, NpgsqlTransaction? tx, string sql)
    {
        using var cmd = new NpgsqlCommand(sql, db, tx);
        cmd.ExecuteNonQuery();
    }
}
