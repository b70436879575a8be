namespace Ovenly.Runtime;

/// <summary>
/// An element's share of the pointer and drag events <see cref="DragRouter"/> delivers: press, release, and
/// the four drag events (possible drag, begin, drag, end), each with the pointer's movement since the last.
/// </summary>
public interface IDragHandler
{
    /// <summary>The primary pointer went down on the element.</summary>
    void OnPointerDown(DragEventData e) { }

    /// <summary>The pointer that went down on the element came up (before the drag ends, if one ran).</summary>
    void OnPointerUp(DragEventData e) { }

    /// <summary>The pointer went down and may start a drag.</summary>
    void OnInitializePotentialDrag(DragEventData e) { }

    /// <summary>The pointer moved past the drag threshold.</summary>
    void OnBeginDrag(DragEventData e) { }

    /// <summary>The pointer moved during a drag.</summary>
    void OnDrag(DragEventData e) { }

    /// <summary>The drag ended.</summary>
    void OnEndDrag(DragEventData e) { }
}
