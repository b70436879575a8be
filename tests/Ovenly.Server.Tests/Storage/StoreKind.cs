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

    /// <summary>Every row of a table of cases, once per store.</summary>
    public static TheoryData<StoreKind, T> Cross<T>(params T[] rows)
    {
        var data = new TheoryData<StoreKind, T>();
        foreach (var store in Enum.GetValues<StoreKind>())
            foreach (var row in rows)
                data.Add(store, row);
        return data;
    }

    /// <summary>Every row of a table of cases, once per store.</summary>
    public static TheoryData<StoreKind, T1, T2> Cross<T1, T2>(params (T1, T2)[] rows)
    {
        var data = new TheoryData<StoreKind, T1, T2>();
        foreach (var store in Enum.GetValues<StoreKind>())
            foreach (var (a, b) in rows)
                data.Add(store, a, b);
        return data;
    }
}
