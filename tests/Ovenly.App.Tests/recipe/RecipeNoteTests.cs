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
        t.TapNote();
        t.Frame();
        Assert.True(page.Note.keyboardloaded);
        Assert.True(page._keyboardpadding.IsVisible);
        t.Window.KeyTextInput("Half the cumin, extra egg");
        Assert.Equal("Half the cumin, extra egg", page.Note.Text);
        page._shoppingbtn.Focus();
        Assert.False(page.Note.keyboardloaded);
        Assert.Equal("Half the cumin, extra egg", t.World.Preferences.GetString("Shakshuka"));

        t.Open("Fish & Chips");
        Assert.Equal("", page.Note.Text);
        t.Open("Shakshuka");
        Assert.Equal("Half the cumin, extra egg", page.Note.Text);
        Assert.False(page.Note.keyboardloaded);

        page.Note.Text = "";
        page.Note.OnEditNoteEnd();
        Assert.False(t.World.Preferences.HasKey("Shakshuka"));
        Assert.DoesNotContain("Shakshuka", File.ReadAllText(Path.Combine(t.DataDir, "preferences.json")), StringComparison.Ordinal);
    }

    /// <summary>
    /// A linked recipe's button tapped while the note is being edited: the press ends the editing (the note is
    /// kept) and the keyboard's room goes only once the tap is over, so the button stays under the finger and
    /// the first tap opens the linked recipe, at the top of its page.
    /// </summary>
    [AvaloniaFact]
    public void After_editing_the_note_the_first_tap_on_a_linked_recipe_opens_it_at_the_top()
    {
        using var t = RecipePageWorld.Create(server);
        var page = t.Open("Roast Chicken");
        t.TapNote();
        for (var i = 0; i < 12; i++) t.Frame();
        t.Window.UpdateLayout();
        t.Window.KeyTextInput("More gravy");

        // The button where the user sees it while typing; the finger rests on it a moment before lifting.
        var link = page._recipelinks.Single(l => l._recipe == "Gluten-Free Gravy");
        var centre = link.TranslatePoint(new Point(link.Bounds.Width / 2, link.Bounds.Height / 2), t.Window)!.Value;
        Assert.InRange(centre.Y, 0, t.Window.Bounds.Height);
        t.Window.MouseDown(centre, MouseButton.Left);
        for (var i = 0; i < 3; i++) t.Frame();
        t.Window.UpdateLayout();
        t.Window.MouseUp(centre, MouseButton.Left);
        Avalonia.Threading.Dispatcher.UIThread.RunJobs();

        t.WaitForPage("Gluten-Free Gravy");
        Assert.Equal(["Roast Chicken"], page._linkedRecipes);
        Assert.Equal("More gravy", t.World.Preferences.GetString("Roast Chicken"));
        for (var i = 0; i < 12; i++) t.Frame();
        t.Window.UpdateLayout();
        Assert.Equal(0, page._scrollrect.Offset.Y);
        Assert.False(page._keyboardpadding.IsVisible);
    }

    [AvaloniaFact]
    public void Touching_the_note_while_the_page_is_set_up_makes_no_room_for_the_keyboard()
    {
        using var t = RecipePageWorld.Create(server);
        Assert.True(t.Page.settingup);
        t.Page.Note.notesChanging();
        Assert.False(t.Page.Note.keyboardloaded);
        Assert.False(t.Page._keyboardpadding.IsVisible);
    }
}
