using Avalonia.Controls;

namespace Ovenly.Shopping;

/// <summary>
/// The form for typing in an item: its name and a shop category. The label reads "Select a Category" until the
/// user picks one; the category saved is the one the dropdown has selected, which the shopping panel sets to
/// the last name ("Other") every time it fills the options.
/// </summary>
public partial class enteritem : UserControl
{
    /// <summary>The label shown before the user picked a category.</summary>
    public const string SelectPrompt = "Select a Category";

    private bool _filling;
    private string? _picked;

    /// <summary>Creates the form.</summary>
    public enteritem()
    {
        InitializeComponent();
        _categoryDD.SelectionChanged += (_, _) =>
        {
            if (_filling) return;
            _picked = SelectedName;
            updateDropdownTXT();
        };
        // The list closed (a pick, or Escape): the typing cursor goes back to the name, so Enter saves the item
        // instead of opening the list again.
        _categoryDD.DropDownClosed += (_, _) =>
        {
            if (_enteritemINPUT.IsEffectivelyVisible) _enteritemINPUT.Focus();
        };
        SaveButton.Click += (_, _) => Saved?.Invoke();
        CancelButton.Click += (_, _) => Cancelled?.Invoke();
        _enteritemINPUT.KeyDown += (_, e) =>
        {
            if (e.Key != Avalonia.Input.Key.Enter) return;
            e.Handled = true;
            Saved?.Invoke();
        };
    }

    /// <summary>Raised by the save button and the Enter key.</summary>
    public event Action? Saved;

    /// <summary>Raised by the cancel button.</summary>
    public event Action? Cancelled;

    /// <summary>The category names the dropdown offers.</summary>
    public IReadOnlyList<string> Options => _categoryDD.Items.OfType<string>().ToList();

    /// <summary>The name the dropdown shows as its selection ("" when none).</summary>
    public string SelectedName => _categoryDD.SelectedItem as string ?? "";

    /// <summary>The typed text.</summary>
    public string InputText
    {
        get => _enteritemINPUT.Text ?? "";
        set => _enteritemINPUT.Text = value;
    }

    /// <summary>The visible category label.</summary>
    public string DropdownText => _dropdowntxt.Text ?? "";

    /// <summary>
    /// Replaces the options. The user's pick stays selected when it is still offered (a rebuild while the form
    /// is open, when the window regains focus); otherwise the last option is selected, without counting as a
    /// pick, and the label goes back to the prompt, so the label never names another category than the one saved.
    /// </summary>
    public void SetOptions(IEnumerable<string> names)
    {
        _filling = true;
        try
        {
            var wanted = names as IReadOnlyList<string> ?? names.ToList();
            // The same names as before (every rebuild of an unchanged category list) stay as they are.
            if (!SameOptions(wanted))
            {
                _categoryDD.Items.Clear();
                foreach (var name in wanted) _categoryDD.Items.Add(name);
            }
            var kept = _picked is null ? -1 : _categoryDD.Items.IndexOf(_picked);
            if (kept >= 0)
            {
                _categoryDD.SelectedIndex = kept;
            }
            else
            {
                SelectLast();
                if (_picked is not null) ResetLabel();
            }
        }
        finally
        {
            _filling = false;
        }
    }

    private bool SameOptions(IReadOnlyList<string> names)
    {
        if (_categoryDD.Items.Count != names.Count) return false;
        for (var i = 0; i < names.Count; i++)
            if (!string.Equals(_categoryDD.Items[i] as string, names[i], StringComparison.Ordinal)) return false;
        return true;
    }

    /// <summary>Selects the last option, without counting as the user's pick.</summary>
    public void SelectLast()
    {
        var was = _filling;
        _filling = true;
        try
        {
            _categoryDD.SelectedIndex = _categoryDD.ItemCount - 1;
        }
        finally
        {
            _filling = was;
        }
    }

    /// <summary>Picks option <paramref name="index"/> as the user does.</summary>
    public void Pick(int index) => _categoryDD.SelectedIndex = index;

    /// <summary>Sets the visible label back to "Select a Category".</summary>
    public void ResetLabel()
    {
        _picked = null;
        _dropdowntxt.Text = SelectPrompt;
    }

    /// <summary>Opens the dropdown's option list.</summary>
    public void showDropdownlist() => _categoryDD.IsDropDownOpen = true;

    /// <summary>Sets the visible label to the option now selected; runs on every pick.</summary>
    public void updateDropdownTXT() => _dropdowntxt.Text = SelectedName;

    /// <summary>Empties the input.</summary>
    public void clearInput() => _enteritemINPUT.Text = "";

    /// <summary>
    /// Puts the typing cursor in the input. The first time the form opens, its input joins the screen only with
    /// the layout pass that follows and refuses the cursor until then: it takes it right after that pass, before
    /// any key typed next, which would otherwise go to the button that opened the form.
    /// </summary>
    public void FocusInput()
    {
        if (_enteritemINPUT.Focus()) return;
        Avalonia.Threading.Dispatcher.UIThread.Post(() =>
        {
            if (_enteritemINPUT.IsEffectivelyVisible) _enteritemINPUT.Focus();
        }, Avalonia.Threading.DispatcherPriority.Loaded);
    }
}
