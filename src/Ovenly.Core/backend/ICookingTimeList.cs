namespace Ovenly.Backend;

/// <summary>The cooking-time groups panel (<c>dwPanelCookingTimes</c>).</summary>
public interface ICookingTimeList
{
    /// <summary>Clears the panel.</summary>
    void Setup_dwPanelCookingTimes();

    /// <summary>Adds one group cell.</summary>
    void setupCell(int id, string category);
}
