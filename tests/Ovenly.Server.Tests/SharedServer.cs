namespace Ovenly.Tests;

/// <summary>One server for a class of read-only contract tests (they change nothing, so they may share it).</summary>
public sealed class SharedServer : IAsyncLifetime, ISharedServer
{
    /// <summary>The server.</summary>
    public TestServer Server { get; private set; } = null!;

    /// <inheritdoc />
    public async ValueTask InitializeAsync() => Server = await TestServer.StartAsync();

    /// <inheritdoc />
    public ValueTask DisposeAsync() => Server.DisposeAsync();
}

/// <summary>A class fixture that holds one running server.</summary>
public interface ISharedServer
{
    /// <summary>The server.</summary>
    TestServer Server { get; }
}

/// <summary>One server over a database of the run's private PostgreSQL; its tests are skipped where none can run.</summary>
public sealed class SharedPostgresServer : IAsyncLifetime, ISharedServer
{
    private TestServer? _server;
    private string? _unavailable;

    /// <summary>The server; skips the calling test when no PostgreSQL could run.</summary>
    public TestServer Server => _server ?? throw Xunit.Sdk.SkipException.ForSkip(_unavailable ?? "PostgreSQL cases skipped.");

    /// <inheritdoc />
    public async ValueTask InitializeAsync()
    {
        try
        {
            _server = await TestServer.StartAsync(database: await Storage.PrivatePostgres.Current.CreateDatabaseAsync());
        }
        catch (Xunit.Sdk.SkipException e)
        {
            _unavailable = e.Message;
        }
    }

    /// <inheritdoc />
    public ValueTask DisposeAsync() => _server?.DisposeAsync() ?? ValueTask.CompletedTask;
}
