using Ovenly.Shell;

namespace Ovenly.Browse;

/// <summary>Panel 7: Meal planner.</summary>
public class dwPanelToCook : dwPanelCategories
{
    /// <summary>Creates the panel and publishes it as <see cref="instance"/>.</summary>
    public dwPanelToCook()
    {
        _whichpanel = 7;
        if (GetType() == typeof(dwPanelToCook)) instance = this;
        SetTexts("Meal planner", "What you plan to cook", "IconCalendar", "Nothing planned yet", "Recipes you put on your shopping list are filed here, so the week's cooking is in one place.");
    }

    /// <summary>The panel of the running app world.</summary>
    public static new dwPanelToCook? instance { get; private set; }

    /// <summary>Fills the panel after its opener brought it up.</summary>
    public virtual void Setup_dwPanelToCook()
    {
    }
}
