namespace Ovenly.Platform;

/// <summary>Reachability with a set answer: for tests, and for a world whose backend is on loopback.</summary>
public sealed class FixedReachability(bool reachable) : IReachability
{
    /// <inheritdoc />
    public bool IsReachable { get; set; } = reachable;
}
