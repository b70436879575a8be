namespace Ovenly.Platform;

/// <summary>
/// How long the push client waits before it tries the service again: doubling from <see cref="First"/> after each
/// failed attempt, never more than <see cref="Cap"/>, so a server that is away for long is asked about twice a
/// minute and one that comes back quickly is found at once.
/// </summary>
public sealed record PushBackoff(TimeSpan First, TimeSpan Cap)
{
    /// <summary>One second, doubling up to thirty.</summary>
    public static PushBackoff Default { get; } = new(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(30));

    /// <summary>The wait before retry number <paramref name="failures"/> (1 for the first retry).</summary>
    public TimeSpan Delay(int failures)
    {
        if (failures <= 1) return First <= Cap ? First : Cap;
        var doublings = Math.Min(failures - 1, 30);
        var ticks = First.Ticks * Math.Pow(2, doublings);
        return ticks >= Cap.Ticks ? Cap : TimeSpan.FromTicks((long)ticks);
    }
}
