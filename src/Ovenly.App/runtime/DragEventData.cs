using Avalonia;

namespace Ovenly.Runtime;

/// <summary>One pointer or drag event: the pointer's position on screen and its movement since the last event.</summary>
public sealed record DragEventData(Point Position, Vector Delta);
