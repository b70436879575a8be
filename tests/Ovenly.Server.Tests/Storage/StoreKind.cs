namespace Ovenly.Tests.Storage;

/// <summary>Where a test server keeps the data that instances share.</summary>
public enum StoreKind
{
    Sqlite,
    Postgres,
}

/// <summary>Runs a contract case once per store: the embedded SQLite one and the shared PostgreSQL one.</summary>
public sealed class BothStores : TheoryData<StoreKind>
{
    public BothStores()
    {
        Add(StoreKind.Sqlite);
        Add(StoreKind.Postgres);
    }
}
