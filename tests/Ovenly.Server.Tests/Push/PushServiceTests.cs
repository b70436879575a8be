/*
 * Drives the push service from outside, as an app and a sender would, through the PushTestServer
 * helper. Most tests start a server of their own, register for a token, subscribe it to a topic,
 * open its event stream, then send and read what arrives. The stream has to be open before the
 * send whose message a test waits for. Two tests also look into the server's hub, to see streams
 * being closed and messages being dropped, and one starts two servers in turn on a single data
 * folder.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Ovenly.Server.Push;

namespace Ovenly.Tests.Push;

/// <summary>The push stand-in: subscriptions, the event stream, who may send, what survives a restart, and what a slow reader costs.</summary>
public sealed class PushServiceTests
{
    /// <summary>
    /// A property rather than a field, so that each use picks up the token of the test running at
    /// that moment.
    /// </summary>
    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    /// <summary>
    /// The 900 and 901 letter names sit on either side of the length limit. The name with "%41"
    /// also checks decoding: SubscribeAsync escapes it to "%2541", and a server that decoded twice
    /// would answer with "A" in its place.
    /// </summary>
    public static TheoryData<string, bool> TopicNames => new()
    {
        { "ovenly_gf", true },
        { "version120", true },
        { "a-b_c.d~e%41", true },
        { new string('t', 900), true },
        { new string('t', 901), false },
        { "ovenly gf", false },
        { "pâtisserie", false },
        { "tips!", false },
    };

    [Theory]
    [MemberData(nameof(TopicNames))]
    public async Task Only_topic_names_of_the_allowed_characters_and_length_can_be_subscribed(string topic, bool accepted)
    {
        await using var server = await PushTestServer.StartAsync();
        var token = await server.RegisterAsync();
        using var response = await server.SubscribeAsync(token, topic);
        Assert.Equal(accepted ? HttpStatusCode.OK : HttpStatusCode.BadRequest, response.StatusCode);
        if (!accepted) return;
        var answer = (await response.Content.ReadFromJsonAsync<JsonObject>(Ct))!;
        // The keys are compared as a sequence, so an extra field or another order fails as well.
        Assert.Equal(["topic_name", "create_time"], answer.Select(p => p.Key));
        Assert.Equal(topic, answer["topic_name"]!.GetValue<string>());
        Assert.True(DateTimeOffset.TryParse(answer["create_time"]!.GetValue<string>(), out _));
    }

    [Theory, ClassData(typeof(Storage.BothStores))]
    public async Task A_message_sent_to_a_topic_reaches_the_open_streams_of_its_subscribers_only(Storage.StoreKind store)
    {
        await using var server = await PushTestServer.StartAsync(store);
        var subscriber = await server.RegisterAsync();
        var other = await server.RegisterAsync();
        Assert.NotEqual(subscriber, other);
        (await server.SubscribeAsync(subscriber, "ovenly_gf")).Dispose();
        (await server.SubscribeAsync(subscriber, "ovenly_gf")).Dispose(); // a repeat changes nothing
        (await server.SubscribeAsync(other, "version120")).Dispose();
        // OpenEventsAsync returns only after the opening comment has been read, so both streams
        // are live before the first send.
        using var events = await server.OpenEventsAsync(subscriber);
        using var otherEvents = await server.OpenEventsAsync(other);

        using var sent = await server.SendAsync(new { topic = "ovenly_gf", notification = new { title = "New bakes", body = "Three new loaves" }, data = new { recipe = "12" } });
        Assert.Equal(HttpStatusCode.OK, sent.StatusCode);
        Assert.StartsWith("projects/ovenly/messages/", (await sent.Content.ReadFromJsonAsync<JsonObject>(Ct))!["name"]!.GetValue<string>());
        (await server.SendAsync(new { topic = "ovenly_gf", data = new { kind = "silent" } })).Dispose();

        var first = await events.NextAsync();
        Assert.Equal("/topics/ovenly_gf", first["from"]!.GetValue<string>());
        Assert.Equal("New bakes", first["notification"]!["title"]!.GetValue<string>());
        Assert.Equal("Three new loaves", first["notification"]!["body"]!.GetValue<string>());
        Assert.Equal("12", first["data"]!["recipe"]!.GetValue<string>());
        // This also proves that the repeated subscription did not double the delivery: a second
        // copy of the first message would turn up here, with a notification, and fail the null
        // check.
        var second = await events.NextAsync();
        Assert.Null(second["notification"]);
        Assert.Equal("silent", second["data"]!["kind"]!.GetValue<string>());

        // The other registration hears only its own topic.
        (await server.SendAsync(new { topic = "version120", data = new { n = "1" } })).Dispose();
        // Nothing has been read from this stream before, so a message wrongly delivered from the
        // other topic would come out first and fail here. That shows the absence without waiting
        // for a timeout.
        Assert.Equal("1", (await otherEvents.NextAsync())["data"]!["n"]!.GetValue<string>());
    }

    /// <summary>
    /// Each path is a format string whose {0} NotFoundAsync replaces with a token.
    /// </summary>
    public static TheoryData<Storage.StoreKind, string, string> TokenPaths =>
        Storage.BothStores.Cross(("registrations/{0}/topics/ovenly_gf", "POST"), ("registrations/{0}/events", "GET"));

    [Theory]
    [MemberData(nameof(TokenPaths))]
    public async Task Unknown_or_malformed_tokens_are_not_found(Storage.StoreKind store, string path, string method)
    {
        await using var server = await PushTestServer.StartAsync(store);
        await NotFoundAsync(server, path, method);
    }

    private static async Task NotFoundAsync(PushTestServer server, string path, string method)
    {
        foreach (var token in new[] { new string('A', 43), "short", "..%2F..%2Fetc" })
        {
            // The token goes into the URL as it stands, unlike in SubscribeAsync, so the "%2F" of
            // the last one reaches the server as an escaped slash and not as "%252F".
            using var request = new HttpRequestMessage(new HttpMethod(method), "push/v1/" + string.Format(System.Globalization.CultureInfo.InvariantCulture, path, token));
            using var response = await server.Http.SendAsync(request, Ct);
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        }
    }

    /// <summary>
    /// A null address sends no header, so the connection keeps its real loopback address; otherwise
    /// the test server puts the given address in its place. The key with an added "x" shows that
    /// beginning with the right key is not enough, and the empty key still sends a Bearer header.
    /// </summary>
    [Theory]
    [InlineData(null, null, HttpStatusCode.OK)]                                        // this machine
    [InlineData("::1", null, HttpStatusCode.OK)]
    [InlineData("203.0.113.7", null, HttpStatusCode.Forbidden)]                        // elsewhere, no key
    [InlineData("203.0.113.7", "wrong-key", HttpStatusCode.Forbidden)]
    [InlineData("203.0.113.7", PushTestServer.AdminKey + "x", HttpStatusCode.Forbidden)]
    [InlineData("::ffff:192.0.2.1", "", HttpStatusCode.Forbidden)]
    [InlineData("203.0.113.7", PushTestServer.AdminKey, HttpStatusCode.OK)]            // elsewhere, with the key
    public async Task Sending_needs_a_loopback_caller_or_the_admin_key(string? remote, string? key, HttpStatusCode expected)
    {
        await using var server = await PushTestServer.StartAsync();
        using var response = await server.SendAsync(new { topic = "ovenly_gf", notification = new { title = "t", body = "b" } }, remote, key);
        Assert.Equal(expected, response.StatusCode);
    }

    /// <summary>
    /// Each body breaks one rule: no topic, a space in the topic, a notification that is no object,
    /// a title or a data value that is a number, no "message" around the content, and text that is
    /// not JSON.
    /// </summary>
    [Theory]
    [InlineData("""{"message": {"notification": {"title": "t"}}}""")]
    [InlineData("""{"message": {"topic": "bad topic"}}""")]
    [InlineData("""{"message": {"topic": "ovenly_gf", "notification": "hello"}}""")]
    [InlineData("""{"message": {"topic": "ovenly_gf", "notification": {"title": 5}}}""")]
    [InlineData("""{"message": {"topic": "ovenly_gf", "data": {"n": 1}}}""")]
    [InlineData("""{"topic": "ovenly_gf"}""")]
    [InlineData("""not json""")]
    public async Task Malformed_send_requests_are_refused(string body)
    {
        await using var server = await PushTestServer.StartAsync();
        // Posted directly because SendAsync would wrap the body in a valid "message" object.
        using var response = await server.Http.PostAsync("push/v1/messages:send", new StringContent(body, Encoding.UTF8, "application/json"), Ct);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal("INVALID_ARGUMENT", (await response.Content.ReadFromJsonAsync<JsonObject>(Ct))!["error"]!["status"]!.GetValue<string>());
    }

    [Fact]
    public async Task An_oversized_send_request_is_refused()
    {
        await using var server = await PushTestServer.StartAsync();
        // The text alone is MaxSendBytes long at one byte a letter, so the JSON around it takes
        // the request over the limit.
        using var response = await server.SendAsync(new { topic = "ovenly_gf", notification = new { title = "t", body = new string('x', PushApi.MaxSendBytes) } });
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
    }

    [Fact]
    public async Task Registrations_and_subscriptions_survive_a_restart()
    {
        // Since the folder is passed in, neither server deletes it on disposal; the test owns it
        // and removes it in the finally block, after the second server has stopped.
        var dataDir = TestFolders.NewDataDir();
        try
        {
            string token;
            // The block ends the first server before the second opens the same folder.
            await using (var first = await PushTestServer.StartAsync(dataDir))
            {
                token = await first.RegisterAsync();
                (await first.SubscribeAsync(token, "ovenly_gf")).Dispose();
            }
            await using var second = await PushTestServer.StartAsync(dataDir);
            // The second server gets no new registration or subscription, so a delivered message
            // can only rest on what was stored.
            using var events = await second.OpenEventsAsync(token);
            (await second.SendAsync(new { topic = "ovenly_gf", notification = new { title = "Back", body = "again" } })).Dispose();
            Assert.Equal("again", (await events.NextAsync())["notification"]!["body"]!.GetValue<string>());
            // The token must not be readable in the stored file. Latin-1 maps each byte to one
            // character, so a binary file can be searched for the text without loss.
            Assert.DoesNotContain(token, Encoding.Latin1.GetString(await File.ReadAllBytesAsync(Path.Combine(dataDir, PushStore.FileName), Ct)));
        }
        finally { TestFolders.Delete(dataDir); }
    }

    [Fact]
    public async Task A_stream_the_client_drops_is_forgotten()
    {
        await using var server = await PushTestServer.StartAsync();
        var token = await server.RegisterAsync();
        var events = await server.OpenEventsAsync(token);
        Assert.Single(server.Hub.Streams);
        events.Dispose();
        // The server notices a closed connection in its own time, so the count is polled instead
        // of checked at once.
        await Eventually(() => server.Hub.Streams.Count == 0, "the dropped stream to be closed");
        (await server.SendAsync(new { topic = "ovenly_gf", data = new { n = "1" } })).Dispose();
        Assert.Empty(server.Hub.Streams);
    }

    [Fact]
    public async Task A_stream_that_never_reads_holds_no_more_than_its_queue_and_counts_what_it_dropped()
    {
        const int limit = 16;
        await using var server = await PushTestServer.StartAsync(queueLimit: limit);
        var token = await server.RegisterAsync();
        (await server.SubscribeAsync(token, "ovenly_gf")).Dispose();

        // A client that asks for its stream and then never reads a byte of it.
        using var stalled = new TcpClient();
        await stalled.ConnectAsync(server.Server.BaseAddress.Host, server.Server.BaseAddress.Port, Ct);
        // A small receive buffer leaves less room for messages outside the server's queue.
        stalled.ReceiveBufferSize = 4096;
        // Written by hand because an HTTP client might read ahead; the empty line at the end
        // completes the request.
        var get = $"GET /push/v1/registrations/{token}/events HTTP/1.1\r\nHost: {server.Server.BaseAddress.Authority}\r\n\r\n";
        await stalled.GetStream().WriteAsync(Encoding.ASCII.GetBytes(get), Ct);
        // Without this wait the sends could run before the stream exists, and Single would throw
        // on an empty hub.
        await Eventually(() => server.Hub.Streams.Count == 1, "the stream to open");
        var stream = server.Hub.Streams.Single();

        // Far more than the socket buffers and the queue can hold: 2,000 messages of 16 KB each (32 MB).
        var body = new string('b', 16 * 1024);
        for (var i = 0; i < 2000; i++)
            (await server.SendAsync(new { topic = "ovenly_gf", notification = new { title = "n" + i, body } })).Dispose();

        // Sixteen bodies of 16 KB make 256 KB at most in the queue, a small part of what was sent.
        Assert.True(stream.Queued <= limit, $"{stream.Queued} messages queued, more than the limit of {limit}");
        // What neither the socket buffers nor the queue could hold was dropped and counted.
        Assert.True(stream.Dropped > 0, "nothing was dropped");
    }

    /// <summary>
    /// Polls every 10 ms and fails after about ten seconds. The condition is tested before the
    /// deadline, so one that already holds returns at once. The text in "what" completes the
    /// failure message, as in "Gave up waiting for the stream to open".
    /// </summary>
    private static async Task Eventually(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail("Gave up waiting for " + what);
            await Task.Delay(10, Ct);
        }
    }
}
