namespace Ovenly.Shell;

/// <summary>The panel stack, as a panel in it sees it.</summary>
public interface IPanelHost
{
    /// <summary>The panel came on screen: the verification-state check starts, owned by the panel.</summary>
    void PanelShown(dishwisePanel panel);

    /// <summary>One step back, as the back key takes it.</summary>
    void back();

    /// <summary>Releases what nothing refers to any more (after the recipe page drops its picture).</summary>
    void gc();
}
