using System.Diagnostics;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;
using Ovenly.Server;
using Ovenly.Server.Catalogue;
using Ovenly.Server.Images;
using Ovenly.Server.Seed;
using Ovenly.Server.Storage;

namespace Ovenly.Bench.Server;

/// <summary>
/// Start time of the reference backend: a first start on a fresh data folder (the catalogue is created and
/// seeded and the book's pictures are drawn) and a second start on the same folder (everything reused).
/// Each run has its own temp folder. Measured in-process (<see cref="OvenlyServer.StartAsync"/>, as the desktop
/// app starts its embedded backend) and as a separate process (<c>dotnet Ovenly.Server.dll</c>, until it says
/// it listens and until it answers). Also times the parts of a first start, and a first start with generated
/// recipes. Options: --runs N (5), --synthetic N (5000).
/// </summary>
public static class ServerStartBench
{
    /// <summary>Runs the start benchmark and prints the figures.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        // Every start must draw its pictures, as a first start on a new machine does.
        Ovenly.Server.Images.BookPictures.KeepDrawings = false;
        var runs = Math.Max(2, BenchOptions.Int(args, "--runs", 5));
        var synthetic = BenchOptions.Int(args, "--synthetic", 5000);
        BenchOptions.QuietServerLogs();
        BenchEnvironment.Print("server-start");

        await InProcessAsync(runs);
        Phases(runs);
        await SyntheticAsync(synthetic, Math.Min(3, runs));
        await ProcessLevelAsync(runs);
        return 0;
    }

    /// <summary>
    /// The first run of this process also pays for loading and compiling the server's code (as the desktop
    /// app does once); later runs show the start itself, so both are shown.
    /// </summary>
    private static async Task InProcessAsync(int runs)
    {
        var first = new Samples();
        var second = new Samples();
        double coldFirst = 0, coldSecond = 0;
        for (var i = 0; i < runs + 1; i++)
        {
            var dir = BenchOptions.FreshFolder("server-start");
            try
            {
                var a = await TimeStartAsync(dir, 0);
                var b = await TimeStartAsync(dir, 0);
                if (i == 0) { coldFirst = a.TotalMilliseconds; coldSecond = b.TotalMilliseconds; }
                else { first.Add(a); second.Add(b); }
            }
            finally { BenchOptions.Remove(dir); }
        }
        Console.WriteLine();
        Console.WriteLine("in-process start (OvenlyServer.StartAsync), ms");
        Console.WriteLine($"  first start, fresh folder, code not yet loaded   {Samples.Ms(coldFirst),8}");
        Console.WriteLine($"  second start, code not yet loaded (same run)     {Samples.Ms(coldSecond),8}");
        Console.WriteLine($"  first start, fresh folder    median of {first.Count}: {Samples.Ms(first.Median),8}   min {Samples.Ms(first.Min)}  max {Samples.Ms(first.Max)}");
        Console.WriteLine($"  second start, reused folder  median of {second.Count}: {Samples.Ms(second.Median),8}   min {Samples.Ms(second.Min)}  max {Samples.Ms(second.Max)}");
    }

    private static async Task<TimeSpan> TimeStartAsync(string dir, int synthetic)
    {
        var sw = Stopwatch.StartNew();
        var server = await OvenlyServer.StartAsync(o => { o.DataDir = dir; o.SyntheticRecipes = synthetic; });
        var elapsed = sw.Elapsed;
        await server.DisposeAsync();
        return elapsed;
    }

    /// <summary>Where a first start's time goes: reading the seed book, creating and filling the catalogue, drawing the pictures.</summary>
    private static void Phases(int runs)
    {
        var load = new Samples();
        var seed = new Samples();
        var draw = new Samples();
        var pictures = 0;
        for (var i = 0; i < runs; i++)
        {
            var dir = BenchOptions.FreshFolder("server-phases");
            try
            {
                var sw = Stopwatch.StartNew();
                var book = Cookbook.LoadEmbedded();
                load.Add(sw.Elapsed);
                var store = new CatalogueStore(new SqliteDatabase(Path.Combine(dir, ServerServices.CatalogueFile)));
                sw.Restart();
                store.EnsureSeeded(book, 0);
                seed.Add(sw.Elapsed);
                var images = new BookPictures(store, Options.Create(new ServerOptions { DataDir = dir }), NullLogger<BookPictures>.Instance);
                sw.Restart();
                images.EnsureGenerated();
                draw.Add(sw.Elapsed);
                pictures = store.PictureSources(withSynthetic: false).Count;
            }
            finally { BenchOptions.Remove(dir); }
        }
        Console.WriteLine();
        Console.WriteLine($"parts of a first start, median of {runs}, ms");
        Console.WriteLine($"  read the seed book (cookbook.json)              {Samples.Ms(load.Median),8}");
        Console.WriteLine($"  create and seed catalogue.db                    {Samples.Ms(seed.Median),8}");
        Console.WriteLine($"  draw {pictures,3} book pictures in parallel               {Samples.Ms(draw.Median),8}   ({Environment.ProcessorCount} cores)");
    }

    /// <summary>A first and second start with the generated scale-test recipes (their pictures are drawn on demand).</summary>
    private static async Task SyntheticAsync(int synthetic, int runs)
    {
        if (synthetic <= 0)
            return;
        var first = new Samples();
        var second = new Samples();
        for (var i = 0; i < runs; i++)
        {
            var dir = BenchOptions.FreshFolder("server-synthetic");
            try
            {
                first.Add(await TimeStartAsync(dir, synthetic));
                second.Add(await TimeStartAsync(dir, synthetic));
            }
            finally { BenchOptions.Remove(dir); }
        }
        Console.WriteLine();
        Console.WriteLine($"in-process start with --synthetic-recipes {synthetic}, median of {runs}, ms");
        Console.WriteLine($"  first start, fresh folder    {Samples.Ms(first.Median),8}");
        Console.WriteLine($"  second start, reused folder  {Samples.Ms(second.Median),8}");
    }

    /// <summary>
    /// The standalone server as a new process: until it prints "Now listening on:" and until it has answered
    /// the chapter list, which is what a client waits for.
    /// </summary>
    private static async Task ProcessLevelAsync(int runs)
    {
        var dll = ServerProcess.ReleaseDll;
        Console.WriteLine();
        if (dll is null || !File.Exists(dll))
        {
            Console.WriteLine($"process start: skipped, {dll ?? "Ovenly.Server.dll"} not found (dotnet build -c Release src/Ovenly.Server)");
            return;
        }
        var listenFirst = new Samples();
        var answerFirst = new Samples();
        var listenSecond = new Samples();
        var answerSecond = new Samples();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        for (var i = 0; i < runs; i++)
        {
            var dir = BenchOptions.FreshFolder("server-process");
            try
            {
                var (l1, a1) = await TimeProcessAsync(http, dll, dir);
                var (l2, a2) = await TimeProcessAsync(http, dll, dir);
                listenFirst.Add(l1); answerFirst.Add(a1); listenSecond.Add(l2); answerSecond.Add(a2);
            }
            finally { BenchOptions.Remove(dir); }
        }
        Console.WriteLine($"process start (dotnet src/Ovenly.Server/bin/Release/net10.0/Ovenly.Server.dll --urls http://127.0.0.1:0 --data DIR), median of {runs}, ms");
        Console.WriteLine($"  first start, fresh folder:  listening {Samples.Ms(listenFirst.Median),8}   first answer {Samples.Ms(answerFirst.Median),8}");
        Console.WriteLine($"  second start, same folder:  listening {Samples.Ms(listenSecond.Median),8}   first answer {Samples.Ms(answerSecond.Median),8}");
    }

    private static async Task<(TimeSpan Listening, TimeSpan Answered)> TimeProcessAsync(HttpClient http, string dll, string dir)
    {
        var sw = Stopwatch.StartNew();
        await using var server = await ServerProcess.StartAsync(dll, dir, TimeSpan.FromSeconds(60));
        var listened = sw.Elapsed;
        using var answer = await http.GetAsync(new Uri(server.BaseAddress, OvenlyServer.ApiBase.TrimStart('/') + "/getRecipeCategories.php"));
        answer.EnsureSuccessStatusCode();
        await answer.Content.ReadAsByteArrayAsync();
        return (listened, sw.Elapsed);
    }
}
