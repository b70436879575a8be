using Ovenly.Shell;

namespace Ovenly.Browse;

/// <summary>Panel 3: Favourites.</summary>
public class dwPanelFavs : dwPanelCategories
{
    /// <summary>Creates the panel and publishes it as <see cref="instance"/>.</summary>
    public dwPanelFavs()
    {
        _whichpanel = 3;
        if (GetType() == typeof(dwPanelFavs)) instance = this;
        SetTexts("Favourites", "The recipes you love", "IconHeart", "No favourites yet", "Tap the heart on any recipe page and it will wait for you here.");
    }

    /// <summary>The panel of the running app world.</summary>
    public static new dwPanelFavs? instance { get; private set; }

    /// <summary>Fills the panel after its opener brought it up.</summary>
    public virtual void Setup_dwPanelFavs()
    {
    }
}
