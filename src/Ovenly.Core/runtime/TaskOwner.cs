namespace Ovenly.Runtime;

/// <summary>
/// A plain owner of tasks, for controllers and other objects that are not screen elements, and for a group of
/// an element's tasks that it stops on their own (a sub-owner, on its parent's loop).
/// </summary>
public class TaskOwner : TaskLifetime, ITaskOwner
{
    private readonly MainLoop? _loop;
    private readonly ITaskOwner? _parent;

    /// <summary>An owner whose tasks run on <paramref name="loop"/>.</summary>
    public TaskOwner(MainLoop loop) => _loop = loop;

    /// <summary>A sub-owner whose tasks run on <paramref name="parent"/>'s loop.</summary>
    public TaskOwner(ITaskOwner parent) => _parent = parent;

    public MainLoop Loop => _loop ?? _parent!.Loop;
}
