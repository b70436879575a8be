using Avalonia.Controls;
using Avalonia.Media;
using Ovenly.Backend;
using Ovenly.Shell;

namespace Ovenly.Browse;

/// <summary>Panel 4: the recipes of a chapter, a cooking-time group or an ingredient search, filled by the request that opened it.</summary>
public class dwPanelRecipes : dwPanelCategories, IRecipeList
{
    /// <summary>Creates the panel and publishes it as <see cref="instance"/>.</summary>
    public dwPanelRecipes()
    {
        _whichpanel = dishwiseManager.RecipesPanel;
        if (GetType() == typeof(dwPanelRecipes)) instance = this;
        SetTexts("Recipes", "", "IconBook", "No recipes to show yet", "Choose a chapter, a cooking time or an ingredient to see its recipes.");
    }

    /// <summary>The panel of the running app world.</summary>
    public static new dwPanelRecipes? instance { get; private set; }

    /// <summary>The list's title: the chapter or group name in upper case, or "SEARCH RESULTS".</summary>
    public string categoryTXT
    {
        get => Header.Title;
        set => Header.Title = value;
    }

    /// <summary>The live heading lines of search results.</summary>
    public List<TextBlock> searchHeadingCells { get; } = [];

    protected override int CellLines => 3;

    protected override CellAction CellTap => CellAction.gerRecipeDetails;

    /// <summary>Adds a heading line above the search results that follow it.</summary>
    public void addSearchHeading(string t)
    {
        var heading = new TextBlock
        {
            Text = t,
            FontSize = 15,
            FontWeight = FontWeight.Bold,
            Foreground = new SolidColorBrush(Color.Parse("#2E5E4E")),
            Margin = new Avalonia.Thickness(2, 10, 2, 0),
            TextWrapping = TextWrapping.Wrap,
        };
        _cellParent.Children.Add(heading);
        searchHeadingCells.Add(heading);
        RefreshEmptyState();
    }

    /// <summary>Destroys every heading line and every cell and scrolls to the top.</summary>
    public void Destroy_dwPanelRecipes()
    {
        foreach (var heading in searchHeadingCells)
            _cellParent.Children.Remove(heading);
        searchHeadingCells.Clear();
        ClearCells();
        ScrollToTop();
    }
}
