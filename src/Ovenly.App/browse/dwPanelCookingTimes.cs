using Ovenly.Shell;

namespace Ovenly.Browse;

/// <summary>Panel 5: Cooking times.</summary>
public class dwPanelCookingTimes : dwPanelCategories
{
    /// <summary>Creates the panel and publishes it as <see cref="instance"/>.</summary>
    public dwPanelCookingTimes()
    {
        _whichpanel = 5;
        if (GetType() == typeof(dwPanelCookingTimes)) instance = this;
        SetTexts("Cooking times", "Quick bakes to slow Sundays", "IconClock", "Short on time?", "Recipes grouped by how long they take, from ten-minute snacks to slow weekend bakes.");
    }

    /// <summary>The panel of the running app world.</summary>
    public static new dwPanelCookingTimes? instance { get; private set; }
}
