using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;

namespace Ovenly.Bench.Server;

/// <summary>
/// A PostgreSQL server of the benchmark's own from the machine's binaries (the Debian postgresql package):
/// initdb in a temporary folder, a free loopback port, a generated password; run as another user when the
/// benchmark runs as root. Stopped and removed on dispose.
/// </summary>
public sealed class BenchPostgres : IDisposable
{
    private readonly string _folder, _binaries;
    private readonly string? _runAs;

    private BenchPostgres(string folder, string binaries, string? runAs, int port, string password)
    {
        (_folder, _binaries, _runAs, Port, Password) = (folder, binaries, runAs, port, password);
    }

    public int Port { get; }
    public string Password { get; }

    /// <summary>The "postgres://…" address of database <paramref name="name"/> (made by <see cref="CreateDatabase"/>).</summary>
    public string Address(string name) => $"postgres://ovenly:{Password}@127.0.0.1:{Port}/{name}";

    public static BenchPostgres Start()
    {
        var folders = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries).ToList();
        if (Directory.Exists("/usr/lib/postgresql"))
            folders.AddRange(Directory.GetDirectories("/usr/lib/postgresql").OrderDescending().Select(v => Path.Combine(v, "bin")));
        var binaries = folders.FirstOrDefault(f => File.Exists(Path.Combine(f, "initdb")) && File.Exists(Path.Combine(f, "pg_ctl")))
            ?? throw new InvalidOperationException("No initdb/pg_ctl found: apt-get install postgresql.");
        string? runAs = Environment.UserName == "root"
            ? File.ReadAllLines("/etc/passwd").Select(l => l.Split(':')[0]).FirstOrDefault(u => u is "postgres" or "nobody")
            : null;
        var folder = Path.Combine(Path.GetTempPath(), "ovenly-bench-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        var password = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        File.WriteAllText(Path.Combine(folder, "password"), password + "\n");
        if (runAs is not null)
            Run("chown", ["-R", runAs, folder]);
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var pg = new BenchPostgres(folder, binaries, runAs, port, password);
        var data = Path.Combine(folder, "data");
        pg.Tool("initdb", ["-D", data, "-U", "ovenly", "--auth=scram-sha-256", "--pwfile=" + Path.Combine(folder, "password"), "-E", "UTF8", "--no-sync"]);
        // Durable commits (the default): "nothing written is lost" is checked against what the database promised.
        pg.Tool("pg_ctl", ["-D", data, "-l", Path.Combine(folder, "log"), "-w", "-t", "60", "-o",
            $"-p {port} -k {folder} -c listen_addresses=127.0.0.1 -c max_connections=400 -c shared_buffers=256MB", "start"]);
        return pg;
    }

    /// <summary>Makes an empty database.</summary>
    public void CreateDatabase(string name)
    {
        using var db = new Npgsql.NpgsqlConnection($"Host=127.0.0.1;Port={Port};Username=ovenly;Password={Password};Database=postgres;Pooling=false");
        db.Open();
        using var create = new Npgsql.NpgsqlCommand($"CREATE DATABASE \"{name}\"", db);
        create.ExecuteNonQuery();
    }

    public void Dispose()
    {
        try
        {
            Tool("pg_ctl", ["-D", Path.Combine(_folder, "data"), "-m", "fast", "-w", "stop"]);
        }
        catch (InvalidOperationException)
        {
        }
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private void Tool(string tool, string[] arguments)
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
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} failed: {errors.Result}{output.Result}");
    }
}
