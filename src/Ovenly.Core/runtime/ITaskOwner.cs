namespace Ovenly.Runtime;

/// <summary>
/// Something that owns resumable tasks: a panel, a cell, a controller. Its <see cref="Lifetime"/> is cancelled
/// when it is destroyed or stops its tasks; its tasks then end without a result and without touching state.
/// </summary>
public interface ITaskOwner
{
    CancellationToken Lifetime { get; }

    /// <summary>The loop the owner's tasks run on.</summary>
    MainLoop Loop { get; }
}
