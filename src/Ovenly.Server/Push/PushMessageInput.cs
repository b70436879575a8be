using System.Text.Json.Nodes;

namespace Ovenly.Server.Push;

/// <summary>
/// A send request's message, checked: a topic, an optional notification part (title and body) and optional data
/// entries whose values are all texts, as the hosted service's HTTP v1 send takes them.
/// </summary>
public sealed record PushMessageInput(string Topic, string? Title, string? Body, IReadOnlyDictionary<string, string> Data)
{
    /// <summary>Whether the message has a notification part.</summary>
    public bool HasNotification => Title is not null || Body is not null;

    /// <summary>Reads <c>{"message": {...}}</c>; null with <paramref name="error"/> set when the request is not acceptable.</summary>
    public static PushMessageInput? Parse(JsonNode? body, out string error)
    {
        error = "";
        if (body is not JsonObject root || root["message"] is not JsonObject message)
            return Fail("The request has no message.", out error);
        if (!TryText(message["topic"], out var topic) || !PushNames.IsTopic(topic))
            return Fail("The message needs a valid topic name.", out error);
        string? title = null, text = null;
        if (message["notification"] is { } n)
        {
            if (n is not JsonObject notification)
                return Fail("The notification must be an object.", out error);
            if (notification["title"] is { } t && !TryText(t, out title))
                return Fail("The notification's title must be a text.", out error);
            if (notification["body"] is { } b && !TryText(b, out text))
                return Fail("The notification's body must be a text.", out error);
            title ??= text is null ? null : "";
            text ??= title is null ? null : "";
        }
        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        if (message["data"] is { } d)
        {
            if (d is not JsonObject entries)
                return Fail("The data must be an object.", out error);
            foreach (var (key, value) in entries)
            {
                if (!TryText(value, out var s))
                    return Fail($"The data entry \"{key}\" must be a text.", out error);
                data[key] = s!;
            }
        }
        return new PushMessageInput(topic!, title, text, data);
    }

    /// <summary>The event a stream carries for this message.</summary>
    public JsonObject ToEvent(string messageId)
    {
        var e = new JsonObject { ["message_id"] = messageId, ["from"] = "/topics/" + Topic };
        if (HasNotification)
            e["notification"] = new JsonObject { ["title"] = Title, ["body"] = Body };
        var data = new JsonObject();
        foreach (var (key, value) in Data)
            data[key] = value;
        e["data"] = data;
        return e;
    }

    private static bool TryText(JsonNode? node, out string? text)
    {
        text = null;
        return node is JsonValue v && v.TryGetValue(out text);
    }

    private static PushMessageInput? Fail(string message, out string error)
    {
        error = message;
        return null;
    }
}
