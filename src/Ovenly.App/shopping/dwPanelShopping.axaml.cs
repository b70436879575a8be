using Avalonia;
using Avalonia.Controls;
using Ovenly.Backend;
using Ovenly.Platform;
using Ovenly.Runtime;
using Ovenly.Shell;
using Ovenly.Store;

namespace Ovenly.Shopping;

/// <summary>
/// Panel 2: the shopping list. It shows the local shopping table grouped under shop-category headings, one row
/// per item and state (the same item from several recipes adds up), and lets the user cross items out, type
/// items in, delete the crossed-out items or the whole list, and send the list by e-mail. It is rebuilt from the
/// table every time it is opened and every time the app regains focus while it is on screen; between rebuilds
/// each change goes to the table at once through the backend client's shopping tasks.
/// </summary>
/// <remarks>
/// Headings and rows are siblings in one vertical container (<see cref="ListContainer"/>): a heading is followed
/// directly by its rows, so the container's order is the order on screen. Headings and rows are plain records;
/// the list on screen draws only those near its visible part, on views it recycles while scrolling, so a
/// rebuild costs the same for a list of 30 rows as for one of 300.
/// </remarks>
public partial class dwPanelShopping : dishwisePanel, IShoppingListView
{
    private const string Category = "shopping";

    private readonly ShoppingPanelLinks _links;

    /// <summary>For the layout previewer only: code passes the panel its links.</summary>
    [Obsolete("For the layout previewer only.", error: true)]
    public dwPanelShopping() : this(null!)
    {
    }

    /// <summary>Creates the panel over <paramref name="links"/>, publishes it as <see cref="instance"/> and hides the entry form.</summary>
    public dwPanelShopping(ShoppingPanelLinks links)
    {
        _links = links;
        _whichpanel = 2;
        if (GetType() == typeof(dwPanelShopping)) instance = this;
        InitializeComponent();
        _list.Entries = ListContainer;
        EntrySheet.IsVisible = false;
        AddButton.Click += (_, _) => showEnterItem();
        DeleteCrossedButton.Click += (_, _) => pressedDeleteCrossed();
        DeleteAllButton.Click += (_, _) => pressedDeleteAll();
        ShareButton.Click += (_, _) => shareList();
        SyncButton.Click += (_, _) => SyncShopping();
        _enteritem.Saved += saveEnterItem;
        _enteritem.Cancelled += closeEnterItem;
        EntryBackdrop.PointerPressed += (_, e) =>
        {
            e.Handled = true;
            closeEnterItem();
        };
        RefreshEmptyState();
    }

    /// <summary>The panel of the running app world.</summary>
    public static dwPanelShopping? instance { get; private set; }

    /// <summary>The headings on screen, in creation order.</summary>
    public List<categoryItem> _slcategoryies { get; } = [];

    /// <summary>Every row on screen, in creation order, across all headings.</summary>
    public List<ingredient> _ingredients { get; } = [];

    /// <summary>The heading new rows are placed under; none after a rebuild starts.</summary>
    public categoryItem? _currentCategory { get; private set; }

    /// <summary>The form for typing in an item.</summary>
    public enteritem EntryForm => _enteritem;

    /// <summary>The category dropdown of the entry form.</summary>
    public ComboBox _categoryList => _enteritem._categoryDD;

    /// <summary>The container of headings and rows, in screen order.</summary>
    public ShoppingListEntries ListContainer { get; } = [];

    /// <summary>The list on screen, which draws the entries of <see cref="ListContainer"/> near its visible part.</summary>
    public ItemsControl ListView => _list;

    /// <summary>The scroll view around the list.</summary>
    public ScrollViewer ListScroll => _scroll;

    /// <summary>Whether the entry form is open.</summary>
    public bool IsEntryOpen => EntrySheet.IsVisible;

    /// <summary>Whether the empty-list picture shows.</summary>
    public bool ShowsEmptyState => EmptyState.IsVisible;

    /// <summary>
    /// Rebuilds the panel from the table: starts the shop-category request for the next rebuild, refills the
    /// dropdown with the category names (the last one selected), clears the screen, and asks the store for the rows
    /// of each category in list order. Rows whose category is empty or not in the list show under "Other".
    /// </summary>
    public virtual void Setup_dwPanelShopping()
    {
        _links.Shell.RequestShopCategories();
        _currentCategory = null;
        var names = CategoryNames.ToList();
        _enteritem.SetOptions(names);
        // The list on screen takes the new entries once they are all in, on the views it has.
        _list.Rebuild(() =>
        {
            clearShoppingList();
            // The rows of every category in list order, "Other" last unless the list names it, read at once.
            _links.Store.getShoppingRecords(names);
            turnOnIngredients();
            // A category whose rows are all marked deleted would otherwise show a heading with nothing under it.
            checkCategoryHeadings();
        });
    }

    /// <summary>Opens a heading for <paramref name="_cat"/> at the end of the list; the rows passed next belong under it.</summary>
    public void setupCategory(string _cat)
    {
        var heading = new categoryItem
        {
            _category = ShoppingCategoryLookup.Caption(_cat),
            _categoryID = ShoppingCategoryLookup.IdFor(CategoryNames, CategoryIds, _cat),
            IsVisible = true,
        };
        _slcategoryies.Add(heading);
        ListContainer.Add(heading);
        _currentCategory = heading;
    }

    /// <summary>
    /// Takes one table row: a deleted one is skipped; one whose item and state match a row on screen joins that row;
    /// any other gets a new hidden row under the current heading.
    /// </summary>
    public void setupIngredient(int item, string type, string optional, string name, int recipeid, float value, int state, int id, string plural)
    {
        var place = ShoppingRowMerge.Place(_ingredients, r => r.item, r => r.state, item, state);
        switch (place.Action)
        {
            case ShoppingRowAction.Ignore:
                return;
            case ShoppingRowAction.Absorb:
                Absorb(_ingredients[place.RowIndex], type, optional, name, recipeid, value, plural);
                return;
        }
        var row = new ingredient { item = item, state = state, category = _currentCategory?._categoryID ?? 0, Backend = BackendOrNull };
        row.id.Add(id);
        Absorb(row, type, optional, name, recipeid, value, plural);
        ListContainer.Add(row);
        _ingredients.Add(row);
        _currentCategory?._ingredients.Add(row);
    }

    /// <summary>Writes the quantity text of row <paramref name="i"/>, shows it, and crosses it out when its state is 1.</summary>
    public void turnOnIngredient(int i)
    {
        var row = _ingredients[i];
        var text = ShoppingQuantity.Text(row.values, row.names, row.plurals, row.types);
        row.UnstruckText = text;
        row.Text = text;
        row.IsVisible = true;
        if (row.state != 1) return;
        if (row.IsCrossedOut) row.pressedToggle();
        else row.SetCrossedOut(true);
    }

    /// <summary>Writes the quantity text of every row, in creation order.</summary>
    public void turnOnIngredients()
    {
        for (var i = 0; i < _ingredients.Count; i++) turnOnIngredient(i);
    }

    /// <summary>Removes every heading and row from the screen (their pending state writes are dropped).</summary>
    public void clearShoppingList()
    {
        // One clear of the container, not one removal per row: removals one by one shift the rest each time.
        ListContainer.Clear();
        foreach (var heading in _slcategoryies) heading.Destroy();
        _slcategoryies.Clear();
        foreach (var row in _ingredients) row.Destroy();
        _ingredients.Clear();
    }

    /// <summary>Opens the entry form, empty, with the last category ("Other") selected and the label asking for one.</summary>
    public void showEnterItem()
    {
        _enteritem.SelectLast();
        EntrySheet.IsVisible = true;
        _enteritem.clearInput();
        _enteritem.ResetLabel();
        _enteritem.FocusInput();
    }

    /// <summary>Hides the entry form.</summary>
    public void closeEnterItem() => EntrySheet.IsVisible = false;

    /// <summary>
    /// Leaving the page ends an entry in progress: a typed name is saved as if the user had pressed Save, an
    /// empty form just closes (no alert for a form the user walked away from). Without this the form, and its
    /// half-typed name, would still be open over the list the next time the page shows.
    /// </summary>
    protected override void OnPositionChanged(bool active)
    {
        if (active || !IsEntryOpen) return;
        if (_enteritem.InputText.Trim().Length > 0) saveEnterItem();
        else closeEnterItem();
    }

    /// <inheritdoc />
    public override bool CloseOverlay()
    {
        if (!IsEntryOpen) return false;
        closeEnterItem();
        return true;
    }

    /// <summary>
    /// Saves the typed-in item under the heading of the selected category (brought back, or made, as needed),
    /// directly below that heading's rows, and stores it through the backend client. An empty name is refused.
    /// The form closes in both cases.
    /// </summary>
    public void saveEnterItem()
    {
        // A name of spaces only would be an invisible row: it is refused like an empty one.
        var text = _enteritem.InputText.Trim();
        if (text.Length == 0)
        {
            Dialogs.Alert("Input Error", "You must enter a name  for the item", "OK");
            closeEnterItem();
            return;
        }
        var selected = _enteritem.SelectedName;
        var found = ShoppingCategoryLookup.FindHeading(_slcategoryies.Select(h => h._category).ToList(), selected);
        if (found >= 0)
        {
            _currentCategory = _slcategoryies[found];
            _currentCategory.IsVisible = true;
        }
        else
        {
            setupCategory(selected);
        }
        var heading = _currentCategory!;
        var id = _links.Store.getMaxShoppingLIST();
        var item = ShoppingCategoryLookup.TypedItemNumber(id);
        setupIngredient(item, "", "", text, -1, 0, 0, id, "");
        var row = _ingredients[^1];
        turnOnIngredient(_ingredients.Count - 1);
        if (heading._ingredients.Count > 0 && ReferenceEquals(heading._ingredients[^1], row))
        {
            var position = ListContainer.IndexOf(heading) + heading._ingredients.Count;
            ListContainer.Move(ListContainer.IndexOf(row), Math.Min(position, ListContainer.Count - 1));
        }
        if (BackendOrNull is { } backend)
            this.StartTask(ct => backend.InsertShoppingRecord(item, -1, 0, "", "", text, "", selected, ct), nameof(dwDatabseManager.InsertShoppingRecord));
        RefreshEmptyState();
        closeEnterItem();
        // The new row may land far from the part of the list on screen (under "Other" at the end, say): it is
        // brought into view, so the cook sees the item they have just added.
        if (_active) _list.ScrollIntoView(ListContainer.IndexOf(row));
    }

    /// <summary>Asks whether to delete the whole list.</summary>
    public void pressedDeleteAll() =>
        Dialogs.Confirm("Message", "All items in the shopping list will be deleted.", "OK", "No", deleteAllItems);

    /// <summary>The answer to <see cref="pressedDeleteAll"/>: "OK" empties the table and the screen.</summary>
    public void deleteAllItems(bool result)
    {
        if (!result) return;
        _links.Store.deleteAllShoppingRecords();
        clearShoppingList();
        RefreshEmptyState();
    }

    /// <summary>Asks whether to delete the crossed-out items.</summary>
    public void pressedDeleteCrossed() =>
        Dialogs.Confirm("Message", "Only crossed out items will be deleted.", "OK", "No", deleteCrossedItems);

    /// <summary>The answer to <see cref="pressedDeleteCrossed"/>: "OK" deletes every crossed-out row from the table and the screen.</summary>
    public void deleteCrossedItems(bool result)
    {
        if (!result) return;
        for (var i = _ingredients.Count - 1; i >= 0; i--)
        {
            var row = _ingredients[i];
            if (row.state != 1) continue;
            row.delteListEntry();
            row.Destroy();
            _ingredients.RemoveAt(i);
        }
        checkCategoryHeadings();
    }

    /// <summary>Drops destroyed rows from every heading and hides a heading left with none.</summary>
    public void checkCategoryHeadings()
    {
        foreach (var heading in _slcategoryies)
        {
            for (var i = heading._ingredients.Count - 1; i >= 0; i--)
                if (heading._ingredients[i].IsDestroyed) heading._ingredients.RemoveAt(i);
            if (heading._ingredients.Count == 0) heading.IsVisible = false;
        }
        RefreshEmptyState();
    }

    /// <summary>Opens the mail composer with the items still to buy, grouped by heading, as an HTML mail.</summary>
    public void shareList()
    {
        var headings = _slcategoryies.Select(h =>
            (h._category, h._ingredients.Where(r => !r.IsDestroyed).Select(r => (r.state, r.Text))));
        var draft = new MailDraft
        {
            Subject = ShoppingListMail.Subject,
            Body = ShoppingListMail.Body(headings, _links.Config.AppStoreLink, _links.Config.GooglePlayLink),
            IsHtml = true,
        };
        if (_links.Mail.Compose(draft)) return;
        // Nothing opened: the cook is told, instead of a button that seems to do nothing.
        Log.Info(Category, "No mail program took the shopping list.");
        Dialogs.Alert("Shopping List", "No e-mail program could open the list. Set one up on this computer and try again.", "OK");
    }

    /// <summary>Shows the sync indicator and reopens the panel through the shell, which hides it again and rebuilds.</summary>
    public void SyncShopping()
    {
        if (BackendOrNull is { } backend) backend.syncShopping.IsShown = true;
        _links.Shell.ReopenShopping();
    }

    /// <summary>Focus changes of the app: regaining it while the panel is on screen rebuilds the panel.</summary>
    public void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus && _active) SyncShopping();
    }

    /// <inheritdoc />
    protected override void OnPropertyChanged(AvaloniaPropertyChangedEventArgs change)
    {
        base.OnPropertyChanged(change);
        // The list puts on screen the rows inside its visible part, which it learns at the end of a layout pass. The
        // slide that brings the panel on screen moves it without one, so without this the list would still show
        // the one row it had off screen when the slide ends. Queuing a pass per step of the slide is cheap: nothing
        // is measured again unless the visible part changed.
        if (change.Property == RenderTransformProperty) _list?.InvalidateArrange();
    }

    private IReadOnlyList<string> CategoryNames => _links.Shell.ShopCategoryNames;

    private IReadOnlyList<int> CategoryIds => _links.Shell.ShopCategoryIds;

    private IDialogs Dialogs => _links.Dialogs;

    private dwDatabseManager BackendOrNull => _links.Backend;

    private static void Absorb(ingredient row, string type, string optional, string name, int recipeid, float value, string plural)
    {
        row._recipeIDs.Add(recipeid);
        row.values.Add(value);
        row.types.Add(type);
        row.optionals.Add(optional);
        row.names.Add(name);
        row.plurals.Add(plural);
    }

    private void RefreshEmptyState() => EmptyState.IsVisible = !_slcategoryies.Any(h => h.IsVisible);
}
