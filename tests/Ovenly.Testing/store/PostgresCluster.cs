using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Npgsql;

namespace Ovenly.Testing;

/// <summary>Why no PostgreSQL server could be started here (no binaries, no user to run them as, a tool failed).</summary>
public sealed class PostgresUnavailableException(string message) : Exception(message);

/// <summary>
/// A PostgreSQL server of the caller's own, from the machine's binaries (the Debian postgresql package): initdb in
/// a temporary folder, a free loopback port, its socket in that folder, a generated password; run as another user
/// (postgres, nobody) when the caller is root. Stopped and its folder removed on dispose. Quick servers (for tests)
/// skip durability; durable ones keep every commit, as a deployment does.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    /// <summary>The superuser every database is reached as.</summary>
    public const string Superuser = "ovenly";

    private readonly string _folder;
    private readonly string _binaries;
    private readonly string? _runAs;
    private readonly bool _durable;

    private PostgresCluster(string folder, string binaries, string? runAs, int port, string password, bool durable)
    {
        (_folder, _binaries, _runAs, Port, Password, _durable) = (folder, binaries, runAs, port, password, durable);
    }

    public int Port { get; }
    public string Password { get; }

    /// <summary>A connection string to <paramref name="database"/>, unpooled.</summary>
    public string ConnectionString(string database) => new NpgsqlConnectionStringBuilder
    {
        Host = "127.0.0.1", Port = Port, Username = Superuser, Password = Password, Database = database, Pooling = false,
    }.ConnectionString;

    /// <summary>The "postgres://…" address of <paramref name="database"/>, as the server's configuration takes it.</summary>
    public string Address(string database) => $"postgres://{Superuser}:{Uri.EscapeDataString(Password)}@127.0.0.1:{Port}/{database}";

    /// <summary>Makes the empty database <paramref name="name"/>.</summary>
    public async Task CreateDatabaseAsync(string name, CancellationToken ct = default)
    {
        await using var db = new NpgsqlConnection(ConnectionString("postgres"));
        await db.OpenAsync(ct);
        await using var create = new NpgsqlCommand($"CREATE DATABASE \"{name}\"", db);
        await create.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Starts a server in a new folder under the temporary folder named <paramref name="prefix"/>…;
    /// <paramref name="settings"/> are more "-c name=value" options.
    /// </summary>
    public static PostgresCluster Start(string prefix, bool durable, string settings = "")
    {
        if (OperatingSystem.IsWindows())
            throw new PostgresUnavailableException("PostgreSQL is started here on Linux and macOS only.");
        var binaries = FindBinaries() ?? throw new PostgresUnavailableException(
            "no initdb/pg_ctl on PATH, in /usr/local/bin or /usr/lib/postgresql/*/bin (install the Debian postgresql package).");
        string? runAs = null;
        if (Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root")
        {
            runAs = OtherUser() ?? throw new PostgresUnavailableException("running as root, and no other user (postgres, nobody) to run PostgreSQL as.");
            if (FindOnPath("runuser") is null)
                throw new PostgresUnavailableException("running as root without runuser to start PostgreSQL as another user.");
        }
        var folder = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        var password = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        var passwordFile = Path.Combine(folder, "password");
        File.WriteAllText(passwordFile, password + "\n");
        File.SetUnixFileMode(passwordFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        if (runAs is not null)
            Run("chown", ["-R", runAs, folder]);
        var port = FreePort();
        var cluster = new PostgresCluster(folder, binaries, runAs, port, password, durable);
        var data = Path.Combine(folder, "data");
        cluster.RunTool("initdb", ["-D", data, "-U", Superuser, "--auth=scram-sha-256", "--pwfile=" + passwordFile, "-E", "UTF8", "--no-sync", "--no-instructions"]);
        File.Delete(passwordFile);
        var quick = durable ? "" : " -c fsync=off -c synchronous_commit=off -c full_page_writes=off";
        cluster.RunTool("pg_ctl", ["-D", data, "-l", Path.Combine(folder, "log"), "-w", "-t", "60", "-o",
            $"-p {port} -k {folder} -c listen_addresses=127.0.0.1 -c max_connections=400{quick} {settings}".TrimEnd(), "start"]);
        return cluster;
    }

    /// <summary>Stops the server (a quick one at once, a durable one after its last checkpoint) and removes its folder.</summary>
    public void Dispose()
    {
        try
        {
            RunTool("pg_ctl", ["-D", Path.Combine(_folder, "data"), "-m", _durable ? "fast" : "immediate", "-w", "stop"]);
        }
        catch (Exception e) when (e is PostgresUnavailableException or IOException or System.ComponentModel.Win32Exception)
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
            throw new PostgresUnavailableException($"{Path.GetFileName(program)} did not finish.");
        }
        if (process.ExitCode != 0)
            throw new PostgresUnavailableException($"{Path.GetFileName(program)} {string.Join(' ', arguments.Take(1))} failed ({process.ExitCode}): {errors.Result}{output.Result}".Trim());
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
