using Ovenly.Shell;

namespace Ovenly.Browse;

/// <summary>Panel 4: Recipes.</summary>
public class dwPanelRecipes : dwPanelCategories
{
    /// <summary>Creates the panel and publishes it as <see cref="instance"/>.</summary>
    public dwPanelRecipes()
    {
        _whichpanel = 4;
        if (GetType() == typeof(dwPanelRecipes)) instance = this;
        SetTexts("Recipes", "", "IconBook", "No recipes to show yet", "Choose a chapter, a cooking time or an ingredient to see its recipes.");
    }

    /// <summary>The panel of the running app world.</summary>
    public static new dwPanelRecipes? instance { get; private set; }
}
