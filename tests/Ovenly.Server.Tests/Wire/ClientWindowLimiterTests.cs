using Microsoft.AspNetCore.Http;
using Ovenly.Server.Wire;
using Ovenly.Tests.Identity;

namespace Ovenly.Tests.Wire;

/// <summary>Per-client windows of permits: counted per partition, refused past the limit, afresh once the window has passed.</summary>
public class ClientWindowLimiterTests
{
    private static readonly TimeSpan Hour = TimeSpan.FromHours(1);

    [Theory]
    // minutes after the first request at which each further request comes, and which of all are let through
    [InlineData(new[] { 0, 0, 0 }, "yes yes no no")]
    [InlineData(new[] { 10, 59, 60 }, "yes yes no yes")]
    [InlineData(new[] { 60, 61, 61 }, "yes yes yes no")]
    [InlineData(new[] { 0, 120, 240 }, "yes yes yes yes")]
    public void A_partition_gets_its_permits_once_per_window_starting_with_its_first_request(int[] minutes, string expected)
    {
        var clock = new ManualClock();
        using var limiter = new ClientWindowLimiter(_ => new ClientWindowLimiter.Limit("signUp loopback", 2, Hour), clock);
        var context = new DefaultHttpContext();
        var seen = new List<string> { Take(limiter, context) };
        var at = 0;
        foreach (var m in minutes)
        {
            clock.Advance(TimeSpan.FromMinutes(m - at));
            at = m;
            seen.Add(Take(limiter, context));
        }
        Assert.Equal(expected, string.Join(' ', seen));
    }

    [Fact]
    public void Partitions_count_apart_and_unlimited_requests_are_always_let_through()
    {
        var clock = new ManualClock();
        using var limiter = new ClientWindowLimiter(c => c.Request.Path.Value switch
        {
            "/a" => new ClientWindowLimiter.Limit("a", 1, Hour),
            "/b" => new ClientWindowLimiter.Limit("b", 1, Hour),
            _ => null,
        }, clock);
        HttpContext To(string path) => new DefaultHttpContext { Request = { Path = path } };

        Assert.Equal("yes no yes no yes yes", string.Join(' ',
            Take(limiter, To("/a")), Take(limiter, To("/a")), Take(limiter, To("/b")), Take(limiter, To("/b")),
            Take(limiter, To("/other")), Take(limiter, To("/other"))));
    }

    [Fact]
    public void Clients_whose_windows_ended_are_swept_out_and_a_client_inside_its_window_stays_refused()
    {
        var clock = new ManualClock();
        var key = "";
        using var limiter = new ClientWindowLimiter(_ => new ClientWindowLimiter.Limit(key, 1, Hour), clock);
        var context = new DefaultHttpContext();
        for (var i = 0; i < ClientWindowLimiter.SweepAbove; i++)
        {
            key = "client " + i;
            Assert.Equal("yes", Take(limiter, context));
        }
        clock.Advance(TimeSpan.FromMinutes(90));
        key = "held";
        Assert.Equal("yes", Take(limiter, context));
        key = "newcomer";
        Assert.Equal("yes", Take(limiter, context));

        Assert.Equal(2, limiter.PartitionCount);
        key = "held";
        Assert.Equal("no", Take(limiter, context));
    }

    private static string Take(ClientWindowLimiter limiter, HttpContext context)
    {
        using var lease = limiter.AttemptAcquire(context);
        return lease.IsAcquired ? "yes" : "no";
    }
}
