namespace Ovenly.Browse;

/// <summary>
/// A child of a <see cref="CellStack"/> that draws only near the visible part of its list: told just before it
/// comes on screen, and just after it has left.
/// </summary>
public interface IRecycledCell
{
    /// <summary>The cell is about to come on screen in <paramref name="host"/>: it takes what it draws with.</summary>
    void Realising(CellStack host);

    /// <summary>The cell has left the screen of <paramref name="host"/>: it gives back what it drew with.</summary>
    void Unrealised(CellStack host);
}
