using System.Collections.Concurrent;
using System.Diagnostics;
namespace Ovenly.Bench.Server;

/// <summary>
/// The standalone reference backend in a process of its own (<c>dotnet Ovenly.Server.dll --urls
/// http://127.0.0.1:0 --data DIR --synthetic-recipes N</c>), so the benchmark's own memory is the app's alone.
/// Started from the Release build next to the sources; killed with its process tree on dispose.
/// </summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;
    private int _disposed;

    private ServerProcess(Process process, Uri baseAddress, ConcurrentQueue<string> output)
    {
        _process = process;
        BaseAddress = baseAddress;
        Output = output;
    }

    /// <summary>Every line the server wrote to its output and error streams, in arrival order.</summary>
    public ConcurrentQueue<string> Output { get; }

    /// <summary>Where the server listens ("http://127.0.0.1:port/").</summary>
    public Uri BaseAddress { get; }

    /// <summary>The server's process id.</summary>
    public int Id => _process.Id;

    /// <summary>The server's peak resident set so far (VmHWM of /proc), in bytes; 0 where /proc is missing.</summary>
    public long PeakResident
    {
        get
        {
            try
            {
                foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
                    if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                        return long.Parse(line[6..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) * 1024;
            }
            catch (IOException)
            {
            }
            return 0;
        }
    }

    /// <summary>The server process's working set now.</summary>
    public long WorkingSet
    {
        get
        {
            _process.Refresh();
            return _process.WorkingSet64;
        }
    }

    /// <summary>
    /// The standalone server's Release build next to the sources, or null when the repository is not found
    /// (the file itself may still be missing: not built yet).
    /// </summary>
    public static string? ReleaseDll =>
        BenchOptions.RepositoryRoot() is { } root
            ? Path.Combine(root, "src", "Ovenly.Server", "bin", "Release", "net10.0", "Ovenly.Server.dll")
            : null;

    /// <summary>Starts the server on <paramref name="dataDir"/> and waits until it says where it listens.</summary>
    public static Task<ServerProcess> StartAsync(string dataDir, string accessKey, int syntheticRecipes)
    {
        var dll = ReleaseDll;
        if (dll is null || !File.Exists(dll))
            throw new FileNotFoundException($"{dll ?? "Ovenly.Server.dll"} not found: dotnet build -c Release src/Ovenly.Server");
        return StartAsync(dll, dataDir, TimeSpan.FromSeconds(120),
            "--synthetic-recipes", syntheticRecipes.ToString(), "--Ovenly:AccessKey", accessKey);
    }

    /// <summary>
    /// Starts <c>dotnet <paramref name="dll"/> --urls http://127.0.0.1:0 --data DIR</c> plus
    /// <paramref name="arguments"/>, and waits up to <paramref name="wait"/> until it says where it listens.
    /// </summary>
    public static Task<ServerProcess> StartAsync(string dll, string dataDir, TimeSpan wait, params string[] arguments) =>
        StartAsync(dll, dataDir, wait, new Dictionary<string, string>(), arguments);

    /// <summary>As above, with settings passed through the environment (secrets: never on a command line others can list).</summary>
    public static async Task<ServerProcess> StartAsync(string dll, string dataDir, TimeSpan wait, IReadOnlyDictionary<string, string> environment, params string[] arguments)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--data", dataDir }.Concat(arguments))
            info.ArgumentList.Add(a);
        // The server logs its address at information level: keep that on for the child.
        info.Environment.Remove("Logging__LogLevel__Default");
        foreach (var (name, value) in environment)
            info.Environment[name] = value;

        const string marker = "Now listening on: ";
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var process = new Process { StartInfo = info };
        var output = new ConcurrentQueue<string>();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
                return;
            output.Enqueue(e.Data);
            if (e.Data.IndexOf(marker, StringComparison.Ordinal) is >= 0 and var at)
                listening.TrySetResult(e.Data[(at + marker.Length)..].Trim());
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                output.Enqueue(e.Data);
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var address = await listening.Task.WaitAsync(wait);
            return new ServerProcess(process, new Uri(address.TrimEnd('/') + "/"), output);
        }
        catch
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            process.Dispose();
            throw;
        }
    }

    /// <summary>Stops the server.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1)
            return;
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
    }
}
