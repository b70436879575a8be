using Microsoft.Data.Sqlite;

namespace Ovenly.Tests.Shell;

/// <summary>
/// The desktop program with its built-in backend, started and ended again and again on the same data folder
/// as a user does day after day: every time the whole process is gone within a second and every database
/// was closed cleanly (its write-ahead log folded back, nothing left beside the file, the file intact).
/// One class per way of ending, so the two run side by side.
/// </summary>
public abstract class AppEndingTests
{
    private const int Rounds = 20;
    private static readonly TimeSpan Promise = TimeSpan.FromSeconds(1);

    private protected abstract TimeSpan End(DesktopProcess app);

    [Fact]
    public void The_whole_app_ends_within_a_second_every_time_with_its_databases_closed()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "ovenly-ending-" + Guid.NewGuid().ToString("N"));
        try
        {
            for (var round = 1; round <= Rounds; round++)
            {
                using var app = DesktopProcess.Start(dataDir, backend: null, accessKey: "", runtimeDir: null);
                app.WaitFor("ready", limitSeconds: 60);
                var took = End(app);
                var (limit, load) = MachineLoad.Stretch(Promise);
                Assert.True(took < limit, $"round {round}: the app took {took.TotalMilliseconds:F0} ms to end (limit {limit.TotalMilliseconds:F0} ms, {load}). {app.Transcript()}");
                Assert.True(app.ExitCode == 0, $"round {round}: exit code {app.ExitCode}. {app.Transcript()}");
                Assert.Equal([], LeftBesideDatabases(dataDir));
            }
            var databases = Directory.GetFiles(dataDir, "*.db", SearchOption.AllDirectories);
            Assert.Contains(databases, d => Path.GetFileName(d) == "ovenly.db");
            Assert.Contains(databases, d => Path.GetFileName(d) == "catalogue.db");
            Assert.All(databases, d => Assert.Equal("ok", IntegrityOf(d)));
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    private static string[] LeftBesideDatabases(string dataDir) =>
        [.. Directory.EnumerateFiles(dataDir, "*.db-*", SearchOption.AllDirectories).Select(Path.GetFileName).Order()!];

    private static string IntegrityOf(string database)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA integrity_check";
        return (string)command.ExecuteScalar()!;
    }
}

/// <summary>Ended by closing the window.</summary>
public sealed class AppEndingByClosingTests : AppEndingTests
{
    private protected override TimeSpan End(DesktopProcess app) => app.CloseWindow();
}

/// <summary>Ended by SIGTERM.</summary>
public sealed class AppEndingBySigtermTests : AppEndingTests
{
    private protected override TimeSpan End(DesktopProcess app)
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "Windows has no SIGTERM to send.");
        return app.Terminate();
    }
}
