/*
 * Drives the app in a headless window from the chapters panel: a tap opens the search box, Enter
 * on the still empty input raises the search error, and a second Enter closes that dialog. The
 * typed word must then arrive in the input without another tap.
 */
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Ovenly.Browse;
using Ovenly.Tests.Recipe;

namespace Ovenly.Tests.Browse;

/// <summary>The ingredient search box opened from the chapters, used with the keyboard alone.</summary>
[Collection(nameof(RecipeCollection))]
public sealed class SearchBoxTypingTests(RecipeServer server)
{
    [AvaloniaFact]
    public void After_answering_nothing_to_search_for_the_words_typed_go_into_the_box()
    {
        using var t = RecipePageWorld.Create(server);
        var chapters = (dwPanelCategories)t.World.Manager._dwPanels[1];
        t.RunUntil(() => t.Stack[^1] == 1 && chapters._categoryCells.Count > 1, "the chapters");
        t.Tap(chapters.SearchBar);
        var box = chapters.SearchBox!;
        // Being open is not enough: the first Enter below only reaches the box once its input has
        // the focus.
        t.RunUntil(() => box.open && box._enteritemINPUT.IsFocused, "the search box, ready for typing");

        t.Window.KeyPress(Key.Enter, RawInputModifiers.None, PhysicalKey.Enter, null);
        t.Window.KeyRelease(Key.Enter, RawInputModifiers.None, PhysicalKey.Enter, null);
        t.RunUntil(() => t.Dialogs.IsShowing, "the search error");
        Assert.Equal(("Search Error", "Nothing to search for."), (t.Dialogs.CurrentTitle, t.Dialogs.CurrentMessage));
        t.Frame();
        t.Window.KeyPress(Key.Enter, RawInputModifiers.None, PhysicalKey.Enter, null);
        t.Window.KeyRelease(Key.Enter, RawInputModifiers.None, PhysicalKey.Enter, null);
        t.Frame();
        Assert.False(t.Dialogs.IsShowing);

        // The text goes to whichever control holds the focus, so this works only if closing the
        // dialog gave the focus back to the input.
        t.Window.KeyTextInput("rice");
        t.Frame();

        Assert.Equal("rice", box._enteritemINPUT.Text);
    }
}
