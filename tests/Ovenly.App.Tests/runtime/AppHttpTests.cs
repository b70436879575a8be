/*
 * Checks how the app's HTTP clients behave when a server answers with too much or not at all. For
 * oversized answers, Runaways lists each client with and without a declared length, Start sends
 * one request through that client and turns its own way of reporting failure into a task, and the
 * test compares the bytes pulled with the client's limit. For a missing answer, a manual clock
 * moves the backend client up to its time limit while StepUntil drives the main loop. Requests
 * finish through that loop, so a test has to keep it running while it waits.
 */
using Ovenly.Account;
using Ovenly.Backend;
using Ovenly.Browse;
using Ovenly.Config;
using Ovenly.Platform;
using Ovenly.Runtime;
using Ovenly.Scan;
using Ovenly.Tests.Backend;
using static Ovenly.Tests.Backend.ScriptedHandler;

namespace Ovenly.Tests.Runtime;

/// <summary>The app's clients over HTTP: one transport limit, truthfully reported, and one bounded read.</summary>
public sealed class AppHttpTests
{
    /// <summary>
    /// Runaways picks up every value by itself, but Start handles DeepLinks in its default arm, so
    /// a new value needs a case of its own there or it would be tested as a deep link.
    /// </summary>
    public enum Client { Backend, ScanApi, Identity, Pictures, DeepLinks }

    public static TheoryData<Client, bool> Runaways()
    {
        var data = new TheoryData<Client, bool>();
        foreach (var client in Enum.GetValues<Client>())
        {
            data.Add(client, false);
            data.Add(client, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Runaways))]
    public async Task A_runaway_answer_fails_its_request_and_is_read_no_further_than_the_clients_limit(Client client, bool declaresLength)
    {
        // The handler stands in for the network and counts what is read from it in Pulled, which
        // the range check below relies on.
        var server = new RunawayAnswer(declaresLength);
        using var http = new HttpClient(server);
        var loop = new MainLoop();
        var (request, limit) = Start(client, http, loop);
        await loop.RunUntilAsync(() => request.IsCompleted, "the request to end");

        // Checked before the await, so that a request that never ended fails here with a message
        // instead of hanging the test.
        Assert.True(request.IsCompleted, "the request never ended");
        Assert.True(await request, "a runaway answer was taken for a good one");
        // Headers first: a declared length over the limit is refused before a byte is read; otherwise reading
        // stops within one chunk of the limit instead of buffering the whole answer first.
        Assert.InRange(server.Pulled, 0, declaresLength ? 0 : limit + 81920);
    }

    /// <summary>Starts one request of <paramref name="client"/>; the task says whether it ended as a failure.</summary>
    private static (Task<bool> Failed, long Limit) Start(Client client, HttpClient http, MainLoop loop)
    {
        // One configuration serves every client; each address names a different test host, and the
        // handler under HttpClient answers in place of all of them.
        var config = new OvenlyConfig
        {
            BackendUrl = "http://backend.test/ovenly_WIP/api",
            AccessKey = BackendWorld.Key,
            IdentityUrl = "http://identity.test",
            IdentityApiKey = "test-key",
            DeepLinkBase = "http://links.test",
            WebsiteBase = "http://site.test/recipes/",
        };
        switch (client)
        {
            case Client.Backend:
            {
                // getRecipes hands its result to the hooks, so failure shows as the absence of an
                // "addRecipes" call once the task has ended. The continuation runs on the default
                // scheduler and so needs no further loop step.
                var hooks = new RecordingHooks();
                var db = new dwDatabseManager(loop, config, http, new RecordingDialogs(), new FakeReachability(), hooks.ToHooks());
                var done = new TaskOwner(loop).StartTask(ct => db.getRecipes(1, "/getRecipesCatListOrder.php", ct));
                return (done.ContinueWith(_ => !hooks.Calls.Contains("addRecipes"), TaskScheduler.Default), dwDatabseManager.MaxAnswerBytes);
            }
            case Client.ScanApi:
            {
                var scan = new ScanApiClient(http, "http://scan.test/ovenly_WIP/api/");
                return (scan.PostFormAsync("compare_a_wip.php", [new("name", "x.jpg")], CancellationToken.None).ContinueWith(t => t.Result.IsError, TaskScheduler.Default), ScanApiClient.MaxAnswerBytes);
            }
            case Client.Identity:
            {
                var identity = new IdentityToolkitClient(config, http, loop);
                return (identity.SignInWithEmailAndPasswordAsync("sam@example.com", "secret1").ContinueWith(t => !t.Result.IsSucceeded, TaskScheduler.Default), IdentityToolkitClient.MaxAnswerBytes);
            }
            case Client.Pictures:
            {
                // The GUID gives each run its own folders, so two runs cannot share pictures.
                var root = Path.Combine(Path.GetTempPath(), "ovenly-runaway-" + Guid.NewGuid().ToString("N"));
                var loader = new PictureLoader(http, "http://images.test", new PictureFolder(Path.Combine(root, "thumbs")),
                    new PictureFolder(Path.Combine(root, "images")), new PictureDecodeQueue(loop));
                // RunInside has to call the delegate before it returns, because picture is used on
                // the very next line and holds null until then.
                Task<DecodedPicture?> picture = null!;
                loop.RunInside(() => picture = loader.Thumbnail("cake.jpg", "/ovenly_WIP/images/recipes/thumbnail/cake.jpg", CancellationToken.None));
                return (picture.ContinueWith(t => t.Result is null, TaskScheduler.Default), PictureFolder.MaxPictureBytes);
            }
            default:
            {
                var links = new ShortLinkDeepLinkService(loop, config, http);
                // This service answers by event, so the source turns whichever event comes first
                // into the result. Both handlers are attached before GetLink, or an event raised
                // during that call would be missed.
                var failed = new TaskCompletionSource<bool>();
                links.LinkMade += (_, _) => failed.TrySetResult(false);
                links.LinkFailed += _ => failed.TrySetResult(true);
                loop.RunInside(() => links.GetLink("1", "cake.jpg", "Cake"));
                return (failed.Task, ShortLinkDeepLinkService.MaxAnswerBytes);
            }
        }
    }

    [Fact]
    public void A_request_without_an_answer_ends_at_the_transport_limit_and_says_which_limit_it_was()
    {
        // Time for the database manager moves only through Advance, so the test reaches the limit
        // without waiting for it in real time.
        var clock = new ManualTimers();
        // The reply is held and this test never releases it, so only the time limit can end the
        // request.
        var handler = new ScriptedHandler().On("/getRecipesCatListOrder.php", Reply.Held("[]"));
        using var http = new HttpClient(handler);
        var loop = new MainLoop();
        var hooks = new RecordingHooks();
        var config = new OvenlyConfig { BackendUrl = "http://backend.test/ovenly_WIP/api", AccessKey = BackendWorld.Key };
        var db = new dwDatabseManager(loop, config, http, new RecordingDialogs(), new FakeReachability(), hooks.ToHooks(), clock);
        var warnings = new List<string>();
        // Log lines may arrive from another thread, hence the lock here and around the assertion.
        // Other categories are left out.
        void OnLine(string level, string category, string message) { if (category == "backend") lock (warnings) warnings.Add(message); }
        Log.Line += OnLine;
        try
        {
            var request = new TaskOwner(loop).StartTask(ct => db.getRecipes(1, "/getRecipesCatListOrder.php", ct));

            // Stops one second short of the limit. The five frames that follow give a timeout that
            // fired too early the chance to complete the request and be noticed.
            clock.Advance(AppHttp.TransportLimit - TimeSpan.FromSeconds(1));
            StepUntil(loop, () => false, frames: 5);
            Assert.False(request.IsCompleted, "the request ended before the transport limit");

            clock.Advance(TimeSpan.FromSeconds(1));
            StepUntil(loop, () => request.IsCompleted);
            Assert.True(request.IsCompleted);
            lock (warnings)
                Assert.Contains($"/getRecipesCatListOrder.php: No answer within {AppHttp.TransportLimit.TotalSeconds:0} s", warnings);
            // A timeout must not be delivered as an empty list of recipes.
            Assert.DoesNotContain("addRecipes", hooks.Calls);
        }
        finally { Log.Line -= OnLine; }
    }

    [Fact]
    public void The_apps_own_client_cuts_no_request_short_of_the_transport_limit()
    {
        using var http = AppHttp.CreateSharedClient();
        // HttpClient applies its own Timeout besides the app's limit; if it were shorter, it would
        // end the request first and the limit reported would be the wrong one.
        Assert.True(http.Timeout == Timeout.InfiniteTimeSpan || http.Timeout >= AppHttp.TransportLimit, $"the shared client gives up after {http.Timeout}, before the {AppHttp.TransportLimit} limit");
    }

    /// <summary>
    /// Steps until done is true, ten real seconds have passed or, when frames is not 0, that many
    /// frames have run. It returns silently in each case, so callers assert the outcome themselves.
    /// The short sleep lets work on other threads finish between frames.
    /// </summary>
    private static void StepUntil(MainLoop loop, Func<bool> done, int frames = 0)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        var stepped = 0;
        while (!done() && DateTime.UtcNow < deadline && (frames == 0 || stepped < frames))
        {
            loop.Step();
            stepped++;
            Thread.Sleep(1);
        }
    }
}
