using Microsoft.Extensions.Options;

namespace Ovenly.Server.Storage;

/// <summary>
/// Where this instance's stores keep their tables: SQLite files in the data folder (the default), or the
/// shared PostgreSQL database named by <c>Ovenly:Database</c>, one pool for every store of the instance.
/// </summary>
public sealed class StoreChoice : IDisposable
{
    private readonly ServerOptions _options;

    public StoreChoice(IOptions<ServerOptions> options, ILogger<StoreChoice> logger)
    {
        _options = options.Value;
        if (DatabaseAddress.Parse(_options.Database) is { } address)
        {
            Shared = new SharedDatabase(address);
            logger.LogInformation("Shared data in PostgreSQL at {Database}", address.Describe());
        }
    }

    /// <summary>The shared database; null where every store is a SQLite file.</summary>
    public SharedDatabase? Shared { get; }

    /// <summary>The shared database, or the SQLite file <paramref name="fileName"/> of the data folder.</summary>
    public IStoreDatabase For(string fileName) => Shared ?? (IStoreDatabase)new SqliteDatabase(Path.Combine(_options.DataDir, fileName));

    public void Dispose() => Shared?.Dispose();
}
