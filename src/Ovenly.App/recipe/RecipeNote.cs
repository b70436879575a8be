using Avalonia.Controls;
using Avalonia.Input;
using Avalonia.Interactivity;
using Ovenly.Runtime;
using Ovenly.Shell;

namespace Ovenly.Recipe;

/// <summary>
/// The personal note at the end of the recipe page, kept in the preferences under the recipe's name. Touching the
/// field makes room for the keyboard and scrolls the note into view; leaving it (or the page, or the recipe) keeps
/// what was typed, and an erased note forgets its key.
/// </summary>
public sealed class RecipeNote
{
    private readonly TextBox _field;
    private readonly Control _keyboardPadding;
    private readonly ScrollViewer _page;
    private readonly Func<bool> _settingUp;
    private readonly Func<string> _recipe;
    private readonly IRecipePageServices _services;
    private bool _pressed;
    private bool _paddingGoesAfterPress;

    /// <summary>
    /// The note in <paramref name="field"/>, with <paramref name="keyboardPadding"/> as the keyboard's room at the
    /// end of <paramref name="page"/>; <paramref name="pageSurface"/> reports the presses on the page,
    /// <paramref name="settingUp"/> tells when the page is being filled and <paramref name="recipe"/> names the
    /// recipe shown, whose note this is.
    /// </summary>
    public RecipeNote(TextBox field, Control keyboardPadding, ScrollViewer page, Control pageSurface, Func<bool> settingUp,
        Func<string> recipe, IRecipePageServices services)
    {
        _recipe = recipe;
        _field = field;
        _keyboardPadding = keyboardPadding;
        _page = page;
        _settingUp = settingUp;
        _services = services;
        field.LostFocus += (_, _) => OnEditNoteEnd();
        if (DragRouter.GetHandler(field) is clickInputField opener) opener.Opened += notesChanging;
        // The note's text is set for every recipe; its caret moving then must not scroll a fresh page down to
        // the note. Only a note being edited brings itself into view.
        field.AddHandler(Control.RequestBringIntoViewEvent, (_, e) => { if (!field.IsFocused) e.Handled = true; });
        // A press that ends the note's editing keeps the keyboard's room until it is released (see OnEditNoteEnd).
        pageSurface.AddHandler(InputElement.PointerPressedEvent, (_, _) => _pressed = true, RoutingStrategies.Tunnel, handledEventsToo: true);
        pageSurface.AddHandler(InputElement.PointerReleasedEvent, (_, _) => EndOfPress(), RoutingStrategies.Bubble, handledEventsToo: true);
        pageSurface.AddHandler(InputElement.PointerCaptureLostEvent, (_, _) => EndOfPress(), RoutingStrategies.Bubble, handledEventsToo: true);
    }

    /// <summary>True while the keyboard's room is shown.</summary>
    public bool keyboardloaded { get; private set; }

    /// <summary>The note as typed.</summary>
    public string Text
    {
        get => _field.Text ?? "";
        set => _field.Text = value;
    }

    /// <summary>The field as it is on screen.</summary>
    public TextBox Field => _field;

    /// <summary>A new recipe on the page: no keyboard room, an empty field.</summary>
    public void Reset()
    {
        keyboardloaded = false;
        _keyboardPadding.IsVisible = false;
    }

    /// <summary>Shows the note kept for <paramref name="recipe"/>, if any.</summary>
    public void ShowKept(string recipe)
    {
        var note = RecipeNoteKey.CanKeep(recipe) ? _services.Preferences.GetString(recipe) : "";
        if (note.Length > 0) _field.Text = note;
    }

    /// <summary>The note field was touched: make room for the keyboard and scroll the note into view.</summary>
    public void notesChanging()
    {
        if (_settingUp() || keyboardloaded) return;
        keyboardloaded = true;
        _keyboardPadding.IsVisible = true;
        _services.Loop.Invoke(showNotes, 0.1);
    }

    /// <summary>Scrolls the page to its end, where the note is.</summary>
    public void showNotes() => _page.ScrollToEnd();

    /// <summary>Editing of the note ended: keep it under the recipe shown, or forget it when it was erased.</summary>
    public void OnEditNoteEnd()
    {
        Keep();
        keyboardloaded = false;
        // Ended by a press elsewhere on the page (a linked recipe's button, say): taking the room away now would
        // move what is under the finger before it lifts, and the tap would miss. It goes once the press ends.
        if (_pressed) _paddingGoesAfterPress = true;
        else _keyboardPadding.IsVisible = false;
        // The field closes for typing again, so the next drag over it scrolls the page.
        if (DragRouter.GetHandler(_field) is clickInputField field) field.turnOffInteractable();
    }

    /// <summary>Keeps the note as typed under the recipe shown, or forgets it when it was erased.</summary>
    public void Keep()
    {
        var recipe = _recipe();
        var prefs = _services.Preferences;
        var text = _field.Text ?? "";
        if (!RecipeNoteKey.CanKeep(recipe))
        {
            Log.Warn("recipe", "A recipe named like one of the app's settings keeps no note.");
        }
        else if (text.Length > 0)
        {
            prefs.SetString(recipe, text);
            prefs.Save();
        }
        else if (prefs.HasKey(recipe))
        {
            prefs.DeleteKey(recipe);
            prefs.Save();
        }
    }

    private void EndOfPress()
    {
        _pressed = false;
        if (!_paddingGoesAfterPress) return;
        _paddingGoesAfterPress = false;
        // After the tap's own click has run.
        Avalonia.Threading.Dispatcher.UIThread.Post(() =>
        {
            if (!keyboardloaded) _keyboardPadding.IsVisible = false;
        });
    }
}
