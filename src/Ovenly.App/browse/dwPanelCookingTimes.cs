using Avalonia.Media;
using Ovenly.Backend;
using Ovenly.Shell;

namespace Ovenly.Browse;

/// <summary>Panel 5: the cooking-time groups, filled by the request that opened it, each with its built-in picture.</summary>
public class dwPanelCookingTimes : dwPanelCategories, ICookingTimeList
{
    /// <summary>Creates the panel and publishes it as <see cref="instance"/>.</summary>
    public dwPanelCookingTimes()
    {
        _whichpanel = dishwiseManager.CookingTimesPanel;
        if (GetType() == typeof(dwPanelCookingTimes)) instance = this;
        SetTexts("Cooking times", "Quick bakes to slow Sundays", "IconClock", "Short on time?", "Recipes grouped by how long they take, from ten-minute snacks to slow weekend bakes.");
    }

    /// <summary>The panel of the running app world.</summary>
    public static new dwPanelCookingTimes? instance { get; private set; }

    /// <summary>The groups' pictures: group id k shows picture k − 2.</summary>
    public IImage[] _ctImages { get; } = CookingTimePictures.All();

    protected override int CellLines => 3;

    protected override CellAction CellTap => CellAction.selectRecipeByTime;

    /// <summary>Clears the groups and scrolls to the top.</summary>
    public void Setup_dwPanelCookingTimes()
    {
        ClearCells();
        ScrollToTop();
    }

    /// <summary>Adds one group cell; no picture is downloaded.</summary>
    public void setupCell(int id, string category)
    {
        var cell = NewCell();
        _cellParent.Children.Add(cell);
        var index = id - 2;
        cell.setupcell(id, category, index >= 0 && index < _ctImages.Length ? _ctImages[index] : null);
        _categoryCells.Add(cell);
        RefreshEmptyState();
    }
}
