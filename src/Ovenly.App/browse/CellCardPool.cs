namespace Ovenly.Browse;

/// <summary>
/// The cards of one list: those waiting for a cell and how many were ever made. A list of any length makes
/// about as many cards as fit in the part it keeps ready (two screens and the visible one).
/// </summary>
public sealed class CellCardPool
{
    private readonly Stack<CellCard> _spare = new();

    /// <summary>Cards made so far.</summary>
    public int Made { get; private set; }

    /// <summary>Cards waiting for a cell.</summary>
    public int Spare => _spare.Count;

    /// <summary>A waiting card, or a new one.</summary>
    public CellCard Take()
    {
        if (_spare.TryPop(out var card)) return card;
        Made++;
        return new CellCard();
    }

    /// <summary>Takes back a card no cell uses any more.</summary>
    public void Give(CellCard card)
    {
        card.Owner = null;
        _spare.Push(card);
    }
}
