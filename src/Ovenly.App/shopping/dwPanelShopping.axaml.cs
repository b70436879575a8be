using Ovenly.Shell;

namespace Ovenly.Shopping;

/// <summary>Panel 2: Shopping list.</summary>
public partial class dwPanelShopping : dishwisePanel
{
    /// <summary>Creates the panel and publishes it as <see cref="instance"/>.</summary>
    public dwPanelShopping()
    {
        _whichpanel = 2;
        if (GetType() == typeof(dwPanelShopping)) instance = this;
        InitializeComponent();
    }

    /// <summary>The panel of the running app world.</summary>
    public static dwPanelShopping? instance { get; private set; }

    /// <summary>Fills the panel after its opener brought it up.</summary>
    public virtual void Setup_dwPanelShopping()
    {
    }
}
