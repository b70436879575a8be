using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Ovenly.Bench.Server;
using Ovenly.Shell;

namespace Ovenly.Bench.Desktop;

/// <summary>
/// Taps in a real window, timed from outside: the published desktop app (or its built dll) runs on a returning,
/// verified cook's data folder with its built-in backend; the cook opens a chapter, then taps recipe cells through
/// the X server (press, a moment held, release: real pointer events, as from a mouse) and goes back after each;
/// then adds a 25-line recipe to the empty shopping list again and again (the list emptied through its own
/// "Clear all" between adds). Each tap is timed from the release being sent until the window's pixels, read back
/// from the X server every fraction of a millisecond, first change ("first change": the app's first frame that
/// answers the tap) and until they reach what the new page shows when it has come to rest ("shown"). Needs a
/// display: run under <c>xvfb-run -a -s "-screen 0 1280x1024x24"</c>.
/// </summary>
public static class WindowTapsBench
{
    /// <summary>
    /// Options: --app PATH (a published Ovenly.Desktop or an Ovenly.Desktop.dll), --taps N (120 recipe taps),
    /// --adds N (40 adds), --warm N (6 of each first, not counted), --marks (the app says when it received each
    /// release and rendered the new page: OVENLY_TAP_MARKS), --no-slides (panels take their place at once:
    /// OVENLY_NO_SLIDES), --poll-us N (300: the pause between two reads of the pixels), --trace N (prints the
    /// frames seen in the first N timed taps).
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        BenchEnvironment.Print("window-taps");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("  needs a display: xvfb-run -a -s \"-screen 0 1280x1024x24\" dotnet bench/Ovenly.Bench/bin/Release/net10.0/Ovenly.Bench.dll window-taps");
            return 2;
        }
        var app = BenchOptions.Text(args, "--app") is { } given ? Path.GetFullPath(given)
            : BenchOptions.RepositoryRoot() is { } root ? Path.Combine(root, "src", "Ovenly.Desktop", "bin", "Release", "net10.0", "Ovenly.Desktop.dll") : "";
        if (!File.Exists(app))
        {
            Console.WriteLine($"  {app} not found (dotnet build -c Release src/Ovenly.Desktop, or --app a published Ovenly.Desktop)");
            return 2;
        }
        var options = new RunOptions(
            Taps: BenchOptions.Int(args, "--taps", 120),
            Adds: BenchOptions.Int(args, "--adds", 40),
            Warm: BenchOptions.Int(args, "--warm", 6),
            Marks: args.Contains("--marks"),
            NoSlides: args.Contains("--no-slides"),
            PollMicros: BenchOptions.Int(args, "--poll-us", 300),
            Trace: BenchOptions.Int(args, "--trace", 0));
        Console.WriteLine($"  app: {app}");
        Console.WriteLine($"  {options.Taps} recipe taps and {options.Adds} adds after {options.Warm} of each; pixels read every {options.PollMicros} µs + the read;"
            + (options.Marks ? " the app's own marks on;" : "") + (options.NoSlides ? " panels without their slide" : " panels slide as shipped (240 ms)"));
        var folder = BenchOptions.FreshFolder("window-taps");
        try
        {
            var data = Path.Combine(folder, "app");
            var preferences = DataFolders.AddVerifiedCook(data, "bench-cook");
            preferences.SetInt(dishwiseManager.ViewedOnboardingKey, 1);
            preferences.Save();
            BenchOptions.QuietServerLogs();
            await LongRecipeBook.AddToAsync(data);
            using var x = XTap.Open();
            using var running = RunningApp.Launch(app, data, options);
            await running.WaitForMarkAsync("chapters-drawn", TimeSpan.FromSeconds(60));
            var window = x.Find(AppTitle) ?? throw new InvalidOperationException("the app's window is not mapped");
            Console.WriteLine($"  window {window.Width} x {window.Height}");
            var screen = new Screen(x, window, options);
            screen.Settle();
            RecipeTaps(screen, running, options);
            Adds(screen, running, options);
            return 0;
        }
        finally
        {
            BenchOptions.Remove(folder);
        }
    }

    private const string AppTitle = "ovenly Gluten Free";

    // Where things are in the 430 x 932 window (the app draws at one layout unit a pixel there).
    private static readonly (int X, int Y) FirstChapter = (215, 300), SecondChapter = (215, 650);
    // The two cells wholly on screen: a tap on a cell partly off it scrolls the list to show it all.
    private static readonly (int X, int Y)[] RecipeCells = [(215, 230), (215, 550)];
    private static readonly (int X, int Y) ListBack = (28, 40), PageBack = (38, 40), ShoppingBack = (28, 37);
    // On the long recipe's page, whose two-line name puts the buttons lower than on a one-line name's.
    private static readonly (int X, int Y) ShoppingButton = (83, 557), AlertOk = (214, 520), ClearAll = (380, 834), ConfirmOk = (287, 508);

    private static void RecipeTaps(Screen screen, RunningApp running, RunOptions options)
    {
        screen.Tap(FirstChapter);
        screen.Settle();
        var change = new Samples();
        var shown = new Samples();
        var back = new Samples();
        var marks = new MarkSamples();
        var polls = new List<double>();
        for (var i = -options.Warm; i < options.Taps; i++)
        {
            var cell = RecipeCells[(i + options.Warm) % RecipeCells.Length];
            var tap = screen.TimedTap(cell);
            if (tap.Change is not { } first || tap.Shown is not { } rest)
                throw new InvalidOperationException($"recipe tap {i}: the window did not change within {Screen.Timeout.TotalSeconds} s (it is in {screen.Snapshot("tap")})");
            var returned = screen.TimedTap(PageBack, tap.Before);
            if (returned.Shown is null || !returned.BackToBefore)
                throw new InvalidOperationException($"recipe tap {i}: back did not draw the list again as it was ({Screen.Differ(returned.After, tap.Before):P1} of the probe differs; the window is in {screen.Snapshot("back")})");
            if (i < 0) { running.Drain(); continue; }
            change.Add(TimeSpan.FromMilliseconds(first));
            shown.Add(TimeSpan.FromMilliseconds(rest));
            back.Add(TimeSpan.FromMilliseconds(returned.Shown.Value));
            polls.AddRange(tap.PollIntervals);
            marks.Add(running, tap, "recipe");
            if (i < options.Trace) tap.Print($"recipe tap {i}");
        }
        Console.WriteLine();
        Console.WriteLine("tap on a recipe cell (release sent) → recipe page, in the window's pixels:");
        Print("first change", change);
        Print("page shown (at rest)", shown);
        Print("back → list drawn again", back);
        PrintPolls(polls);
        marks.Print();
    }

    private static void Adds(Screen screen, RunningApp running, RunOptions options)
    {
        // From the recipe page to the chapters, the second chapter, and its first recipe: the long one.
        screen.Tap(ListBack);
        screen.Settle();
        screen.Tap(SecondChapter);
        screen.Settle();
        screen.Tap(RecipeCells[0]);
        screen.Settle();
        var change = new Samples();
        var shown = new Samples();
        var marks = new MarkSamples();
        var polls = new List<double>();
        for (var i = -options.Warm; i < options.Adds; i++)
        {
            var add = screen.TimedTap(ShoppingButton);
            if (add.Change is not { } first || add.Shown is not { } rest)
                throw new InvalidOperationException($"add {i}: the window did not change within {Screen.Timeout.TotalSeconds} s (it is in {screen.Snapshot("add")})");
            // The message, then the list emptied through its own buttons, then back to the recipe page.
            screen.Tap(AlertOk);
            screen.Settle();
            screen.Tap(ClearAll);
            screen.Settle();
            screen.Tap(ConfirmOk);
            screen.Settle();
            var returned = screen.TimedTap(ShoppingBack, add.Before);
            if (returned.Shown is null)
                throw new InvalidOperationException($"add {i}: back did not show the recipe page again");
            if (i < 0) { running.Drain(); continue; }
            change.Add(TimeSpan.FromMilliseconds(first));
            shown.Add(TimeSpan.FromMilliseconds(rest));
            polls.AddRange(add.PollIntervals);
            marks.Add(running, add, "shopping");
            if (i < options.Trace) add.Print($"add {i}");
        }
        Console.WriteLine();
        Console.WriteLine($"\"{LongRecipeBook.Name}\" (25 lines) added to the empty shopping list (release sent) → shopping page, in the window's pixels:");
        Print("first change (the message)", change);
        Print("shopping page shown (at rest)", shown);
        PrintPolls(polls);
        marks.Print();
    }

    private static void Print(string what, Samples samples) =>
        Console.WriteLine($"  {what,-30} median {Samples.Ms(samples.Median),6} ms  p95 {Samples.Ms(samples.P95),6} ms  p99 {Samples.Ms(samples.Percentile(99)),6} ms  max {Samples.Ms(samples.Max),6} ms  ({samples.Count} taps)");

    private static void PrintPolls(List<double> intervals)
    {
        var s = new Samples();
        foreach (var v in intervals) s.Add(TimeSpan.FromMilliseconds(v));
        Console.WriteLine($"  pixels read every {Samples.Ms(s.Median)} ms (median), p99 {Samples.Ms(s.Percentile(99))} ms, max {Samples.Ms(s.Max)} ms ({s.Count} reads while timing)");
    }

    private sealed record RunOptions(int Taps, int Adds, int Warm, bool Marks, bool NoSlides, int PollMicros, int Trace);

    /// <summary>What one timed tap showed: times after the release was sent, in ms.</summary>
    private sealed record TimedTap(double Sent, uint[] Before, uint[] After, double? Change, double? Shown, bool BackToBefore, List<double> PollIntervals, List<(double At, double Changed, double Final)> Frames)
    {
        public void Print(string label)
        {
            Console.WriteLine($"  {label}: frames seen (ms after the release; share of the probe changed from before / still to change):");
            foreach (var (at, changed, final) in Frames)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {at,7:F2}  {changed,6:P0}  {final,6:P0}"));
        }
    }

    /// <summary>
    /// The window's probe: five full-width rows of pixels below the recipe page's picture (its name, times,
    /// buttons, ingredients), where the list, the recipe page and the shopping page all differ, and where nothing
    /// waits for a picture on the recipe page.
    /// </summary>
    private sealed class Screen(XTap x, XWindow window, RunOptions options)
    {
        public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

        // The frame reached counts as the page at rest once nothing changes for this long.
        private const double RestMs = 300;

        private static readonly int[] Rows = [330, 445, 526, 700, 845];

        private readonly PixelRegion[] _rows = Rows.Select(y => new PixelRegion(0, y, window.Width, 1)).ToArray();

        private int Length => _rows.Sum(r => r.Count);

        public uint[] Read()
        {
            var into = new uint[Length];
            var row = new uint[window.Width];
            var at = 0;
            foreach (var region in _rows)
            {
                if (!x.Read(window, region, row)) throw new InvalidOperationException("the window's pixels could not be read");
                row.AsSpan(0, region.Count).CopyTo(into.AsSpan(at));
                at += region.Count;
            }
            return into;
        }

        /// <summary>Share of pixels that differ visibly between two reads.</summary>
        public static double Differ(uint[] a, uint[] b)
        {
            var n = 0;
            for (var i = 0; i < a.Length; i++)
            {
                if (a[i] == b[i]) continue;
                var p = a[i];
                var q = b[i];
                var d = Math.Max(Math.Abs((int)(p >> 16 & 0xFF) - (int)(q >> 16 & 0xFF)),
                    Math.Max(Math.Abs((int)(p >> 8 & 0xFF) - (int)(q >> 8 & 0xFF)), Math.Abs((int)(p & 0xFF) - (int)(q & 0xFF))));
                if (d > 12) n++;
            }
            return (double)n / a.Length;
        }

        /// <summary>Writes the whole window as a picture (PPM) into the temp folder; its path.</summary>
        public string Snapshot(string name)
        {
            var pixels = new uint[window.Width * window.Height];
            x.Read(window, new PixelRegion(0, 0, window.Width, window.Height), pixels);
            var path = Path.Combine(Path.GetTempPath(), $"window-taps-{name}-{Environment.ProcessId}.ppm");
            using var file = File.Create(path);
            file.Write(System.Text.Encoding.ASCII.GetBytes($"P6\n{window.Width} {window.Height}\n255\n"));
            foreach (var p in pixels) { file.WriteByte((byte)(p >> 16)); file.WriteByte((byte)(p >> 8)); file.WriteByte((byte)p); }
            return path;
        }

        /// <summary>Waits until the probe has not changed for <see cref="RestMs"/>; the probe then.</summary>
        public uint[] Settle()
        {
            var clock = Stopwatch.StartNew();
            var last = Read();
            var since = clock.Elapsed.TotalMilliseconds;
            while (clock.Elapsed < Timeout)
            {
                XTap.Nap(2000);
                var now = Read();
                if (Differ(now, last) > 0)
                {
                    last = now;
                    since = clock.Elapsed.TotalMilliseconds;
                }
                else if (clock.Elapsed.TotalMilliseconds - since >= RestMs) return last;
            }
            throw new InvalidOperationException("the window did not come to rest");
        }

        /// <summary>A tap at <paramref name="at"/>, not timed.</summary>
        public void Tap((int X, int Y) at)
        {
            x.Move(window, at.X, at.Y);
            x.Button(true);
            XTap.Nap(HoldMicros);
            x.Button(false);
        }

        // How long a person's click holds the button.
        private const int HoldMicros = 70_000;

        /// <summary>
        /// A tap at <paramref name="at"/> on a window at rest, timed from the release: the first read that differs
        /// from the window before the release, and the first read that shows what the window comes to rest on.
        /// With <paramref name="expected"/>, also whether it came to rest on that.
        /// </summary>
        public TimedTap TimedTap((int X, int Y) at, uint[]? expected = null)
        {
            x.Move(window, at.X, at.Y);
            var before = Settle();
            x.Button(true);
            XTap.Nap(HoldMicros);
            // A pressed look, if any, is not the answer to the release.
            var pressed = Read();
            var sent = XTap.Now();
            x.Button(false);
            var frames = new List<(double At, uint[] Pixels)>();
            var intervals = new List<(double At, double Interval)>();
            var last = pressed;
            var lastChange = sent;
            var previousRead = sent;
            double? change = null;
            while (XTap.Now() - sent < Timeout.TotalMilliseconds)
            {
                var readAt = XTap.Now();
                var now = Read();
                intervals.Add((readAt, readAt - previousRead));
                previousRead = readAt;
                if (Differ(now, last) > 0)
                {
                    frames.Add((readAt - sent, now));
                    last = now;
                    lastChange = readAt;
                    if (change is null && Differ(now, pressed) >= ChangeShare) change = readAt - sent;
                }
                else if (change is not null && readAt - lastChange >= RestMs) break;
                XTap.Nap(options.PollMicros);
            }
            // The resolution: the reads until the last change (those after it only wait for the rest).
            var timed = intervals.Where(i => i.At <= lastChange).Select(i => i.Interval).ToList();
            double? shown = null;
            foreach (var (t, pixels) in frames)
                if (Differ(pixels, last) <= SameShare) { shown = t; break; }
            var trace = frames.Select(f => (f.At, Differ(f.Pixels, pressed), Differ(f.Pixels, last))).ToList();
            var backToBefore = expected is not null && Differ(last, expected) <= SameShare;
            return new TimedTap(sent, before, last, change, shown, backToBefore, timed, trace);
        }

        // A frame answers the tap when this share of the probe changed (the list's scroll bar, shown and hidden again
        // as the pointer moves, is under 5 %); it is the frame at rest when no more than SameShare still differs.
        private const double ChangeShare = 0.10, SameShare = 0.002;
    }

    /// <summary>The app's own marks of the timed taps, against the pixels.</summary>
    private sealed class MarkSamples
    {
        private readonly Samples _received = new(), _frame = new(), _taken = new(), _drawn = new(), _changeAfterDrawn = new(), _shownAfterDrawn = new();

        /// <summary>The marks of <paramref name="tap"/>, which opened the page named <paramref name="page"/> ("recipe", "shopping").</summary>
        public void Add(RunningApp running, TimedTap tap, string page)
        {
            var marks = running.Drain();
            var released = marks.FirstOrDefault(m => m.Step == "released" && m.At >= tap.Sent - 1);
            var frame = marks.FirstOrDefault(m => m.Step.StartsWith(page + "-frame", StringComparison.Ordinal) && m.At >= tap.Sent);
            var drawn = marks.FirstOrDefault(m => m.Step.StartsWith(page + "-drawn", StringComparison.Ordinal) && m.At >= tap.Sent);
            var taken = marks.FirstOrDefault(m => m.Step.StartsWith(page + "-taken", StringComparison.Ordinal) && m.At >= tap.Sent);
            if (taken.Step is not null) _taken.Add(TimeSpan.FromMilliseconds(taken.At - tap.Sent));
            if (released.Step is null || frame.Step is null || drawn.Step is null) return;
            _received.Add(TimeSpan.FromMilliseconds(released.At - tap.Sent));
            _frame.Add(TimeSpan.FromMilliseconds(frame.At - tap.Sent));
            _drawn.Add(TimeSpan.FromMilliseconds(drawn.At - tap.Sent));
            if (tap.Change is { } change) _changeAfterDrawn.Add(TimeSpan.FromMilliseconds(tap.Sent + change - drawn.At));
            if (tap.Shown is { } shown) _shownAfterDrawn.Add(TimeSpan.FromMilliseconds(tap.Sent + shown - drawn.At));
        }

        public void Print()
        {
            if (_drawn.Count == 0) return;
            Console.WriteLine("  the app's own marks (its clock is the bench's: one monotonic clock):");
            WindowTapsBench.Print("release received by the app", _received);
            WindowTapsBench.Print("new page's frame started", _frame);
            if (_taken.Count > 0) WindowTapsBench.Print("its changes taken by the renderer", _taken);
            WindowTapsBench.Print("new page's frame rendered", _drawn);
            WindowTapsBench.Print("first change − that frame", _changeAfterDrawn);
            WindowTapsBench.Print("shown − that frame", _shownAfterDrawn);
        }
    }

    /// <summary>The app's process, its start-up marks and tap marks read from its standard output.</summary>
    private sealed class RunningApp : IDisposable
    {
        private readonly Process _process;
        private readonly ConcurrentDictionary<string, TaskCompletionSource> _marks = new();
        private readonly ConcurrentQueue<(string Step, double At)> _taps = new();

        private RunningApp(Process process) => _process = process;

        public static RunningApp Launch(string app, string dataDir, RunOptions options)
        {
            var dll = app.EndsWith(".dll", StringComparison.Ordinal);
            var info = new ProcessStartInfo(dll ? "dotnet" : app) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            if (dll) info.ArgumentList.Add(app);
            info.ArgumentList.Add("--data-dir");
            info.ArgumentList.Add(dataDir);
            info.Environment["OVENLY_START_MARKS"] = "1";
            if (options.Marks) info.Environment["OVENLY_TAP_MARKS"] = "1";
            if (options.NoSlides) { info.Environment["OVENLY_TAP_MARKS"] = "1"; info.Environment["OVENLY_NO_SLIDES"] = "1"; }
            var running = new RunningApp(Process.Start(info)!);
            running._process.OutputDataReceived += (_, e) => running.Line(e.Data);
            running._process.ErrorDataReceived += (_, _) => { };
            running._process.BeginOutputReadLine();
            running._process.BeginErrorReadLine();
            return running;
        }

        private void Line(string? line)
        {
            if (line is null) return;
            if (line.StartsWith("ovenly: mark ", StringComparison.Ordinal))
            {
                var step = line["ovenly: mark ".Length..].Split(' ')[0];
                _marks.GetOrAdd(step, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();
            }
            else if (line.StartsWith("ovenly: tap ", StringComparison.Ordinal))
            {
                var rest = line["ovenly: tap ".Length..];
                var space = rest.LastIndexOf(' ');
                if (space > 0 && double.TryParse(rest[(space + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var at))
                    _taps.Enqueue((rest[..space], at));
            }
        }

        public async Task WaitForMarkAsync(string step, TimeSpan timeout)
        {
            var mark = _marks.GetOrAdd(step, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
            if (await Task.WhenAny(mark, _process.WaitForExitAsync(), Task.Delay(timeout)) != mark)
                throw new InvalidOperationException($"the app did not reach {step}" + (_process.HasExited ? $" (exited with {_process.ExitCode})" : ""));
        }

        /// <summary>The tap marks said since the last call.</summary>
        public List<(string Step, double At)> Drain()
        {
            // The last mark of a tap is written on the render thread just after the frame it names.
            XTap.Nap(20_000);
            var marks = new List<(string, double)>();
            while (_taps.TryDequeue(out var m)) marks.Add(m);
            return marks;
        }

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            _process.Dispose();
        }
    }
}
