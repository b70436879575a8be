using Avalonia.Controls;
using Avalonia.Media;
using Ovenly.Shell;

namespace Ovenly.Browse;

/// <summary>
/// Panel 1: the recipe categories (the book's chapters). Also the base of every recipe list panel (recipe
/// list, cooking times, favourites, meal planner), which share its layout: header, scrolling list, empty state.
/// </summary>
public partial class dwPanelCategories : dishwisePanel
{
    /// <summary>Creates the panel and publishes it as <see cref="instance"/>.</summary>
    public dwPanelCategories()
    {
        _whichpanel = dishwiseManager.CategoriesPanel;
        if (GetType() == typeof(dwPanelCategories)) instance = this;
        InitializeComponent();
    }

    /// <summary>The panel of the running app world.</summary>
    public static dwPanelCategories? instance { get; private set; }

    /// <summary>Where the list's cells go.</summary>
    public StackPanel ListPanel => ListHost;

    /// <summary>Fills the panel after its opener brought it up.</summary>
    public virtual void Setup_dwPanelCategories()
    {
    }

    /// <summary>Sets the header and the empty-state texts of a list panel.</summary>
    protected void SetTexts(string title, string subtitle, string iconKey, string emptyHeading, string emptyText)
    {
        Header.Title = title;
        Header.Subtitle = subtitle;
        if (Avalonia.Application.Current?.FindResource(iconKey) is Geometry icon) EmptyIcon.Data = icon;
        EmptyHeading.Text = emptyHeading;
        EmptyText.Text = emptyText;
    }

    /// <summary>Shows the empty state while the list has no cells.</summary>
    protected void RefreshEmptyState() => EmptyState.IsVisible = ListHost.Children.Count == 0;
}
