using System.Diagnostics;
using System.Globalization;
using Ovenly.Bench.Server;

namespace Ovenly.Bench.Desktop;

/// <summary>
/// CPU and wake-ups of the desktop app left alone in a real window, side by side with the toolkit's floor (a
/// blank window with one text, <see cref="BlankWindow"/>) over the same seconds, so a loaded machine weighs
/// on both alike. Each app runs on a fresh data folder with its embedded backend; after it has settled (the
/// first start's pictures drawn, the splash gone, the welcome pages shown) nothing touches it. The reference
/// backend alone (a process of its own, no window) runs beside them, to tell the app's share from the embedded
/// backend's. Needs a display: run under <c>xvfb-run -a</c>.
/// </summary>
public static class IdleBench
{
    /// <summary>Options: --seconds N (60), --settle N (20), --app LABEL=PATH to Ovenly.Desktop.dll (repeatable).</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        BenchEnvironment.Print("idle");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("  needs a display: xvfb-run -a dotnet bench/Ovenly.Bench/bin/Release/net10.0/Ovenly.Bench.dll idle");
            return 2;
        }
        var seconds = Option(args, "--seconds", 60);
        var settle = Option(args, "--settle", 20);
        var apps = new List<(string Label, string Dll)>();
        for (var i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--app" && args[i + 1].Split('=', 2) is [var label, var path])
                apps.Add((label, Path.GetFullPath(path)));
        if (apps.Count == 0 && BenchOptions.RepositoryRoot() is { } root)
            apps.Add(("app", Path.Combine(root, "src", "Ovenly.Desktop", "bin", "Release", "net10.0", "Ovenly.Desktop.dll")));
        foreach (var (label, dll) in apps)
            if (!File.Exists(dll))
            {
                Console.WriteLine($"  {label}: {dll} not found (dotnet build -c Release src/Ovenly.Desktop)");
                return 2;
            }

        var temp = Directory.CreateTempSubdirectory("ovenly-idle-");
        var processes = new List<(string Label, Process Process)>();
        try
        {
            processes.Add(("blank window", Start(typeof(Program).Assembly.Location, "blank-window")));
            foreach (var (label, dll) in apps)
                processes.Add((label, Start(dll, "--data-dir", Path.Combine(temp.FullName, label))));
            if (ServerProcess.ReleaseDll is { } server && File.Exists(server))
                processes.Add(("backend alone", Start(server, "--urls", "http://127.0.0.1:0", "--data", Path.Combine(temp.FullName, "backend"))));
            Console.WriteLine($"  {processes.Count} processes started side by side; settling {settle} s, then {seconds} s untouched");
            await Task.Delay(TimeSpan.FromSeconds(settle));
            var before = processes.Select(p => Sample(p.Process)).ToArray();
            var clock = Stopwatch.StartNew();
            await Task.Delay(TimeSpan.FromSeconds(seconds));
            var elapsed = clock.Elapsed.TotalSeconds;
            var after = processes.Select(p => Sample(p.Process)).ToArray();

            Console.WriteLine($"  over {elapsed:0.0} s:");
            Console.WriteLine($"  {"process",-22} {"CPU, % of one core",19} {"UI thread CPU",14} {"UI thread wake-ups / s",23} {"resident",10}");
            for (var i = 0; i < processes.Count; i++)
            {
                if (before[i] is not { } b || after[i] is not { } a)
                {
                    Console.WriteLine($"  {processes[i].Label,-22} exited early (code {ExitCode(processes[i].Process)})");
                    continue;
                }
                var cpu = (a.CpuSeconds - b.CpuSeconds) / elapsed * 100;
                var mainCpu = (a.MainThreadCpuSeconds - b.MainThreadCpuSeconds) / elapsed * 100;
                var wakeups = (a.MainThreadSwitches - b.MainThreadSwitches) / elapsed;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {processes[i].Label,-22} {cpu,18:0.00}% {mainCpu,13:0.00}% {wakeups,23:0.0} {a.ResidentBytes / 1048576.0,7:0} MB"));
            }
            return 0;
        }
        finally
        {
            foreach (var (_, process) in processes)
            {
                if (!process.HasExited) process.Kill(entireProcessTree: true);
                await process.WaitForExitAsync();
                process.Dispose();
            }
            try { temp.Delete(recursive: true); }
            catch (IOException) { }
        }
    }

    private static Process Start(string dll, params string[] arguments)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(dll);
        foreach (var a in arguments) info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        // Drain the output so a chatty child never blocks on a full pipe.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static ProcessSample? Sample(Process process)
    {
        if (process.HasExited) return null;
        try { return ProcessSample.Of(process.Id); }
        catch (IOException) { return null; }
    }

    private static string ExitCode(Process process) => process.HasExited ? process.ExitCode.ToString(CultureInfo.InvariantCulture) : "?";

    internal static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out var value) ? value : fallback;
    }
}
