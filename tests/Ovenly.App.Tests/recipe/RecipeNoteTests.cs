using Avalonia;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Input;

namespace Ovenly.Tests.Recipe;

/// <summary>The personal note: kept under the recipe name, shown again, forgotten when erased.</summary>
[Collection(nameof(RecipeCollection))]
public sealed class RecipeNoteTests(RecipeServer server)
{
    [AvaloniaFact]
    public void A_note_comes_back_with_its_recipe_and_erasing_it_removes_the_key()
    {
        using var t = RecipePageWorld.Create(server);
        var page = t.Open("Shakshuka");

        // A tap (press and release without a drag) opens the field for typing.
        page._scrollrect.ScrollToEnd();
        t.Frame();
        t.Window.UpdateLayout();
        var at = page._note.TranslatePoint(new Point(20, 20), t.Window)!.Value;
        t.Window.MouseDown(at, MouseButton.Left);
        t.Window.MouseUp(at, MouseButton.Left);
        t.Frame();
        Assert.True(page.keyboardloaded);
        Assert.True(page._keyboardpadding.IsVisible);
        t.Window.KeyTextInput("Half the cumin, extra egg");
        Assert.Equal("Half the cumin, extra egg", page.NoteText);
        page._shoppingbtn.Focus();
        Assert.False(page.keyboardloaded);
        Assert.Equal("Half the cumin, extra egg", t.World.Preferences.GetString("Shakshuka"));

        t.Open("Fish & Chips");
        Assert.Equal("", page.NoteText);
        t.Open("Shakshuka");
        Assert.Equal("Half the cumin, extra egg", page.NoteText);
        Assert.False(page.keyboardloaded);

        page.NoteText = "";
        page.OnEditNoteEnd();
        Assert.False(t.World.Preferences.HasKey("Shakshuka"));
        Assert.DoesNotContain("Shakshuka", File.ReadAllText(Path.Combine(t.DataDir, "preferences.json")), StringComparison.Ordinal);
    }

    [AvaloniaFact]
    public void Touching_the_note_while_the_page_is_set_up_makes_no_room_for_the_keyboard()
    {
        using var t = RecipePageWorld.Create(server);
        Assert.True(t.Page.settingup);
        t.Page.notesChanging();
        Assert.False(t.Page.keyboardloaded);
        Assert.False(t.Page._keyboardpadding.IsVisible);
    }
}
