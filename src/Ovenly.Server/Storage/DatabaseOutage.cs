using Npgsql;

namespace Ovenly.Server.Storage;

/// <summary>
/// Tells a shared database that cannot be reached (down, restarting, gone, out of connections) from a fault of
/// the request or of this code: the first answers 503 with Retry-After, so a proxy or the app tries again.
/// </summary>
public static class DatabaseOutage
{
    /// <summary>Seconds a caller is asked to wait before trying again.</summary>
    public const int RetryAfterSeconds = 5;

    public static bool Is(Exception e) => e switch
    {
        PostgresException p => p.SqlState.StartsWith("08", StringComparison.Ordinal) // connection exception
            || p.SqlState.StartsWith("57P", StringComparison.Ordinal) // shutting down, cannot connect now
            || p.SqlState is "3D000" or "53300", // no such database; too many connections
        NpgsqlException => true, // the socket failed or timed out before the server answered
        _ => e.InnerException is { } inner && Is(inner),
    };
}
