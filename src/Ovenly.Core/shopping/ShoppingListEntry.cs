using System.ComponentModel;
using System.Runtime.CompilerServices;

namespace Ovenly.Shopping;

/// <summary>
/// One entry of the shopping list's container: a heading or a row. Entries are plain objects, so a rebuild of
/// hundreds of rows creates no screen elements; the list puts on screen only the entries near the visible part,
/// on recycled views (<see cref="ShoppingHeadingView"/>, <see cref="ShoppingRowView"/>) that follow their changes.
/// </summary>
public abstract class ShoppingListEntry : INotifyPropertyChanged
{
    private bool _isVisible = true;

    /// <inheritdoc />
    public event PropertyChangedEventHandler? PropertyChanged;

    /// <summary>Whether the entry takes space on screen; a hidden entry stays in the container.</summary>
    public bool IsVisible
    {
        get => _isVisible;
        set => Set(ref _isVisible, value);
    }

    /// <summary>The container the entry is in, or null once removed from it.</summary>
    public ShoppingListEntries? Container { get; internal set; }

    /// <summary>Takes the entry out of its container.</summary>
    protected void RemoveFromContainer() => Container?.Remove(this);

    /// <summary>Sets <paramref name="field"/> and tells the views when the value changed.</summary>
    protected void Set<T>(ref T field, T value, [CallerMemberName] string? name = null)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        PropertyChanged?.Invoke(this, new PropertyChangedEventArgs(name));
    }
}
