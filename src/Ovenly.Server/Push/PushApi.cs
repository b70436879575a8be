/*
 * Wires push messaging into the server and serves its HTTP routes. A client registers for a token,
 * subscribes that token to topics and holds an event stream open; a send is checked, given an id
 * and passed to the relay, which queues it on matching streams directly or through the shared
 * database. The streams meet the sends only in the hub: each request loop waits on its own queue
 * and writes what arrives there. The services must be registered before the routes are mapped,
 * because mapping resolves them at once and creates the tables.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Options;
using Ovenly.Server.Storage;

namespace Ovenly.Server.Push;

/// <summary>
/// The push-messaging stand-in: registrations, topic subscriptions, one server-sent-event stream per open
/// connection of a registration, and the editors' send to a topic ("POST /push/v1/messages:send"), which only
/// loopback callers or holders of the admin key may use.
/// </summary>
public static class PushApi
{
    /// <summary>Path of the service under the server root.</summary>
    public const string BasePath = "/push/v1";

    /// <summary>Largest send request accepted.</summary>
    public const int MaxSendBytes = 64 * 1024;

    /// <summary>Registers the store and the stream hub.</summary>
    public static IServiceCollection AddPushApi(this IServiceCollection services)
    {
        services.AddSingleton(sp => new PushStore(sp.GetRequiredService<StoreChoice>().For(PushStore.FileName), sp.GetRequiredService<TimeProvider>()));
        services.AddSingleton<PushHub>();
        services.AddSingleton<PushRelay>();
        return services;
    }

    /// <summary>Maps the service's routes.</summary>
    public static WebApplication MapPushApi(this WebApplication routes)
    {
        var options = routes.Services.GetRequiredService<IOptions<ServerOptions>>().Value;
        var store = routes.Services.GetRequiredService<PushStore>();
        var hub = routes.Services.GetRequiredService<PushHub>();
        var relay = routes.Services.GetRequiredService<PushRelay>();
        var logger = routes.Services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(PushApi).FullName!);
        var admin = new PushAdminKey(options.PushAdminKey);
        store.EnsureCreated();
        // Comes after the tables are created, since an announcement makes the relay read the
        // stored message and the topic's subscribers.
        routes.Services.GetRequiredService<SharedListener>().On(PushRelay.Channel, relay.Announced);
        var group = routes.MapGroup(BasePath);

        group.MapPost("/registrations", () => Results.Json(new JsonObject { ["token"] = store.Register() }));

        group.MapPost("/registrations/{token}/topics/{topic}", (string token, string topic) =>
        {
            if (!PushNames.IsTopic(topic))
                return Error(400, "INVALID_ARGUMENT", "Topic names are 1 to 900 of the characters A-Z a-z 0-9 - _ . ~ %.");
            // The form check spares the database a query for a token that cannot exist; a null
            // from Subscribe means a well-formed but unknown one. Subscribing again still succeeds
            // and returns the first subscription's time.
            if (!PushNames.IsToken(token) || store.Subscribe(token, topic) is not { } created)
                return Error(404, "NOT_FOUND", "No such registration.");
            return Results.Json(new JsonObject
            {
                ["topic_name"] = topic,
                ["create_time"] = created.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture),
            });
        });

        group.MapGet("/registrations/{token}/events", async (HttpContext context, string token) =>
        {
            // Checked before the stream starts, while the status can still be set to 404.
            if (!PushNames.IsToken(token) || !store.Exists(token))
            {
                await Error(404, "NOT_FOUND", "No such registration.").ExecuteAsync(context);
                return;
            }
            // A stopping server ends its streams at once instead of holding its shutdown until they time out.
            var stopping = context.RequestServices.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
            using var ended = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
            // The stream is opened under the token's digest because subscribers are listed by
            // digest, and delivery matches the two. StreamAsync takes over closing it.
            await StreamAsync(context, hub.Open(PushStore.Hash(token)), hub, options.PushHeartbeat, ended.Token);
        });

        group.MapPost("/messages:send", async (HttpContext context) =>
        {
            if (!admin.Allows(context))
                return Error(403, "PERMISSION_DENIED", "Sending needs a loopback connection or the admin key.");
            var body = await ReadBodyAsync(context);
            if (body is null)
                return Error(413, "INVALID_ARGUMENT", $"The request is larger than {MaxSendBytes} bytes.");
            JsonNode? json = null;
            // Malformed JSON leaves the node null, which the parser below reports as a request
            // without a message, so the caller gets a 400.
            try { json = JsonNode.Parse(body); }
            catch (System.Text.Json.JsonException) { }
            var message = PushMessageInput.Parse(json, out var error);
            if (message is null)
                return Error(400, "INVALID_ARGUMENT", error);
            // Eight random bytes give 16 hex digits; the same id goes into the event, the log and
            // the answer, so a message can be followed across them.
            var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
            // Zero streams still counts as a local delivery; only null means the message went
            // through the shared database, where this instance cannot know the count.
            if (relay.Send(message.Topic, message.ToEvent(id)) is { } delivered)
                logger.LogInformation("Push message {Id} to topic {Topic} queued on {Streams} open stream(s).", id, message.Topic, delivered);
            else
                logger.LogInformation("Push message {Id} to topic {Topic} sent to every instance.", id, message.Topic);
            return Results.Json(new JsonObject { ["name"] = "projects/ovenly/messages/" + id });
        });
        return routes;
    }

    private static async Task StreamAsync(HttpContext context, PushStream stream, PushHub hub, TimeSpan heartbeat, CancellationToken ct)
    {
        try
        {
            context.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();
            context.Response.ContentType = "text/event-stream";
            context.Response.Headers.CacheControl = "no-cache";
            context.Response.Headers["X-Accel-Buffering"] = "no";
            // A first comment tells the client the stream is open before any message exists.
            await context.Response.WriteAsync(": open\n\n", ct);
            await context.Response.Body.FlushAsync(ct);
            while (!ct.IsCancellationRequested)
            {
                // A null result becomes a ping comment. Messages are JSON serialised without
                // indentation, line breaks in texts escaped, so one data line holds a whole event.
                var next = await stream.NextAsync(heartbeat, ct);
                // A quiet stream still carries a comment now and then, so a vanished client is noticed.
                await context.Response.WriteAsync(next is null ? ": ping\n\n" : "data: " + next + "\n\n", ct);
                await context.Response.Body.FlushAsync(ct);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (IOException)
        {
        }
        finally
        {
            // Runs however the loop ends; without it the hub would go on queueing messages for a
            // connection that has gone.
            hub.Close(stream);
        }
    }

    private static async Task<string?> ReadBodyAsync(HttpContext context)
    {
        // A request without a declared length compares as false here and is measured by the loop
        // instead.
        if (context.Request.ContentLength > MaxSendBytes)
            return null;
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
        {
            // Tested before writing, so the buffer never passes the limit: 57,344 bytes held plus
            // 8,192 read makes exactly 65,536 and is kept, one byte more is refused.
            if (buffer.Length + read > MaxSendBytes)
                return null;
            buffer.Write(chunk, 0, read);
        }
        // GetBuffer exposes the whole backing array, which can be longer than what was written,
        // hence the explicit length.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static IResult Error(int status, string code, string message) => Results.Json(new JsonObject
    {
        ["error"] = new JsonObject
        {
            ["code"] = status,
            ["message"] = message,
            ["status"] = code,
        },
    }, statusCode: status);
}
