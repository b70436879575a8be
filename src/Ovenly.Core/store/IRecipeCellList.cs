namespace Ovenly.Store;

/// <summary>What the store needs of the favourites and meal-planner panels (<c>dwPanelFavs</c>, <c>dwPanelToCook</c>).</summary>
public interface IRecipeCellList
{
    /// <summary>Adds one picture cell.</summary>
    void setupCell(int id, string category, string image, int order, int hidden, string serverpath, int recorder);

    /// <summary>Orders the cells by name.</summary>
    void sortCells();
}
