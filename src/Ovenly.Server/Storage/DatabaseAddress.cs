using Npgsql;

namespace Ovenly.Server.Storage;

/// <summary>
/// The shared database named by the "Ovenly:Database" setting, "postgres://user:password@host:port/database"
/// (user, password and port optional; "?sslmode=require" and the like pass through). Empty: every store stays
/// in SQLite in the data folder. The password is a secret: <see cref="Describe"/> leaves it out, and nothing
/// else here is ever logged.
/// </summary>
public sealed class DatabaseAddress
{
    private DatabaseAddress(string connectionString, string description)
    {
        ConnectionString = connectionString;
        _description = description;
    }

    private readonly string _description;

    /// <summary>The Npgsql connection string (holds the password).</summary>
    public string ConnectionString { get; }

    /// <summary>"user@host:port/database", for the log.</summary>
    public string Describe() => _description;

    /// <summary>The address in <paramref name="setting"/>; null when it is empty; throws for anything but a postgres address.</summary>
    public static DatabaseAddress? Parse(string? setting)
    {
        if (string.IsNullOrWhiteSpace(setting))
            return null;
        if (!Uri.TryCreate(setting.Trim(), UriKind.Absolute, out var uri) || uri.Scheme is not ("postgres" or "postgresql"))
            throw new InvalidOperationException("Ovenly:Database must be empty or a postgres://user:password@host:port/database address.");
        var database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/'));
        if (database.Length == 0 || uri.Host.Length == 0)
            throw new InvalidOperationException("Ovenly:Database names no host or no database.");
        var builder = new NpgsqlConnectionStringBuilder
        {
            Host = uri.Host,
            Port = uri.IsDefaultPort || uri.Port <= 0 ? 5432 : uri.Port,
            Database = database,
            // Statements are short; a pool of this size serves one instance's request threads.
            MaxPoolSize = 64,
        };
        var user = "";
        if (uri.UserInfo.Length > 0)
        {
            var colon = uri.UserInfo.IndexOf(':');
            user = Uri.UnescapeDataString(colon < 0 ? uri.UserInfo : uri.UserInfo[..colon]);
            builder.Username = user;
            if (colon >= 0)
                builder.Password = Uri.UnescapeDataString(uri.UserInfo[(colon + 1)..]);
        }
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=');
            if (eq <= 0)
                continue;
            var name = Uri.UnescapeDataString(pair[..eq]);
            if (name.Equals("password", StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException("Ovenly:Database carries the password before the host, not in the query.");
            builder[name] = Uri.UnescapeDataString(pair[(eq + 1)..]);
        }
        var who = user.Length > 0 ? user + "@" : "";
        return new DatabaseAddress(builder.ConnectionString, $"{who}{builder.Host}:{builder.Port}/{database}");
    }
}
