using Ovenly.Platform;

namespace Ovenly.Tests.Backend;

/// <summary>A device whose network can be switched off by the test.</summary>
public sealed class FakeReachability : IReachability
{
    public bool IsReachable { get; set; } = true;
}
