using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Npgsql;
using Ovenly.Tests.Storage;

[assembly: AssemblyFixture(typeof(PrivatePostgres))]

namespace Ovenly.Tests.Storage;

/// <summary>
/// One PostgreSQL server of this test run's own, started from the machine's binaries on first use (initdb in a
/// temporary folder, a free loopback port, its socket in that folder, a generated password) and stopped when
/// the run ends. Each caller gets a database of its own. Where no binaries are found, or the run is root and
/// no other user can run them, or OVENLY_TEST_POSTGRES=off, callers are skipped with the reason.
/// </summary>
public sealed class PrivatePostgres : IAsyncDisposable
{
    private const string Superuser = "ovenly";
    private static PrivatePostgres? _current;
    private readonly SemaphoreSlim _gate = new(1, 1);
    private Cluster? _cluster;
    private string? _unavailable;

    public PrivatePostgres() => _current = this;

    /// <summary>The run's server (xUnit makes it before any test runs).</summary>
    public static PrivatePostgres Current => _current ?? throw new InvalidOperationException("The PostgreSQL fixture was not created.");

    /// <summary>A fresh empty database's "postgres://…" address; skips the calling test when no server can run.</summary>
    public async Task<string> CreateDatabaseAsync()
    {
        var cluster = await StartedAsync();
        var name = "t" + Guid.NewGuid().ToString("N");
        await using (var db = new NpgsqlConnection(cluster.ConnectionString("postgres")))
        {
            await db.OpenAsync(TestContext.Current.CancellationToken);
            await using var create = new NpgsqlCommand($"CREATE DATABASE \"{name}\"", db);
            await create.ExecuteNonQueryAsync(TestContext.Current.CancellationToken);
        }
        return $"postgres://{Superuser}:{Uri.EscapeDataString(cluster.Password)}@127.0.0.1:{cluster.Port}/{name}";
    }

    /// <summary>The password every database of the run is reached with (tests look for it in logs).</summary>
    public async Task<string> PasswordAsync() => (await StartedAsync()).Password;

    private async Task<Cluster> StartedAsync()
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
                    _cluster = await Task.Run(Cluster.Start);
                }
                catch (Exception e) when (e is UnavailableException or IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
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
        _cluster?.Stop();
        return ValueTask.CompletedTask;
    }

    private sealed class UnavailableException(string message) : Exception(message);

    private sealed class Cluster
    {
        private readonly string _folder;
        private readonly string _binaries;
        private readonly string? _runAs;

        private Cluster(string folder, string binaries, string? runAs, int port, string password)
        {
            _folder = folder;
            _binaries = binaries;
            _runAs = runAs;
            Port = port;
            Password = password;
        }

        public int Port { get; }
        public string Password { get; }

        public string ConnectionString(string database) => new NpgsqlConnectionStringBuilder
        {
            Host = "127.0.0.1", Port = Port, Username = Superuser, Password = Password, Database = database, Pooling = false,
        }.ConnectionString;

        public static Cluster Start()
        {
            if (OperatingSystem.IsWindows())
                throw new UnavailableException("this fixture starts PostgreSQL on Linux and macOS only.");
            var binaries = FindBinaries() ?? throw new UnavailableException(
                "no initdb/pg_ctl on PATH, in /usr/local/bin or /usr/lib/postgresql/*/bin (install the Debian postgresql package).");
            string? runAs = null;
            if (Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root")
            {
                runAs = OtherUser() ?? throw new UnavailableException("running as root, and no other user (postgres, nobody) to run PostgreSQL as.");
                if (FindOnPath("runuser") is null)
                    throw new UnavailableException("running as root without runuser to start PostgreSQL as another user.");
            }
            var folder = Path.Combine(Path.GetTempPath(), "ovenly-pg-" + Guid.NewGuid().ToString("N")[..12]);
            Directory.CreateDirectory(folder);
            var password = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
            var passwordFile = Path.Combine(folder, "password");
            File.WriteAllText(passwordFile, password + "\n");
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(passwordFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            if (runAs is not null)
                Run("chown", ["-R", runAs, folder]);
            var port = FreePort();
            var cluster = new Cluster(folder, binaries, runAs, port, password);
            var data = Path.Combine(folder, "data");
            cluster.RunTool("initdb", ["-D", data, "-U", Superuser, "--auth=scram-sha-256", "--pwfile=" + passwordFile, "-E", "UTF8", "--no-sync", "--no-instructions"]);
            File.Delete(passwordFile);
            cluster.RunTool("pg_ctl", ["-D", data, "-l", Path.Combine(folder, "log"), "-w", "-t", "60", "-o",
                $"-p {port} -k {folder} -c listen_addresses=127.0.0.1 -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=400",
                "start"]);
            return cluster;
        }

        public void Stop()
        {
            try
            {
                RunTool("pg_ctl", ["-D", Path.Combine(_folder, "data"), "-m", "immediate", "-w", "stop"]);
            }
            catch (Exception e) when (e is UnavailableException or IOException or System.ComponentModel.Win32Exception)
            {
                // Stopped already, or gone with its folder: nothing left to stop.
            }
            NpgsqlConnection.ClearAllPools();
            try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }

        private void RunTool(string tool, string[] arguments)
        {
            var path = Path.Combine(_binaries, tool);
            if (_runAs is null)
                Run(path, arguments);
            else
                Run("runuser", ["-u", _runAs, "--", path, .. arguments]);
        }

        private static void Run(string program, string[] arguments)
        {
            var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Path.GetTempPath() };
            foreach (var a in arguments)
                start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
            {
                process.Kill(entireProcessTree: true);
                throw new UnavailableException($"{Path.GetFileName(program)} did not finish.");
            }
            if (process.ExitCode != 0)
                throw new UnavailableException($"{Path.GetFileName(program)} {string.Join(' ', arguments.Take(1))} failed ({process.ExitCode}): {errors.Result}{output.Result}".Trim());
        }

        private static string? FindBinaries()
        {
            var folders = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries).ToList();
            folders.Add("/usr/local/bin");
            if (Directory.Exists("/usr/lib/postgresql"))
                folders.AddRange(Directory.GetDirectories("/usr/lib/postgresql")
                    .OrderByDescending(v => int.TryParse(Path.GetFileName(v), out var n) ? n : 0)
                    .Select(v => Path.Combine(v, "bin")));
            return folders.FirstOrDefault(f => File.Exists(Path.Combine(f, "initdb")) && File.Exists(Path.Combine(f, "pg_ctl")));
        }

        private static string? FindOnPath(string program) =>
            (Environment.GetEnvironmentVariable("PATH") ?? "/usr/sbin:/usr/bin:/sbin:/bin").Split(':')
                .Concat(["/usr/sbin", "/sbin"]).Select(f => Path.Combine(f, program)).FirstOrDefault(File.Exists);

        private static string? OtherUser()
        {
            var users = File.Exists("/etc/passwd") ? File.ReadAllLines("/etc/passwd").Select(l => l.Split(':')[0]).ToHashSet() : [];
            return new[] { "postgres", "nobody" }.FirstOrDefault(users.Contains);
        }

        private static int FreePort()
        {
            using var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            return ((IPEndPoint)probe.LocalEndpoint).Port;
        }
    }
}
