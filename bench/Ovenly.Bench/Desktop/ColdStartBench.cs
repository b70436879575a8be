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
    /// Options: --rounds N (7), --first N (3), --app [LABEL=]PATH (Ovenly.Desktop.dll, or a published Ovenly.Desktop;
    /// several builds launched in turn in each round),
    /// --blank PATH (the bench's own dll by default, or a published Ovenly.Bench, to compare like with like),
    /// --tap (each round also launches the app once more, and the cook taps the splash as soon as its window is
    /// drawn, again every 100 ms until the first content after the splash is drawn: real pointer presses through
    /// the X server), --tap-only (only those tapped launches), --blank-software (the blank window draws on the CPU,
    /// as the desktop app does on X11).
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
        // Each --app is one build, LABEL=PATH or PATH; several are launched in turn in every round.
        var apps = args.Select((a, i) => (a, i)).Where(x => x.a == "--app" && x.i + 1 < args.Length).Select(x => args[x.i + 1])
            .Select((a, i) => a.IndexOf('=', StringComparison.Ordinal) is var eq and > 0 ? (Label: a[..eq], Path: Path.GetFullPath(a[(eq + 1)..])) : (Label: "app" + (i == 0 ? "" : (i + 1).ToString(CultureInfo.InvariantCulture)), Path: Path.GetFullPath(a)))
            .ToList();
        if (apps.Count == 0 && BenchOptions.RepositoryRoot() is { } root)
            apps.Add(("app", Path.Combine(root, "src", "Ovenly.Desktop", "bin", "Release", "net10.0", "Ovenly.Desktop.dll")));
        foreach (var (_, path) in apps)
            if (!File.Exists(path))
            {
                Console.WriteLine($"  {path} not found (dotnet build -c Release src/Ovenly.Desktop)");
                return 2;
            }
        var blankAt = Array.IndexOf(args, "--blank");
        var tapOnly = args.Contains("--tap-only");
        var tapped = tapOnly || args.Contains("--tap");
        using var tapper = tapped ? XTap.Open() : null;
        var blankSoftware = args.Contains("--blank-software");
        var blankProgram = blankAt >= 0 && blankAt + 1 < args.Length ? Path.GetFullPath(args[blankAt + 1]) : typeof(Program).Assembly.Location;
        foreach (var (label, path) in apps)
            Console.WriteLine($"  {label}: {path}");
        Console.WriteLine($"  blank window: {blankProgram} blank-window{(blankSoftware ? " --software" : "")}");
        var temp = Directory.CreateTempSubdirectory("ovenly-cold-");
        try
        {
            Console.WriteLine();
            Console.WriteLine("first start on an empty data folder (pictures drawn), ms from launch:");
            for (var i = 0; i < firsts; i++)
                foreach (var (label, path) in apps)
                {
                    var run = await LaunchAsync(path, Path.Combine(temp.FullName, $"first-{label}-{i}"), null, "content-drawn", "backend-started");
                    Console.WriteLine($"  {label,-8} {run.Describe()}");
                }
            var returning = Path.Combine(temp.FullName, $"first-{apps[0].Label}-0");
            MakeReturning(returning);

            var blank = new List<double>();
            var runs = new Dictionary<string, Runs>();
            Console.WriteLine();
            Console.WriteLine($"returning, verified cook, alternating with the blank window, {rounds} rounds, ms from launch"
                + (tapped ? " (tapped: the splash tapped as soon as drawn)" : "") + ":");
            for (var i = 0; i < rounds; i++)
            {
                var b = await LaunchAsync(blankProgram, blankSoftware ? BlankSoftware : null, null, "drawn");
                blank.Add(b.Seen["drawn"]);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  blank    {b.Seen["drawn"],6:F0}"));
                foreach (var (label, path) in apps)
                {
                    foreach (var tap in tapOnly ? [true] : tapped ? new[] { false, true } : [false])
                    {
                        var name = tap ? label + " tapped" : label;
                        var a = await LaunchAsync(path, returning, tap ? tapper : null, "chapters-drawn");
                        if (!runs.TryGetValue(name, out var run)) runs[name] = run = new Runs([], []);
                        run.Chapters.Add(a.Seen["chapters-drawn"]);
                        Collect(run.Steps, a);
                        var taps = tap ? string.Create(CultureInfo.InvariantCulture, $"  taps {a.Taps} (first at {a.FirstTap:F0})") : "";
                        Console.WriteLine($"  {name,-8} {a.Describe()}{taps}");
                    }
                }
            }
            var mb = Median(blank);
            Console.WriteLine();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"median: blank window drawn {mb:F0} ms"));
            foreach (var (name, run) in runs)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {name}: {MedianSteps(run.Steps)}; chapters drawn {Median(run.Chapters):F0} ms, ratio {Median(run.Chapters) / mb:F2} (goal <= 1.3)"));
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

    private sealed record Runs(List<double> Chapters, Dictionary<string, List<double>> Steps);

    private static void Collect(Dictionary<string, List<double>> steps, Launch launch)
    {
        foreach (var (step, at) in launch.Seen)
        {
            if (!steps.TryGetValue(step, out var list)) steps[step] = list = [];
            list.Add(at);
        }
    }

    private static string MedianSteps(Dictionary<string, List<double>> steps) =>
        string.Join(", ", steps.OrderBy(s => Median(s.Value)).Select(s => string.Create(CultureInfo.InvariantCulture, $"{s.Key} {Median(s.Value):F0}")));

    private sealed record Launch(Dictionary<string, double> Seen, Dictionary<string, string> Lines, int Taps = 0, double FirstTap = double.NaN)
    {
        public string Describe() => string.Join("  ", Lines.Select(l => string.Create(CultureInfo.InvariantCulture, $"{l.Key} {Seen[l.Key],6:F0} ({l.Value})")));
    }

    // In place of a data folder: the blank window, drawing on the CPU.
    private const string BlankSoftware = "(blank, software)";

    /// <summary>The app's window title, by which the tapping finds it.</summary>
    private const string AppTitle = "ovenly Gluten Free";

    // Where the cook taps: on the splash, at a place that on the chapters panel is the header's empty right-hand
    // side (no control there), so a tap that arrives after the splash has gone does nothing.
    private const double TapX = 0.85, TapY = 0.05;

    // Starts the program, waits for every mark named in `until` (seen on its standard output, timed on this
    // side from the launch), then kills it. With a tapper, the splash is tapped from the window's first frame
    // until the first content after it is drawn.
    private static async Task<Launch> LaunchAsync(string program, string? dataDir, XTap? tapper, params string[] until)
    {
        var dll = program.EndsWith(".dll", StringComparison.Ordinal);
        var info = new ProcessStartInfo(dll ? "dotnet" : program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (dll) info.ArgumentList.Add(program);
        if (dataDir is null or BlankSoftware)
        {
            info.ArgumentList.Add("blank-window");
            if (dataDir is BlankSoftware) info.ArgumentList.Add("--software");
        }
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
        // OVENLY_BENCH_APP_STDERR=1 passes the programs' error output through (their diagnostics).
        var passErrors = Environment.GetEnvironmentVariable("OVENLY_BENCH_APP_STDERR") == "1";
        process.ErrorDataReceived += (_, e) =>
        {
            if (passErrors && e.Data is { } line) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {clock.Elapsed.TotalMilliseconds,6:F0} | {line}"));
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var taps = 0;
        var firstTap = double.NaN;
        if (tapper is not null)
        {
            // Like a person: taps once the window shows, then again while nothing has changed.
            while (!seen.ContainsKey("window-drawn") && !process.HasExited && clock.Elapsed < TimeSpan.FromSeconds(60))
                await Task.Delay(2);
            while (!seen.ContainsKey("content-drawn") && !process.HasExited && clock.Elapsed < TimeSpan.FromSeconds(60))
            {
                if (tapper.Tap(AppTitle, TapX, TapY))
                {
                    if (taps++ == 0) firstTap = clock.Elapsed.TotalMilliseconds;
                    await Task.Delay(100);
                }
                else
                    await Task.Delay(2);
            }
        }
        var finished = await Task.WhenAny(done.Task, process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(60)));
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        await process.WaitForExitAsync();
        if (finished != done.Task)
            throw new InvalidOperationException($"{Path.GetFileName(program)} did not reach {string.Join(", ", until.Where(u => !seen.ContainsKey(u)))}");
        var order = seen.OrderBy(s => s.Value).Select(s => s.Key).ToList();
        return new Launch(order.ToDictionary(k => k, k => seen[k]), order.ToDictionary(k => k, k => lines[k]), taps, firstTap);
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
