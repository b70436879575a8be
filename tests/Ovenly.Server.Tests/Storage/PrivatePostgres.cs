using Ovenly.Testing;
using Ovenly.Tests.Storage;

[assembly: AssemblyFixture(typeof(PrivatePostgres))]

namespace Ovenly.Tests.Storage;

/// <summary>
/// One PostgreSQL server of this test run's own (a quick <see cref="PostgresCluster"/>), started on first use and
/// stopped when the run ends. Each caller gets a database of its own. Where no binaries are found, or the run is root and
/// no other user can run them, or OVENLY_TEST_POSTGRES=off, callers are skipped with the reason.
/// </summary>
public sealed class PrivatePostgres : IAsyncDisposable
{
    private static PrivatePostgres? _current;
    private readonly SemaphoreSlim _gate = new(1, 1);
    private PostgresCluster? _cluster;
    private string? _unavailable;

    public PrivatePostgres() => _current = this;

    /// <summary>The run's server (xUnit makes it before any test runs).</summary>
    public static PrivatePostgres Current => _current ?? throw new InvalidOperationException("The PostgreSQL fixture was not created.");

    /// <summary>A fresh empty database's "postgres://…" address; skips the calling test when no server can run.</summary>
    public async Task<string> CreateDatabaseAsync()
    {
        var cluster = await StartedAsync();
        var name = "t" + Guid.NewGuid().ToString("N");
        await cluster.CreateDatabaseAsync(name, TestContext.Current.CancellationToken);
        return cluster.Address(name);
    }

    /// <summary>The password every database of the run is reached with (tests look for it in logs).</summary>
    public async Task<string> PasswordAsync() => (await StartedAsync()).Password;

    private async Task<PostgresCluster> StartedAsync()
    {
        await _gate.WaitAsync(TestContext.Current.CancellationToken);
        try
        {
            if (_cluster is null && _unavailable is null && Environment.GetEnvironmentVariable("OVENLY_TEST_POSTGRES") == "off")
                _unavailable = "switched off by OVENLY_TEST_POSTGRES=off.";
            if (_cluster is null && _unavailable is null)
            {
                try
                {
                    _cluster = await Task.Run(() => PostgresCluster.Start("ovenly-pg-", durable: false));
                }
                catch (Exception e) when (e is PostgresUnavailableException or IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
                {
                    _unavailable = e.Message;
                }
            }
        }
        finally
        {
            _gate.Release();
        }
        if (_cluster is null)
            Assert.Skip("PostgreSQL cases skipped: " + _unavailable);
        return _cluster;
    }

    public ValueTask DisposeAsync()
    {
        _cluster?.Dispose();
        return ValueTask.CompletedTask;
    }
}
