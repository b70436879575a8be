using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Ovenly.Tests.Shell;

/// <summary>
/// The desktop program started as a real process without a display ("--headless"), its report lines
/// ("ovenly: …") collected as they come, so a test waits for what the app says it did.
/// </summary>
internal sealed class DesktopProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = [];
    private readonly List<string> _errors = [];

    private DesktopProcess(Process process)
    {
        _process = process;
        Started = Stopwatch.StartNew();
        process.OutputDataReceived += (_, e) => { if (e.Data is { } line) lock (_lines) _lines.Add(line); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is { } line) lock (_errors) _errors.Add(line); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Time since the process was started.</summary>
    public Stopwatch Started { get; }

    public int Id => _process.Id;

    /// <summary>The report lines so far, without their "ovenly: " prefix.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines) return [.. _lines.Where(l => l.StartsWith("ovenly: ", StringComparison.Ordinal)).Select(l => l[8..])];
        }
    }

    /// <summary>
    /// Starts the program on <paramref name="dataDir"/> against <paramref name="backend"/> (null: its built-in
    /// one); <paramref name="runtimeDir"/> is the session's XDG_RUNTIME_DIR (null: none, so the socket lives in
    /// the data folder).
    /// </summary>
    /// <param name="bareLink">The link goes alone, as the system's URL handler passes it, instead of after "--link".</param>
    public static DesktopProcess Start(string dataDir, Uri? backend, string accessKey, string? runtimeDir, string? link = null, bool bareLink = false)
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(ProgramPath());
        foreach (var arg in new[] { "--headless", "--data-dir", dataDir })
            info.ArgumentList.Add(arg);
        if (backend is not null)
        {
            info.ArgumentList.Add("--backend");
            info.ArgumentList.Add(backend.ToString());
        }
        if (link is not null)
        {
            if (!bareLink) info.ArgumentList.Add("--link");
            info.ArgumentList.Add(link);
        }
        info.Environment["OVENLY_Ovenly__AccessKey"] = accessKey;
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        if (runtimeDir is null) info.Environment.Remove("XDG_RUNTIME_DIR");
        else info.Environment["XDG_RUNTIME_DIR"] = runtimeDir;
        return new DesktopProcess(Process.Start(info) ?? throw new InvalidOperationException("The program did not start."));
    }

    /// <summary>Waits for a report line that starts with <paramref name="start"/> and returns it.</summary>
    public string WaitFor(string start, double limitSeconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(limitSeconds);
        while (true)
        {
            if (Lines.FirstOrDefault(l => l.StartsWith(start, StringComparison.Ordinal)) is { } line) return line;
            if (_process.HasExited && Lines.All(l => !l.StartsWith(start, StringComparison.Ordinal)))
                Assert.Fail($"The program ended (exit {_process.ExitCode}) without \"{start}\". {Transcript()}");
            if (DateTime.UtcNow > deadline)
                Assert.Fail($"Gave up waiting for \"{start}\". {Transcript()}");
            Thread.Sleep(10);
        }
    }

    /// <summary>Waits for the process to end and gives its exit code and how long it ran.</summary>
    public (int ExitCode, TimeSpan Ran) WaitForExit(double limitSeconds = 30)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(limitSeconds)))
            Assert.Fail($"The program did not end. {Transcript()}");
        var ran = Started.Elapsed;
        _process.WaitForExit();
        return (_process.ExitCode, ran);
    }

    /// <summary>The exit code, once the process has ended.</summary>
    public int ExitCode => _process.ExitCode;

    /// <summary>Clicks the window's close button, as far as a window without a display has one, and times the exit.</summary>
    public TimeSpan CloseWindow()
    {
        var asked = DateTime.Now;
        _process.StandardInput.WriteLine("close");
        _process.StandardInput.Flush();
        return ExitAfter(asked);
    }

    /// <summary>Sends SIGTERM, as a service manager or the end of a session does, and times the exit.</summary>
    public TimeSpan Terminate()
    {
        var asked = DateTime.Now;
        if (kill(_process.Id, Sigterm) != 0)
            throw new InvalidOperationException($"kill failed: {Marshal.GetLastPInvokeError()}");
        return ExitAfter(asked);
    }

    private TimeSpan ExitAfter(DateTime asked)
    {
        // Far longer than any promise, so a hang is reported with its time instead of stalling the suite.
        if (!_process.WaitForExit(TimeSpan.FromSeconds(30)))
            Assert.Fail($"The program did not end within 30 s. {Transcript()}");
        _process.WaitForExit();
        // The exit as the system saw it (noted when the child was reaped), not when this busy test process got
        // round to looking.
        return _process.ExitTime - asked;
    }

    private const int Sigterm = 15;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>Ends the process at once, as a crash would: no clean-up runs.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    /// <summary>Everything the program wrote, for failure messages.</summary>
    public string Transcript()
    {
        lock (_lines) lock (_errors)
            return "Output:\n" + string.Join("\n", _lines) + "\nErrors:\n" + string.Join("\n", _errors.TakeLast(40));
    }

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.Dispose();
    }

    // The dotnet host running the tests, else the one on the PATH.
    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    // The desktop program built beside the tests, in the same configuration (the test project references it).
    private static string ProgramPath()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        var parts = AppContext.BaseDirectory.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        int bin = Array.LastIndexOf(parts, "bin");
        string configuration = bin >= 0 && bin + 1 < parts.Length ? parts[bin + 1] : "Debug";
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Ovenly.slnx")))
            dir = dir.Parent;
        if (dir is null) throw new InvalidOperationException("The repository root was not found.");
        var path = Path.Combine(dir.FullName, "src", "Ovenly.Desktop", "bin", configuration, "net10.0", "Ovenly.Desktop.dll");
        return File.Exists(path) ? path : throw new FileNotFoundException("The desktop program is not built.", path);
    }
}
