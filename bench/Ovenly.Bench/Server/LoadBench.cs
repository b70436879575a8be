/*
 * Finds out how many requests a single server process answers under parallel load, and how
 * quickly. RunAsync starts the server on a fresh folder, sends every kind of request once per
 * client as a warm-up, then lets each client loop over the factories from Requests until a shared
 * deadline. The clients record into separate slots, which are merged and sorted only when all
 * loops have ended. The process is still running when its memory is read, and its folder is
 * removed last.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;

namespace Ovenly.Bench.Server;

/// <summary>
/// Many clients at once against the reference backend, started as a process of its own: each client sends
/// the requests the app sends most (shop categories, a chapter's recipes, a recipe's details, an ingredient
/// search, the chapters, a user-record lookup) one after another on kept-alive connections, for a fixed time.
/// Reports requests per second, latency percentiles, errors and the server's memory.
/// Options: --clients N (200), --seconds N (60), --synthetic-recipes N (0), --server-dll PATH (another build
/// of the server, to compare).
/// </summary>
public static class LoadBench
{
    /// <summary>
    /// The server is started with this key and the getUser.php request sends it, so the two must
    /// match.
    /// </summary>
    private const string AccessKey = "load-access-key";

    /// <summary>Runs the load.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var clients = BenchOptions.Int(args, "--clients", 200);
        var seconds = BenchOptions.Int(args, "--seconds", 60);
        var synthetic = BenchOptions.Int(args, "--synthetic-recipes", 0);
        BenchEnvironment.Print("server-load");

        var dataDir = BenchOptions.FreshFolder("load");
        try
        {
            // A build named with --server-dll gets its settings as command-line arguments; without
            // one, the other overload takes the same key and recipe count as parameters. Being
            // declared inside the try, the server is disposed before the finally block removes its
            // folder.
            await using var server = BenchOptions.Text(args, "--server-dll") is { } dll
                ? await ServerProcess.StartAsync(dll, dataDir, TimeSpan.FromSeconds(120), "--synthetic-recipes", synthetic.ToString(CultureInfo.InvariantCulture), "--Ovenly:AccessKey", AccessKey)
                : await ServerProcess.StartAsync(dataDir, AccessKey, synthetic);
            // Allows one connection per client and never retires one for its age, so clients
            // neither queue for a connection nor pay for reconnecting during the run.
            using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
            using var http = new HttpClient(handler) { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
            var requests = Requests();

            // Warm-up: every request once per client, not counted.
            await Task.WhenAll(Enumerable.Range(0, clients).Select(async _ =>
            {
                foreach (var make in requests)
                    using (await http.SendAsync(make()))
                    { }
            }));

            // One slot per client, written by that client alone, so the loops need no locking that
            // could distort the timings.
            var latencies = new List<double>[clients];
            var errors = new int[clients];
            var deadline = Stopwatch.GetTimestamp() + (long)(seconds * (double)Stopwatch.Frequency);
            var clock = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
            {
                var mine = latencies[c] = new List<double>(1 << 16);
                // The loop tests the deadline only before sending, so a request under way is
                // finished and counted. Starting at c staggers the kinds: client 0 begins with the
                // first, client 7 with the second.
                for (var i = c; Stopwatch.GetTimestamp() < deadline; i++)
                {
                    var start = Stopwatch.GetTimestamp();
                    try
                    {
                        using var response = await http.SendAsync(requests[i % requests.Length](), HttpCompletionOption.ResponseContentRead);
                        if (response.StatusCode != HttpStatusCode.OK)
                            errors[c]++;
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                    {
                        // Refused or cut connections and the 30 s timeout count as errors, and the
                        // client carries on with its next request.
                        errors[c]++;
                    }
                    // Runs after failures as well, so the number of latencies equals the number of
                    // requests sent.
                    mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                }
            })));
            clock.Stop();

            var all = latencies.SelectMany(l => l).Order().ToArray();
            // Nearest-rank percentile, which relies on the ascending order: for p = 90 and 25
            // values, 22.5 rounds up to 23, giving index 22.
            double At(double p) => all[Math.Clamp((int)Math.Ceiling(p / 100 * all.Length) - 1, 0, all.Length - 1)];
            var errorCount = errors.Sum();
            Console.WriteLine($"  {clients} clients for {clock.Elapsed.TotalSeconds:F1} s, {requests.Length} kinds of request in turn, {synthetic} generated recipes");
            // Divides by the measured time, not by --seconds, because the last requests end after
            // the deadline.
            Console.WriteLine($"  requests: {all.Length}, {(all.Length / clock.Elapsed.TotalSeconds).ToString("F0", CultureInfo.InvariantCulture)} requests/s, errors: {errorCount}");
            Console.WriteLine($"  latency: median {Samples.Ms(At(50))} ms, p90 {Samples.Ms(At(90))} ms, p99 {Samples.Ms(At(99))} ms, max {Samples.Ms(all[^1])} ms");
            Console.WriteLine($"  server working set at the end: {server.WorkingSet / 1024 / 1024} MB");
            // A single failed request makes the exit code 1, so a script can tell a clean run from
            // a faulty one.
            return errorCount == 0 ? 0 : 1;
        }
        finally
        {
            BenchOptions.Remove(dataDir);
        }
    }

    /// <summary>
    /// Each entry builds a new message when called, since one that was sent cannot be sent again.
    /// The array's length sets the length of the rotation in the client loops.
    /// </summary>
    private static Func<HttpRequestMessage>[] Requests()
    {
        static HttpRequestMessage Form(string script, params (string, string)[] fields) =>
            new(HttpMethod.Post, "ovenly_WIP/api/" + script)
            {
                Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))),
            };
        return
        [
            () => new HttpRequestMessage(HttpMethod.Get, "ovenly_WIP/api/getCategories.php"),
            () => Form("getRecipesCatListOrder.php", ("id", "3"), ("idlist", ":3:")),
            () => Form("recipeDetailsKivroPlural_beta.php", ("name", "Fish & Chips")),
            () => Form("searchNameIngredient.php", ("ingredients", "egg")),
            () => new HttpRequestMessage(HttpMethod.Get, "ovenly_WIP/api/getRecipeCategories.php"),
            () => Form("getUser.php", ("key", AccessKey), ("userid", "nobody")),
        ];
    }
}
