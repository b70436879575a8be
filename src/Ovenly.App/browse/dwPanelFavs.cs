using Ovenly.Shell;

namespace Ovenly.Browse;

/// <summary>Panel 3: the favourites, listed from the local store each time the panel opens.</summary>
public class dwPanelFavs : dwPanelCategories
{
    /// <summary>
    /// Creates the panel over the local store's <paramref name="createRecords"/> (lists the records into this panel)
    /// and <paramref name="deleteRecord"/>, and publishes it as <see cref="instance"/>.
    /// </summary>
    public dwPanelFavs(Action createRecords, Action<int> deleteRecord)
    {
        _whichpanel = dishwiseManager.FavsPanel;
        if (GetType() == typeof(dwPanelFavs)) instance = this;
        createFavRecords = createRecords;
        deleteFavRecord = deleteRecord;
        SetTexts("Favourites", "The recipes you love", "IconHeart", "No favourites yet", "Tap the heart on any recipe page and it will wait for you here.");
    }

    /// <summary>The panel of the running app world.</summary>
    public static new dwPanelFavs? instance { get; private set; }

    /// <summary>Lists the favourites into this panel (<c>createFavRecords</c> of the local store).</summary>
    public Action createFavRecords { get; }

    /// <summary>Deletes a favourite record (<c>deleteFavRecord</c> of the local store).</summary>
    public Action<int> deleteFavRecord { get; }

    protected override int CellLines => 3;

    protected override CellAction CellTap => CellAction.gerRecipeDetails;

    protected override Action<recipeCell>? CellDelete => deleteCell;

    /// <summary>Rebuilds the list from the local store and scrolls to the top.</summary>
    public virtual void Setup_dwPanelFavs()
    {
        ClearCells();
        createFavRecords();
        ScrollToTop();
    }

    /// <summary>The delete button of a cell: removes the favourite at once, without confirmation.</summary>
    public void deleteCell(recipeCell rc)
    {
        RemoveCell(rc.id);
        deleteFavRecord(rc.id);
        rc.Destroy();
        RefreshEmptyState();
    }
}
