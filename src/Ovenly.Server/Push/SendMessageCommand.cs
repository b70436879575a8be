using System.Net.Http.Json;
using System.Text.Json.Nodes;

namespace Ovenly.Server.Push;

/// <summary>
/// The editors' command for sending a push message to a topic:
/// <c>send-message --topic ovenly_gf --title "New bakes" --body "Three new loaves" [--data key=value]… [--server URL]</c>.
/// It posts to the server's send endpoint; from this machine no key is needed, from elsewhere the admin key is
/// read from the environment variable OVENLY_PUSH_ADMIN_KEY (never from the command line, where other users of the
/// machine could read it).
/// </summary>
public static class SendMessageCommand
{
    /// <summary>The first argument that selects this command.</summary>
    public const string Name = "send-message";

    /// <summary>Where the standalone server listens unless told otherwise.</summary>
    public const string DefaultServer = "http://127.0.0.1:5080";

    /// <summary>Environment variable holding the admin key.</summary>
    public const string AdminKeyVariable = "OVENLY_PUSH_ADMIN_KEY";

    private const string Usage = """
        usage: send-message --topic TOPIC [--title TEXT] [--body TEXT] [--data KEY=VALUE]... [--server URL]
          Sends a push message to every device subscribed to TOPIC (the app's topics: ovenly_gf, version120).
          A message with a title or body shows as an alert; one with only data entries shows nothing.
          --server defaults to http://127.0.0.1:5080. Off this machine the admin key comes from OVENLY_PUSH_ADMIN_KEY.
        """;

    /// <summary>Runs the command with the arguments after its name; returns the process exit code.</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors, HttpClient? http = null,
        string? adminKey = null, CancellationToken ct = default)
    {
        string? topic = null, title = null, body = null, server = DefaultServer;
        var data = new JsonObject();
        for (var i = 0; i < args.Length; i++)
        {
            string? Value() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--topic": topic = Value(); break;
                case "--title": title = Value(); break;
                case "--body": body = Value(); break;
                case "--server": server = Value(); break;
                case "--data":
                    var entry = Value();
                    var eq = entry?.IndexOf('=') ?? -1;
                    if (entry is null || eq <= 0)
                        return Fail(errors, "--data takes KEY=VALUE.");
                    data[entry[..eq]] = entry[(eq + 1)..];
                    break;
                case "--help" or "-h":
                    output.WriteLine(Usage);
                    return 0;
                default:
                    return Fail(errors, $"Unknown argument \"{args[i]}\".");
            }
        }
        if (!PushNames.IsTopic(topic))
            return Fail(errors, "--topic needs a topic name (letters, digits and -_.~%).");
        if (title is null && body is null && data.Count == 0)
            return Fail(errors, "Give a --title, a --body or at least one --data entry.");
        if (!Uri.TryCreate(server, UriKind.Absolute, out var root) || (root.Scheme != Uri.UriSchemeHttp && root.Scheme != Uri.UriSchemeHttps))
            return Fail(errors, "--server needs an http or https address.");

        var message = new JsonObject { ["topic"] = topic, ["data"] = data };
        if (title is not null || body is not null)
            message["notification"] = new JsonObject { ["title"] = title ?? "", ["body"] = body ?? "" };
        using var own = http is null ? new HttpClient { Timeout = TimeSpan.FromSeconds(30) } : null;
        var client = http ?? own!;
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(root, PushApi.BasePath.TrimStart('/') + "/messages:send"))
        {
            Content = JsonContent.Create(new JsonObject { ["message"] = message }),
        };
        adminKey ??= Environment.GetEnvironmentVariable(AdminKeyVariable);
        if (!string.IsNullOrEmpty(adminKey))
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", adminKey);
        try
        {
            using var response = await client.SendAsync(request, ct);
            var answer = await response.Content.ReadAsStringAsync(ct);
            if (!response.IsSuccessStatusCode)
            {
                var reason = TryMessage(answer) ?? answer;
                return Fail(errors, $"The server refused the message ({(int)response.StatusCode}): {reason}", 1);
            }
            output.WriteLine($"Sent {JsonNode.Parse(answer)?["name"]} to topic {topic}.");
            return 0;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException)
        {
            return Fail(errors, $"Could not reach {root}: {e.Message}", 1);
        }
    }

    private static string? TryMessage(string answer)
    {
        try { return JsonNode.Parse(answer)?["error"]?["message"]?.GetValue<string>(); }
        catch (System.Text.Json.JsonException) { return null; }
    }

    private static int Fail(TextWriter errors, string message, int code = 2)
    {
        errors.WriteLine(message);
        if (code == 2)
            errors.WriteLine(Usage);
        return code;
    }
}
