/*
 * Table-driven checks of two calculations that need no connection: the delay chosen from a count
 * of failures, and the message parsed from one JSON event.
 */
using Ovenly.Platform;

namespace Ovenly.Tests.Platform;

/// <summary>The push client's plain rules: the wait between reconnections and the reading of one event.</summary>
public sealed class PushClientTests
{
    /// <summary>
    /// The wait is 2^(failures - 1) seconds: 5 failures give 16, and 6 would give 32 but stop at
    /// 30. Zero counts as one failure, and int.MaxValue must not overflow past the cap.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 4)]
    [InlineData(5, 16)]
    [InlineData(6, 30)]       // capped
    [InlineData(40, 30)]
    [InlineData(int.MaxValue, 30)]
    [InlineData(0, 1)]
    public void The_wait_doubles_after_each_failure_up_to_its_cap(int failures, double seconds) =>
        Assert.Equal(TimeSpan.FromSeconds(seconds), PushBackoff.Default.Delay(failures));

    /// <summary>
    /// A missing sender reads as empty text, data values that are not strings are dropped (n = 2
    /// above), and a notification or data of the wrong JSON type counts as absent.
    /// </summary>
    [Theory]
    [InlineData("""{"from":"/topics/ovenly_gf","notification":{"title":"T","body":"B"},"data":{"k":"v"}}""", "/topics/ovenly_gf", "T|B", "k=v")]
    [InlineData("""{"from":"/topics/version120","data":{"a":"1","n":2}}""", "/topics/version120", null, "a=1")]
    [InlineData("""{"notification":{"body":"only a body"}}""", "", "|only a body", "")]
    [InlineData("""{"notification":"not an object","data":[1]}""", "", null, "")]
    public void An_event_reads_as_a_message_with_its_notification_and_text_data(string json, string from, string? notification, string data)
    {
        var message = StreamPushService.Parse(json)!;
        Assert.Equal(from, message.From);
        Assert.Equal(notification, message.Notification is { } n ? n.Title + "|" + n.Body : null);
        Assert.Equal(data, string.Join(",", message.Data.Select(d => d.Key + "=" + d.Value)));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    public void An_event_that_is_not_an_object_is_no_message(string json) => Assert.Null(StreamPushService.Parse(json));
}
