namespace Ovenly.Testing;

/// <summary>A wall clock that moves only when the test moves it (along with the loop it steps).</summary>
public sealed class SteppedClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;

    public SteppedClock() : this(new DateTimeOffset(2026, 12, 24, 17, 0, 0, TimeSpan.Zero))
    {
    }

    public override DateTimeOffset GetUtcNow() => Now;

    public void Advance(double seconds) => Now = Now.AddSeconds(seconds);
}
