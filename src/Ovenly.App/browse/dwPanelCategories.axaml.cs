using Avalonia.Controls;
using Avalonia.Input;
using Avalonia.Media;
using Ovenly.Backend;
using Ovenly.Runtime;
using Ovenly.Shell;
using Ovenly.Store;

namespace Ovenly.Browse;

/// <summary>
/// Panel 1: the recipe categories (the book's chapters). Also the base of every recipe list panel (recipe
/// list, cooking times, favourites, meal planner), which share its layout: header, scrolling list, empty state.
/// Cells arrive from outside, one <see cref="setupCell"/> per record, in display order.
/// </summary>
public partial class dwPanelCategories : dishwisePanel, ICategoryCells, IRecipeCellList
{
    /// <summary>Creates the panel and publishes it as <see cref="instance"/>.</summary>
    public dwPanelCategories()
    {
        _whichpanel = dishwiseManager.CategoriesPanel;
        if (GetType() == typeof(dwPanelCategories)) instance = this;
        InitializeComponent();
        SearchBar.IsVisible = GetType() == typeof(dwPanelCategories);
        SearchBar.Click += (_, _) => showSearchItemPanel();
        // A cell the keyboard moves to is scrolled into view; one pressed with the pointer is not: the list does not
        // jump under a click on a cell only partly on screen, and comes back where the cook left it.
        ListScroll.AddHandler(GotFocusEvent, (_, e) =>
        {
            if (e.NavigationMethod is NavigationMethod.Tab or NavigationMethod.Directional && e.Source is Control focused && focused != ListScroll)
                focused.BringIntoView();
        });
        RefreshEmptyState();
    }

    /// <summary>The panel of the running app world.</summary>
    public static dwPanelCategories? instance { get; private set; }

    /// <summary>What the cells need (backend client, pictures); set when the world is wired.</summary>
    public BrowseServices? Services { get; set; }

    /// <summary>Opens the ingredient search box (<c>entersearchitem.Open</c>); set when the world is wired.</summary>
    public Action OpenSearchBox { get; set; } = () => { };

    /// <summary>The ingredient search box over the chapters (the shell's <c>_enterSearchItemPanel</c>); set when the world is wired.</summary>
    public Shopping.entersearchitem? SearchBox { get; set; }

    /// <summary>The layer over the panel where the ingredient search box sits.</summary>
    public Panel SearchBoxLayer => SearchLayer;

    /// <summary>Where the list's cells go: every cell is a child, only those near the visible part are on screen.</summary>
    public CellStack ListPanel => ListHost;

    /// <summary>The list's scrolling area.</summary>
    public ScrollViewer _scrollrect => ListScroll;

    /// <summary>Where new cells are placed.</summary>
    public Panel _cellParent => ListHost;

    /// <summary>The live cells in display order.</summary>
    public List<recipeCell> _categoryCells { get; } = [];

    // The ids of the picture cells in the list, so that the duplicate check does not walk the list for every record.
    private readonly HashSet<int> _shownIds = [];

    // The shown ids, made afresh should the list have lost cells some other way than through this panel.
    private HashSet<int> ShownIds
    {
        get
        {
            if (_shownIds.Count > _categoryCells.Count)
            {
                _shownIds.Clear();
                foreach (var cell in _categoryCells) _shownIds.Add(cell.id);
            }
            return _shownIds;
        }
    }

    /// <summary>Label lines of this list's cells: the chapter grid shows one, the recipe lists three.</summary>
    protected virtual int CellLines => 1;

    /// <summary>What tapping one of this list's cells does.</summary>
    protected virtual CellAction CellTap => CellAction.selectRecipe;

    /// <summary>Rebuilds the chapter grid: clears it, asks the backend for the chapters and scrolls to the top.</summary>
    public virtual void Setup_dwPanelCategories()
    {
        ClearCells();
        if (Services is { } s)
            this.StartTask(ct => s.Db.getRecipeCategories(ct), "getRecipeCategories");
        ScrollToTop();
    }

    /// <summary>Adds one picture cell, unless the record is hidden or its id is already shown (the first one wins).</summary>
    public void setupCell(int id, string category, string image, int order, int hidden, string serverpath, int recorder)
    {
        if (hidden != 0 || !ShownIds.Add(id))
            return;
        var cell = NewCell();
        _cellParent.Children.Add(cell);
        cell.setupcell(id, category, image, order, serverpath, recorder);
        _categoryCells.Add(cell);
        RefreshEmptyState();
    }

    /// <summary>Orders the cells by name with the culture's comparison.</summary>
    public void sortCells()
    {
        var sorted = _categoryCells.ToArray();
        Array.Sort(sorted, (a, b) => CellOrder.Current.Compare(a.categoryname, b.categoryname));
        _categoryCells.Clear();
        _categoryCells.AddRange(sorted);
        if (_cellParent.Children.Count == sorted.Length)
        {
            // Only cells in the container: put them back in one go.
            _cellParent.Children.Clear();
            _cellParent.Children.AddRange(sorted);
            return;
        }
        foreach (var cell in sorted)
            _cellParent.Children.Remove(cell);
        for (var i = 0; i < sorted.Length; i++)
            _cellParent.Children.Insert(Math.Min(i, _cellParent.Children.Count), sorted[i]);
    }

    /// <summary>The search action of the chapter grid: opens the ingredient search box.</summary>
    public void showSearchItemPanel() => OpenSearchBox();

    /// <inheritdoc />
    public override bool CloseOverlay()
    {
        if (SearchBox is not { open: true } box) return false;
        box.Close();
        return true;
    }

    /// <summary>The list went to rest under another screen: what its cells were tapped for comes to nothing.</summary>
    protected override void OnPositionChanged(bool active)
    {
        if (active) return;
        foreach (var cell in _categoryCells)
            cell.CancelTapRequest();
    }

    /// <summary>A new cell of this list's kind.</summary>
    protected recipeCell NewCell() => new(Services, CellLines, CellTap) { Delete = CellDelete };

    /// <summary>Takes out of the list the first cell whose id is <paramref name="id"/>.</summary>
    protected void RemoveCell(int id)
    {
        var index = _categoryCells.FindIndex(c => c.id == id);
        if (index < 0) return;
        _categoryCells.RemoveAt(index);
        if (!_categoryCells.Exists(c => c.id == id)) _shownIds.Remove(id);
    }

    /// <summary>What a cell's delete button does; lists without one show no delete button.</summary>
    protected virtual Action<recipeCell>? CellDelete => null;

    /// <summary>Destroys every cell (ending their picture loads) and empties the list.</summary>
    protected void ClearCells()
    {
        // Only cells left in the container (the usual case): end their tasks and empty it in one go, instead of
        // one removal (a search of the whole list) per cell.
        if (_cellParent.Children.Count == _categoryCells.Count)
        {
            foreach (var cell in _categoryCells)
                cell.EndTasks();
            _cellParent.Children.Clear();
        }
        else
        {
            foreach (var cell in _categoryCells)
                cell.Destroy();
        }
        _categoryCells.Clear();
        _shownIds.Clear();
        RefreshEmptyState();
    }

    /// <summary>Scrolls the list back to its top.</summary>
    protected void ScrollToTop() => _scrollrect.Offset = new Avalonia.Vector(_scrollrect.Offset.X, 0);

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
