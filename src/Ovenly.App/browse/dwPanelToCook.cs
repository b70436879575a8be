using Ovenly.Shell;

namespace Ovenly.Browse;

/// <summary>Panel 7: the meal planner, listed from the local store each time the panel opens; it keeps its scroll position.</summary>
public class dwPanelToCook : dwPanelCategories
{
    /// <summary>
    /// Creates the panel over the local store's <paramref name="createRecords"/> (lists the records into this panel)
    /// and <paramref name="deleteRecord"/>, and publishes it as <see cref="instance"/>.
    /// </summary>
    public dwPanelToCook(Action createRecords, Action<int> deleteRecord)
    {
        _whichpanel = dishwiseManager.ToCookPanel;
        if (GetType() == typeof(dwPanelToCook)) instance = this;
        createToCookRecords = createRecords;
        deleteToCookRecord = deleteRecord;
        SetTexts("Meal planner", "What you plan to cook", "IconCalendar", "Nothing planned yet", "Recipes you put on your shopping list are filed here, so the week's cooking is in one place.");
    }

    /// <summary>The panel of the running app world.</summary>
    public static new dwPanelToCook? instance { get; private set; }

    /// <summary>Lists the meal planner into this panel (<c>createToCookRecords</c> of the local store).</summary>
    public Action createToCookRecords { get; }

    /// <summary>Deletes a meal-planner record (<c>deleteToCookRecord</c> of the local store).</summary>
    public Action<int> deleteToCookRecord { get; }

    protected override int CellLines => 3;

    protected override CellAction CellTap => CellAction.gerRecipeDetails;

    protected override Action<recipeCell>? CellDelete => deleteCell;

    /// <summary>Rebuilds the list from the local store; the scroll position stays.</summary>
    public virtual void Setup_dwPanelToCook()
    {
        ClearCells();
        createToCookRecords();
    }

    /// <summary>The delete button of a cell: removes the planned recipe at once, without confirmation.</summary>
    public void deleteCell(recipeCell rc)
    {
        RemoveCell(rc.id);
        deleteToCookRecord(rc.id);
        rc.Destroy();
        RefreshEmptyState();
    }
}
