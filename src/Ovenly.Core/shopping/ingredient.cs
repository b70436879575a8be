using Ovenly.Backend;
using Ovenly.Runtime;

namespace Ovenly.Shopping;

/// <summary>
/// One row of the shopping list. It may stand for several table rows of the same item (one per recipe); the
/// parallel lists hold one entry per table row, in the order the rows were absorbed, and a table row is
/// addressed by (its <see cref="_recipeIDs"/> entry, <see cref="item"/>). Every change goes to the table
/// through the backend client's shopping tasks, which belong to this row: destroying the row drops the state
/// writes still waiting for their frame.
/// </summary>
/// <remarks>
/// The row is the list's record of one item; what is drawn of it is a <see cref="ShoppingRowView"/>, made only
/// while the row is near the visible part of the list. <see cref="IsCrossedOut"/> is the cross-out toggle: the
/// view shows it and passes the user's taps to <see cref="SetCrossedOut"/>.
/// </remarks>
public sealed class ingredient : ShoppingListEntry, ITaskOwner
{
    private readonly TaskLifetime _tasks = new();
    private string _text = "";
    private bool _crossedOut;

    /// <summary>Creates an empty, hidden row.</summary>
    public ingredient()
    {
        IsVisible = false;
    }

    /// <summary>The <c>_categoryID</c> of the heading the row was created under.</summary>
    public int category { get; set; }

    /// <summary>The table id of the first table row only; absorbed rows add nothing.</summary>
    public List<int> id { get; } = [];

    /// <summary>The item number every table row of this row shares.</summary>
    public int item { get; set; }

    /// <summary>Each table row's name.</summary>
    public List<string> names { get; } = [];

    /// <summary>Each table row's plural ("" when none).</summary>
    public List<string> plurals { get; } = [];

    /// <summary>Each table row's unit.</summary>
    public List<string> types { get; } = [];

    /// <summary>Each table row's optional note.</summary>
    public List<string> optionals { get; } = [];

    /// <summary>Each table row's recipe id.</summary>
    public List<int> _recipeIDs { get; } = [];

    /// <summary>Each table row's quantity.</summary>
    public List<float> values { get; } = [];

    /// <summary>0 still to buy, 1 crossed out, 2 marked deleted; the same for every table row of this row.</summary>
    public int state { get; set; }

    /// <summary>The text without strike-through, as the quantity rules wrote it.</summary>
    public string UnstruckText { get; set; } = "";

    /// <summary>The visible text.</summary>
    public string Text
    {
        get => _text;
        set => Set(ref _text, value);
    }

    /// <summary>Whether the cross-out toggle is on.</summary>
    public bool IsCrossedOut => _crossedOut;

    /// <summary>True once the row was destroyed.</summary>
    public bool IsDestroyed => _tasks.IsDestroyed;

    /// <inheritdoc />
    public CancellationToken Lifetime => _tasks.Lifetime;

    /// <inheritdoc />
    /// <remarks>The row's tasks are its backend client's requests, on that client's loop.</remarks>
    public MainLoop Loop => Backend?.Loop ?? throw new InvalidOperationException("The row has no backend client.");

    /// <summary>Flips the cross-out toggle (which runs <see cref="pressedToggle"/>).</summary>
    public void toggleToggle() => SetCrossedOut(!IsCrossedOut);

    /// <summary>Switches the cross-out toggle on or off (which runs <see cref="pressedToggle"/> when it changes).</summary>
    public void SetCrossedOut(bool on)
    {
        if (_crossedOut == on) return;
        Set(ref _crossedOut, on, nameof(IsCrossedOut));
        pressedToggle();
    }

    /// <summary>
    /// Runs on every change of the toggle: the state and the visible text follow it, and each table row of the
    /// row gets the new state one frame later.
    /// </summary>
    public void pressedToggle()
    {
        if (IsCrossedOut)
        {
            state = 1;
            Text = StrikeThrough(UnstruckText);
        }
        else
        {
            state = 0;
            Text = UnstruckText;
        }
        foreach (var recipeid in _recipeIDs)
        {
            var (rid, it, st) = (recipeid, item, state);
            if (Backend is { } backend)
                this.StartTask(ct => backend.UpdateShoppingRecord(rid, it, st, ct), nameof(dwDatabseManager.UpdateShoppingRecord));
        }
    }

    /// <summary><paramref name="s"/> struck through with U+0336 after each character.</summary>
    public static string StrikeThrough(string s) => StrikeThroughText.StrikeThrough(s);

    /// <summary>Marks every table row of this row deleted; the row stays on screen until the next rebuild.</summary>
    public void setStateDeleted()
    {
        foreach (var recipeid in _recipeIDs)
        {
            state = ShoppingRowMerge.DeletedState;
            var (rid, it) = (recipeid, item);
            if (Backend is { } backend)
                this.StartTask(ct => backend.UpdateShoppingRecord(rid, it, ShoppingRowMerge.DeletedState, ct), nameof(dwDatabseManager.UpdateShoppingRecord));
        }
    }

    /// <summary>Deletes every table row of this row at once.</summary>
    public void delteListEntry()
    {
        foreach (var recipeid in _recipeIDs)
        {
            var (rid, it) = (recipeid, item);
            if (Backend is { } backend)
                this.StartTask(ct => backend.DeleteShoppingRecord(rid, it, ct), nameof(dwDatabseManager.DeleteShoppingRecord));
        }
    }

    /// <summary>Removes the row from the screen and cancels its tasks.</summary>
    public void Destroy()
    {
        _tasks.Destroy();
        RemoveFromContainer();
    }

    /// <summary>The backend client whose shopping tasks write this row's changes; the panel sets it.</summary>
    public dwDatabseManager? Backend { get; set; }
}
