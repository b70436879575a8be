using System.Data.Common;
using Npgsql;

namespace Ovenly.Server.Storage;

/// <summary>
/// One instance's pool of connections to the PostgreSQL database that several instances share
/// (<c>Ovenly:Database=postgres://…</c>). The stores of the catalogue, short links and push take their
/// connections from it; each part of the schema is brought up to date by <see cref="Migrate"/>.
/// </summary>
public sealed class SharedDatabase(DatabaseAddress address) : IStoreDatabase, IDisposable
{
    /// <summary>The pool.</summary>
    public NpgsqlDataSource Source { get; } = NpgsqlDataSource.Create(address.ConnectionString);

    /// <summary>The connection string (holds the password: never logged), for a listening connection of its own.</summary>
    public string ConnectionString { get; } = address.ConnectionString;

    /// <summary>"user@host:port/database", for the log.</summary>
    public string Description { get; } = address.Describe();

    public bool IsShared => true;

    public DbConnection OpenConnection() => Source.OpenConnection();

    /// <summary>Runs the steps of <paramref name="part"/> that this database has not had yet.</summary>
    public void Migrate(string part, IReadOnlyList<string> steps) => PostgresSchema.Migrate(Source, part, steps);

    public void Dispose() => Source.Dispose();
}
