using System.Collections.ObjectModel;
using System.Collections.Specialized;
using Avalonia.Controls;
using Avalonia.Controls.Presenters;

namespace Ovenly.Shopping;

/// <summary>
/// The list on screen of the shopping panel: it draws the entries of <see cref="Entries"/> near its visible part,
/// each on a view of its kind (<see cref="ShoppingHeadingView"/>, <see cref="ShoppingRowView"/>).
/// </summary>
/// <remarks>
/// <para>The list's items are places ("slots"), one per entry, that each show the entry now at their position.
/// A rebuild replaces every entry, and a plain list would take that as a new list: every view on screen would be
/// taken off, emptied, and built, styled and templated again for the new entries. Here a rebuild
/// (<see cref="Rebuild"/>) hands each place on screen its new entry and only adds or removes places at the end,
/// so the views on screen stay and only copy their new entry; that is what a rebuild costs on screen.</para>
/// <para>Outside a rebuild every change of <see cref="Entries"/> (an added, moved or removed entry) is made to the
/// places in the same way, so the list scrolls and recycles as before.</para>
/// </remarks>
public sealed class ShoppingListControl : ItemsControl
{
    private readonly ObservableCollection<ShoppingListSlot> _slots = [];
    private ShoppingListEntries? _entries;
    private int _rebuilding;

    /// <summary>Creates an empty list.</summary>
    public ShoppingListControl()
    {
        ItemsSource = _slots;
    }

    /// <inheritdoc />
    protected override Type StyleKeyOverride => typeof(ItemsControl);

    /// <summary>The headings and rows the list draws, in screen order.</summary>
    public ShoppingListEntries? Entries
    {
        get => _entries;
        set
        {
            if (_entries is not null) _entries.CollectionChanged -= OnEntriesChanged;
            _entries = value;
            if (_entries is not null) _entries.CollectionChanged += OnEntriesChanged;
            Resync();
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/>, which may change <see cref="Entries"/> in any way, and then shows the result
    /// on the places the list already has: each keeps its position and takes the entry now there.
    /// </summary>
    public void Rebuild(Action work)
    {
        _rebuilding++;
        try
        {
            work();
        }
        finally
        {
            if (--_rebuilding == 0) Resync();
        }
    }

    /// <inheritdoc />
    protected override bool NeedsContainerOverride(object? item, int index, out object? recycleKey)
    {
        recycleKey = typeof(ShoppingEntryPresenter);
        return true;
    }

    /// <inheritdoc />
    protected override Control CreateContainerForItemOverride(object? item, int index, object? recycleKey) => new ShoppingEntryPresenter();

    /// <inheritdoc />
    protected override void PrepareContainerForItemOverride(Control container, object? item, int index)
    {
        if (container is ShoppingEntryPresenter presenter) presenter.Show(item as ShoppingListSlot);
        else base.PrepareContainerForItemOverride(container, item, index);
    }

    /// <inheritdoc />
    protected override void ClearContainerForItemOverride(Control container)
    {
        // The container keeps its views for the next place it is given; it only stops following this one.
        if (container is ShoppingEntryPresenter presenter) presenter.Show(null);
        else base.ClearContainerForItemOverride(container);
    }

    private void OnEntriesChanged(object? sender, NotifyCollectionChangedEventArgs e)
    {
        if (_rebuilding > 0 || _entries is null) return;
        switch (e.Action)
        {
            case NotifyCollectionChangedAction.Add when e.NewItems is { } added:
                for (var k = 0; k < added.Count; k++)
                    _slots.Insert(e.NewStartingIndex + k, new ShoppingListSlot((ShoppingListEntry)added[k]!));
                break;
            case NotifyCollectionChangedAction.Remove when e.OldItems is { } removed:
                for (var k = 0; k < removed.Count; k++) _slots.RemoveAt(e.OldStartingIndex);
                break;
            case NotifyCollectionChangedAction.Move when e.OldItems is { Count: 1 }:
                _slots.Move(e.OldStartingIndex, e.NewStartingIndex);
                break;
            case NotifyCollectionChangedAction.Replace when e.NewItems is { } replaced:
                for (var k = 0; k < replaced.Count; k++) _slots[e.NewStartingIndex + k].Entry = (ShoppingListEntry)replaced[k]!;
                break;
            default:
                Resync();
                break;
        }
    }

    // Every place takes the entry at its position; places are added or removed at the end only.
    private void Resync()
    {
        var entries = (IList<ShoppingListEntry>?)_entries ?? [];
        var common = Math.Min(entries.Count, _slots.Count);
        for (var k = 0; k < common; k++) _slots[k].Entry = entries[k];
        while (_slots.Count > entries.Count) _slots.RemoveAt(_slots.Count - 1);
        for (var k = _slots.Count; k < entries.Count; k++) _slots.Add(new ShoppingListSlot(entries[k]));
    }
}

/// <summary>One place of the shopping list on screen and the entry now at it.</summary>
public sealed class ShoppingListSlot(ShoppingListEntry entry)
{
    private ShoppingListEntry _entry = entry;

    /// <summary>Raised when the place takes another entry.</summary>
    public event Action<ShoppingListSlot>? EntryChanged;

    /// <summary>The entry now at this place.</summary>
    public ShoppingListEntry Entry
    {
        get => _entry;
        set
        {
            if (ReferenceEquals(_entry, value)) return;
            _entry = value;
            EntryChanged?.Invoke(this);
        }
    }
}

/// <summary>
/// A container of the shopping list: it shows the entry of its place on a view of the entry's kind, keeping one
/// view of each kind for as long as it lives.
/// </summary>
public sealed class ShoppingEntryPresenter : ContentPresenter
{
    private ShoppingListSlot? _slot;
    private ShoppingRowView? _rowView;
    private ShoppingHeadingView? _headingView;

    /// <inheritdoc />
    protected override Type StyleKeyOverride => typeof(ContentPresenter);

    /// <summary>Follows <paramref name="slot"/> (none: stops following).</summary>
    public void Show(ShoppingListSlot? slot)
    {
        if (_slot is not null) _slot.EntryChanged -= OnEntryChanged;
        _slot = slot;
        if (_slot is null) return;
        _slot.EntryChanged += OnEntryChanged;
        ShowEntry(_slot.Entry);
    }

    private void OnEntryChanged(ShoppingListSlot slot) => ShowEntry(slot.Entry);

    private void ShowEntry(ShoppingListEntry entry)
    {
        Control view = entry is categoryItem ? _headingView ??= new ShoppingHeadingView() : _rowView ??= new ShoppingRowView();
        view.DataContext = entry;
        if (ReferenceEquals(Content, view)) return;
        // The view put aside lets go of its entry.
        if (Content is Control previous) previous.DataContext = null;
        Content = view;
    }
}
