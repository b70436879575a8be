/*
 * Measures how server instances hold up under load and whether the writes they confirm survive.
 * RunAsync starts the database, the instances and a RoundRobinProxy, warms up the connections,
 * then runs one loop per client until a common deadline. Each loop takes its requests from Reads
 * and Write and fills its own latency list and error slot, while the names of confirmed users go
 * into one shared bag. The bag is checked after both the load and the optional kill have finished,
 * and the outcome becomes the exit code.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Ovenly.Testing;

namespace Ovenly.Bench.Server;

/// <summary>
/// Several instances of the reference backend over one PostgreSQL database of the benchmark's own, behind a
/// small round-robin proxy in this process: 200 clients for 60 s send the requests the app sends most plus a
/// user-record write every seventh request, through the proxy. With <c>--kill-at S</c> the last instance is
/// killed S seconds in; its clients' requests go on through the others. After the run every write that was
/// answered "success" is read back through the proxy: none may be missing.
/// Options: --clients N (200), --seconds N (60), --instances N (2), --kill-at S (0: none), --sqlite (one
/// instance on its own SQLite files behind the same proxy, to compare), --server-dll PATH.
/// </summary>
public static class ClusterLoadBench
{
    /// <summary>
    /// Given to every instance at start and sent as the "key" field by Write, by the user lookup in
    /// Reads and by the read-back, so all of them must use this one value.
    /// </summary>
    private const string AccessKey = "cluster-access-key";

    /// <summary>
    /// Returns 2 when no server build is found, 1 when a request failed or a confirmed write is
    /// missing, and 0 otherwise.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var clients = BenchOptions.Int(args, "--clients", 200);
        var seconds = BenchOptions.Int(args, "--seconds", 60);
        var sqlite = args.Contains("--sqlite");
        // With --sqlite the count is 1 whatever --instances says, which also rules out the kill,
        // as that needs a second instance.
        var count = sqlite ? 1 : BenchOptions.Int(args, "--instances", 2);
        var killAt = BenchOptions.Int(args, "--kill-at", 0);
        var dll = BenchOptions.Text(args, "--server-dll") ?? ServerProcess.ReleaseDll;
        if (dll is null || !File.Exists(dll))
        {
            Console.Error.WriteLine($"{dll ?? "Ovenly.Server.dll"} not found: dotnet build -c Release src/Ovenly.Server");
            return 2;
        }
        BenchEnvironment.Print("server-cluster");

        // Durable commits (the default): "nothing written is lost" is checked against what the database promised.
        using var postgres = sqlite ? null : PostgresCluster.Start("ovenly-bench-pg-", durable: true, "-c shared_buffers=256MB");
        if (postgres is not null)
            await postgres.CreateDatabaseAsync("ovenly");
        var shared = BenchOptions.FreshFolder("cluster-shared");
        var folders = Enumerable.Range(0, count).Select(i => BenchOptions.FreshFolder("cluster-" + i)).ToList();
        var instances = new List<ServerProcess>();
        try
        {
            // .NET configuration reads the double underscore in an environment variable as a
            // colon, so this sets Ovenly:Database; with --sqlite nothing is passed.
            var environment = postgres is null ? new Dictionary<string, string>() : new Dictionary<string, string> { ["Ovenly__Database"] = postgres.Address("ovenly") };
            // An instance joins the list once it has started, so if a later start fails the
            // finally block still stops the earlier ones.
            foreach (var folder in folders)
                instances.Add(await ServerProcess.StartAsync(dll, folder, TimeSpan.FromSeconds(120), environment,
                    "--Ovenly:AccessKey", AccessKey, "--Ovenly:SharedDir", shared));
            await using var proxy = await RoundRobinProxy.StartAsync(instances.Select(i => i.BaseAddress));
            using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = Timeout.InfiniteTimeSpan, UseProxy = false };
            using var http = new HttpClient(handler) { BaseAddress = proxy.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
            var reads = Reads();

            // Every client sends each read once before the clock starts, which keeps connection
            // set-up and first-use costs out of the figures. The status is not looked at here.
            await Task.WhenAll(Enumerable.Range(0, clients).Select(async _ =>
            {
                foreach (var make in reads)
                    using (await http.SendAsync(make()))
                    { }
            }));

            // Each client touches only its own index in these two arrays, so they need no lock;
            // the bag is shared and therefore a concurrent type.
            var latencies = new List<double>[clients];
            var errors = new int[clients];
            var written = new ConcurrentBag<string>();
            var deadline = Stopwatch.GetTimestamp() + (long)(seconds * (double)Stopwatch.Frequency);
            var clock = Stopwatch.StartNew();
            var killer = killAt > 0 && instances.Count > 1
                ? Task.Run(async () =>
                {
                    await Task.Delay(TimeSpan.FromSeconds(killAt));
                    var victim = instances[^1];
                    var pid = victim.Id;
                    await victim.DisposeAsync(); // SIGKILL: no goodbye to the proxy, requests in flight cut
                    Console.WriteLine($"  killed instance {instances.Count} (pid {pid}) at {clock.Elapsed.TotalSeconds:F1} s");
                })
                : Task.CompletedTask;
            await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
            {
                var mine = latencies[c] = new List<double>(1 << 16);
                // Starting at c instead of 0 spreads the clients over the kinds of request, so
                // they do not all send the same one at once.
                for (var i = c; Stopwatch.GetTimestamp() < deadline; i++)
                {
                    var start = Stopwatch.GetTimestamp();
                    // True for i = 6, 13, 20 and so on. As there are six reads, the read that a
                    // write displaces changes each time: index 0 at i = 6, index 1 at i = 13.
                    var write = i % 7 == 6;
                    // Client and step together make the name unique within the run, so a record
                    // found later can only come from this one write.
                    var user = $"load-{c}-{i}";
                    try
                    {
                        using var request = write ? Write(user) : reads[i % reads.Length]();
                        using var response = await http.SendAsync(request, HttpCompletionOption.ResponseContentRead);
                        if (response.StatusCode != HttpStatusCode.OK)
                            errors[c]++;
                        else if (write && await response.Content.ReadAsStringAsync() == "success")
                            written.Add(user);
                        else if (write)
                            errors[c]++;
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                    {
                        // Covers broken connections and the 30 s timeout. A write that ends here
                        // may or may not have been stored, so it counts as an error and is not
                        // read back.
                        errors[c]++;
                    }
                    // Failed requests are timed too, so a timeout shows up in the high percentiles
                    // and the maximum.
                    mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                }
            })));
            clock.Stop();
            // If --kill-at lies beyond the end of the load, this waits for the kill, so the
            // read-back still runs against the instances that are left. The clock has already
            // stopped, so the wait does not lower the requests per second.
            await killer;

            // Every write answered "success" must be there, read through whichever instance is left.
            var missing = 0;
            await Parallel.ForEachAsync(written, new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (user, ct) =>
            {
                using var response = await http.PostAsync("ovenly_WIP/api/getUser.php", Form(("key", AccessKey), ("userid", user)), ct);
                var body = await response.Content.ReadAsStringAsync(ct);
                // Write sends the same text as userid and username, so the answer must contain
                // that name as its username.
                if (response.StatusCode != HttpStatusCode.OK || !body.Contains("\"username\":\"" + user + "\"", StringComparison.Ordinal))
                    Interlocked.Increment(ref missing);
            });

            var all = latencies.SelectMany(l => l).Order().ToArray();
            // Nearest-rank percentile on the sorted array: for p = 50 and 7 values, 3.5 rounds up
            // to 4, which is index 3, the middle one.
            double At(double p) => all[Math.Clamp((int)Math.Ceiling(p / 100 * all.Length) - 1, 0, all.Length - 1)];
            var errorCount = errors.Sum();
            Console.WriteLine($"  {count} instance(s) on {(sqlite ? "SQLite" : "one PostgreSQL")} behind the proxy, {clients} clients for {clock.Elapsed.TotalSeconds:F1} s");
            Console.WriteLine($"  requests: {all.Length}, {(all.Length / clock.Elapsed.TotalSeconds).ToString("F0", CultureInfo.InvariantCulture)} requests/s, errors: {errorCount}, sent again by the proxy: {proxy.Retried}");
            Console.WriteLine($"  latency: median {Samples.Ms(At(50))} ms, p90 {Samples.Ms(At(90))} ms, p99 {Samples.Ms(At(99))} ms, max {Samples.Ms(all[^1])} ms");
            Console.WriteLine($"  writes answered success: {written.Count}, missing afterwards: {missing}");
            return errorCount == 0 && missing == 0 ? 0 : 1;
        }
        finally
        {
            // The processes are stopped before their folders are removed, because they work in
            // them while running.
            foreach (var instance in instances)
                await instance.DisposeAsync();
            foreach (var folder in folders.Append(shared))
                BenchOptions.Remove(folder);
        }
    }

    private static FormUrlEncodedContent Form(params (string, string)[] fields) =>
        new(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2)));

    private static HttpRequestMessage Write(string user) => new(HttpMethod.Post, "ovenly_WIP/api/addUser.php")
    {
        Content = Form(("key", AccessKey), ("userid", user), ("username", user), ("email", user + "@example.org"), ("postcode", "EH1 1AA"), ("measuring", "1")),
    };

    /// <summary>
    /// Factories rather than messages, because an HttpRequestMessage can be sent only once. No
    /// write creates "nobody", as the written names start with "load-".
    /// </summary>
    private static Func<HttpRequestMessage>[] Reads() =>
    [
        () => new HttpRequestMessage(HttpMethod.Get, "ovenly_WIP/api/getCategories.php"),
        () => new HttpRequestMessage(HttpMethod.Post, "ovenly_WIP/api/getRecipesCatListOrder.php") { Content = Form(("id", "3"), ("idlist", ":3:")) },
        () => new HttpRequestMessage(HttpMethod.Post, "ovenly_WIP/api/recipeDetailsKivroPlural_beta.php") { Content = Form(("name", "Fish & Chips")) },
        () => new HttpRequestMessage(HttpMethod.Post, "ovenly_WIP/api/searchNameIngredient.php") { Content = Form(("ingredients", "egg")) },
        () => new HttpRequestMessage(HttpMethod.Get, "ovenly_WIP/api/getRecipeCategories.php"),
        () => new HttpRequestMessage(HttpMethod.Post, "ovenly_WIP/api/getUser.php") { Content = Form(("key", AccessKey), ("userid", "nobody")) },
    ];
}
