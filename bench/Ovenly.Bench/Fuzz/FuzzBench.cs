using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using Ovenly.Bench.Server;

namespace Ovenly.Bench.Fuzz;

/// <summary>
/// Sends malformed requests over every endpoint of the reference backend, started as a process of its own,
/// and reports the answers by status, the requests left without an answer, the stack traces in the server's
/// log and the server's memory. Every request is raw HTTP/1.1 on a fresh connection, so content types and
/// lengths no HTTP client would send reach the server as written.
/// A body shorter than announced stalls until the server gives up on it (about 5 s).
/// Options: --requests N (12000), --parallel N (32), --seed N (1), --server-dll PATH (another build of the
/// server, to compare; default the Release build next to the sources). Fails (exit 1) on any 500, hang or stack trace.
/// </summary>
public static class FuzzBench
{
    /// <summary>Longer than any timeout of the server itself (request headers: 30 s), so a request past it hung.</summary>
    private static readonly TimeSpan HangAfter = TimeSpan.FromSeconds(45);

    /// <summary>Runs the fuzz pass.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var requests = BenchOptions.Int(args, "--requests", 12_000);
        var parallel = BenchOptions.Int(args, "--parallel", 32);
        var seed = BenchOptions.Int(args, "--seed", 1);
        BenchEnvironment.Print("server-fuzz");

        var dataDir = BenchOptions.FreshFolder("fuzz");
        try
        {
            await using var server = BenchOptions.Text(args, "--server-dll") is { } dll
                ? await ServerProcess.StartAsync(dll, dataDir, TimeSpan.FromSeconds(120), "--Ovenly:AccessKey", "fuzz-access-key")
                : await ServerProcess.StartAsync(dataDir, "fuzz-access-key", 0);
            var port = server.BaseAddress.Port;
            var startRss = ReadRss(server.Id, "VmRSS:");
            var statuses = new ConcurrentDictionary<int, int>();
            var fivehundreds = new ConcurrentQueue<string>();
            var hangs = new ConcurrentQueue<string>();
            var unanswered = new ConcurrentDictionary<string, int>();
            long maxRss = startRss;
            using var sampling = new CancellationTokenSource();
            var sampler = Task.Run(async () =>
            {
                while (!sampling.IsCancellationRequested)
                {
                    var rss = ReadRss(server.Id, "VmRSS:");
                    if (rss > Interlocked.Read(ref maxRss))
                        Interlocked.Exchange(ref maxRss, rss);
                    try { await Task.Delay(100, sampling.Token); } catch (OperationCanceledException) { }
                }
            });

            var clock = Stopwatch.StartNew();
            var next = -1;
            await Task.WhenAll(Enumerable.Range(0, parallel).Select(worker => Task.Run(async () =>
            {
                var random = new Random(seed * 1000 + worker);
                for (int i; (i = Interlocked.Increment(ref next)) < requests;)
                {
                    // Every endpoint meets every case: the target walks the list, the case walks its own.
                    var target = FuzzTarget.All[i % FuzzTarget.All.Count];
                    var body = MalformedBodies.Make(i / FuzzTarget.All.Count % MalformedBodies.Cases.Length, random);
                    var what = $"{target.Method} {target.Path} [{body.Case}]";
                    var status = await SendAsync(port, target, body);
                    if (status == Hung)
                        hangs.Enqueue(what);
                    else if (status == NoAnswer)
                        unanswered.AddOrUpdate(body.Case, 1, (_, n) => n + 1);
                    else
                    {
                        statuses.AddOrUpdate(status, 1, (_, n) => n + 1);
                        if (status >= 500)
                            fivehundreds.Enqueue($"{status} {what}");
                    }
                }
            })));
            clock.Stop();

            // The server still answers a plain request afterwards.
            var alive = await SendAsync(port, new FuzzTarget("GET", "/ovenly_WIP/api/getCategories.php"), new MalformedBodies.Body("plain", null, []));
            await sampling.CancelAsync();
            await sampler;
            var peakRss = ReadRss(server.Id, "VmHWM:");
            var endRss = ReadRss(server.Id, "VmRSS:");
            var lines = server.Output.ToArray();
            var stackLines = lines.Count(l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
            var errorLines = lines.Where(l => l.StartsWith("fail:", StringComparison.Ordinal)).ToList();
            var refusals = lines.Count(l => l.Contains("Refused malformed request", StringComparison.Ordinal));

            Console.WriteLine($"  {requests} malformed requests over {FuzzTarget.All.Count} endpoints × {MalformedBodies.Cases.Length} cases, {parallel} at a time, seed {seed}: {clock.Elapsed.TotalSeconds:F1} s");
            Console.WriteLine("  answers by status: " + string.Join(", ", statuses.OrderBy(s => s.Key).Select(s => $"{s.Key}: {s.Value}")));
            Console.WriteLine($"  answers of 500 or above: {fivehundreds.Count}");
            Console.WriteLine($"  hangs (no answer within {HangAfter.TotalSeconds:F0} s): {hangs.Count}");
            Console.WriteLine($"  connections closed without an answer read: {unanswered.Values.Sum()}"
                + (unanswered.IsEmpty ? "" : " (" + string.Join(", ", unanswered.OrderBy(u => u.Key).Select(u => $"{u.Key}: {u.Value}")) + ")"));
            Console.WriteLine($"  server log: {refusals} one-line refusals, {errorLines.Count} error lines, {stackLines} stack-trace lines");
            Console.WriteLine($"  server RSS: {Mb(startRss)} at start, {Mb(Interlocked.Read(ref maxRss))} highest sampled, {Mb(peakRss)} peak (VmHWM), {Mb(endRss)} at the end");
            Console.WriteLine($"  plain request afterwards: {alive}");
            foreach (var f in fivehundreds.Take(20))
                Console.WriteLine("    500: " + f);
            foreach (var h in hangs.Take(20))
                Console.WriteLine("    hang: " + h);
            foreach (var e in errorLines.Take(10))
                Console.WriteLine("    log: " + e);
            return fivehundreds.IsEmpty && hangs.IsEmpty && stackLines == 0 && alive == 200 ? 0 : 1;
        }
        finally
        {
            BenchOptions.Remove(dataDir);
        }
    }

    private const int Hung = -1;
    private const int NoAnswer = -2;

    /// <summary>Sends one raw request on a fresh connection; the answer's status, <see cref="Hung"/> or <see cref="NoAnswer"/>.</summary>
    private static async Task<int> SendAsync(int port, FuzzTarget target, MalformedBodies.Body body)
    {
        using var timeout = new CancellationTokenSource(HangAfter);
        try
        {
            using var client = new TcpClient();
            await client.ConnectAsync("127.0.0.1", port, timeout.Token);
            var stream = client.GetStream();
            var head = new StringBuilder();
            head.Append(CultureInfo.InvariantCulture, $"{target.Method} {target.Path} HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nConnection: close\r\n");
            if (body.ContentType is not null)
                head.Append("Content-Type: ").Append(body.ContentType).Append("\r\n");
            if (target.Method == "POST" || body.Bytes.Length > 0)
                head.Append(CultureInfo.InvariantCulture, $"Content-Length: {body.AnnouncedLength ?? body.Bytes.Length}\r\n");
            head.Append("\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), timeout.Token);
            // A body shorter than announced then stalls with the connection open, until the server's own
            // body timeout (too slow a data rate) ends it.
            await stream.WriteAsync(body.Bytes, timeout.Token);

            var answer = new MemoryStream();
            var buffer = new byte[16 * 1024];
            int read;
            while ((read = await stream.ReadAsync(buffer, timeout.Token)) > 0)
            {
                if (answer.Length < 64)
                    answer.Write(buffer, 0, read);
            }
            var text = Encoding.ASCII.GetString(answer.ToArray());
            return text.StartsWith("HTTP/1.1 ", StringComparison.Ordinal) && text.Length >= 12
                && int.TryParse(text.AsSpan(9, 3), NumberStyles.None, CultureInfo.InvariantCulture, out var status)
                ? status : NoAnswer;
        }
        catch (OperationCanceledException)
        {
            return Hung;
        }
        catch (Exception e) when (e is IOException or SocketException)
        {
            // The server closed the connection (after refusing a body it would not read to the end).
            return NoAnswer;
        }
    }

    /// <summary>A line of /proc/PID/status in bytes ("VmRSS:", "VmHWM:"); 0 where there is none.</summary>
    private static long ReadRss(int pid, string field)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith(field, StringComparison.Ordinal))
                    return long.Parse(line[field.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException)
        {
        }
        return 0;
    }

    private static string Mb(long bytes) => (bytes / 1024.0 / 1024.0).ToString("F0", CultureInfo.InvariantCulture) + " MB";
}
