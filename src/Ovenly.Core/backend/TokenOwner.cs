using Ovenly.Runtime;

namespace Ovenly.Backend;

/// <summary>
/// Lends a running task's lifetime to a task it starts, so a follow-up request (the shop categories of a
/// recipe page's lines) belongs to the same owner as the request that started it.
/// </summary>
internal sealed class TokenOwner(CancellationToken lifetime) : ITaskOwner
{
    public CancellationToken Lifetime { get; } = lifetime;
}
