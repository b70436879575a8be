using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Ovenly.Bench.Server;
using Ovenly.Shell;
using Ovenly.Testing;

namespace Ovenly.Bench.Desktop;

/// <summary>
/// Cold start of the desktop app in a real window against the toolkit's floor (<see cref="BlankWindow"/>),
/// alternating in one run: from launching the process to its window's frame with the chapters of the book and
/// their pictures (a returning, verified cook), and to the blank window's first frame with its text. First starts
/// on empty data folders (the embedded backend draws the book's pictures) are measured apart, before. The app
/// says each step with OVENLY_START_MARKS=1 (backend started, window drawn, world built, first frame after the
/// splash, chapters drawn, with the JIT's count and time at each). Needs a display: run under <c>xvfb-run -a</c>.
/// </summary>
public static class ColdStartBench
{
    /// <summary>
    /// Options: --rounds N (7), --first N (3), --app PATH (Ovenly.Desktop.dll, or a published Ovenly.Desktop),
    /// --blank PATH (the bench's own dll by default, or a published Ovenly.Bench, to compare like with like).
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        BenchEnvironment.Print("cold-start");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("  needs a display: xvfb-run -a dotnet bench/Ovenly.Bench/bin/Release/net10.0/Ovenly.Bench.dll cold-start");
            return 2;
        }
        var rounds = IdleBench.Option(args, "--rounds", 7);
        var firsts = Math.Max(1, IdleBench.Option(args, "--first", 3));
        var at = Array.IndexOf(args, "--app");
        var app = at >= 0 && at + 1 < args.Length ? Path.GetFullPath(args[at + 1])
            : BenchOptions.RepositoryRoot() is { } root ? Path.Combine(root, "src", "Ovenly.Desktop", "bin", "Release", "net10.0", "Ovenly.Desktop.dll") : "";
        if (!File.Exists(app))
        {
            Console.WriteLine($"  {app} not found (dotnet build -c Release src/Ovenly.Desktop)");
            return 2;
        }
        var blankAt = Array.IndexOf(args, "--blank");
        var blankProgram = blankAt >= 0 && blankAt + 1 < args.Length ? Path.GetFullPath(args[blankAt + 1]) : typeof(Program).Assembly.Location;
        Console.WriteLine($"  app: {app}");
        Console.WriteLine($"  blank window: {blankProgram} blank-window");
        var temp = Directory.CreateTempSubdirectory("ovenly-cold-");
        try
        {
            Console.WriteLine();
            Console.WriteLine("first start on an empty data folder (pictures drawn), ms from launch:");
            for (var i = 0; i < firsts; i++)
            {
                var run = await LaunchAsync(app, Path.Combine(temp.FullName, "first-" + i), "content-drawn", "backend-started");
                Console.WriteLine("  " + run.Describe());
            }
            var returning = Path.Combine(temp.FullName, "first-0");
            MakeReturning(returning);

            var blank = new List<double>();
            var chapters = new List<double>();
            Console.WriteLine();
            Console.WriteLine($"returning, verified cook, alternating with the blank window, {rounds} rounds, ms from launch:");
            for (var i = 0; i < rounds; i++)
            {
                var b = await LaunchAsync(blankProgram, null, "drawn");
                var a = await LaunchAsync(app, returning, "chapters-drawn");
                blank.Add(b.Seen["drawn"]);
                chapters.Add(a.Seen["chapters-drawn"]);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  blank {b.Seen["drawn"],6:F0} | app {a.Describe()}"));
            }
            var mb = Median(blank);
            var ma = Median(chapters);
            Console.WriteLine();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"median: blank window drawn {mb:F0} ms, app chapters drawn {ma:F0} ms, ratio {ma / mb:F2} (goal <= 1.3)"));
            return 0;
        }
        finally
        {
            try { temp.Delete(recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>A data folder used once, with onboarding seen and one verified local cook.</summary>
    private static void MakeReturning(string dir)
    {
        var preferences = DataFolders.AddVerifiedCook(dir, "bench-cook");
        preferences.SetInt(dishwiseManager.ViewedOnboardingKey, 1);
        preferences.Save();
    }

    private sealed record Launch(Dictionary<string, double> Seen, Dictionary<string, string> Lines)
    {
        public string Describe() => string.Join("  ", Lines.Select(l => string.Create(CultureInfo.InvariantCulture, $"{l.Key} {Seen[l.Key],6:F0} ({l.Value})")));
    }

    // Starts the program, waits for every mark named in `until` (seen on its standard output, timed on this
    // side from the launch), then kills it.
    private static async Task<Launch> LaunchAsync(string program, string? dataDir, params string[] until)
    {
        var dll = program.EndsWith(".dll", StringComparison.Ordinal);
        var info = new ProcessStartInfo(dll ? "dotnet" : program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (dll) info.ArgumentList.Add(program);
        if (dataDir is null) info.ArgumentList.Add("blank-window");
        else { info.ArgumentList.Add("--data-dir"); info.ArgumentList.Add(dataDir); }
        info.Environment["OVENLY_START_MARKS"] = "1";
        var seen = new ConcurrentDictionary<string, double>();
        var lines = new ConcurrentDictionary<string, string>();
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        process.OutputDataReceived += (_, e) =>
        {
            var elapsed = clock.Elapsed.TotalMilliseconds;
            if (e.Data is not { } line || !line.StartsWith("ovenly: mark ", StringComparison.Ordinal)) return;
            var rest = line["ovenly: mark ".Length..];
            var space = rest.IndexOf(' ', StringComparison.Ordinal);
            var step = space < 0 ? rest : rest[..space];
            seen.TryAdd(step, elapsed);
            var comma = rest.IndexOf(", ", StringComparison.Ordinal);
            lines.TryAdd(step, comma < 0 ? "" : rest[(comma + 2)..]);
            if (until.All(seen.ContainsKey)) done.TrySetResult();
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var finished = await Task.WhenAny(done.Task, process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(60)));
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        await process.WaitForExitAsync();
        if (finished != done.Task)
            throw new InvalidOperationException($"{Path.GetFileName(program)} did not reach {string.Join(", ", until.Where(u => !seen.ContainsKey(u)))}");
        var order = seen.OrderBy(s => s.Value).Select(s => s.Key).ToList();
        return new Launch(order.ToDictionary(k => k, k => seen[k]), order.ToDictionary(k => k, k => lines[k]));
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
