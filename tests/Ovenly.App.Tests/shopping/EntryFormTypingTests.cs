using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Avalonia.Threading;

namespace Ovenly.Tests.Shopping;

/// <summary>
/// "Add an item" puts the typing cursor in the form's input, the very first time the form opens as every later
/// time: the words typed straight away go into it, none lost to the button that opened it.
/// </summary>
public sealed class EntryFormTypingTests
{
    [AvaloniaFact]
    public void Words_typed_right_after_the_first_Add_an_item_go_into_the_input()
    {
        using var t = ShoppingWorld.Create().ReadyForTaps().Open();
        t.Settle();
        for (var opening = 1; opening <= 2; opening++)
        {
            t.Tap(t.Panel.AddButton);
            t.Step();
            t.Settle();
            Assert.True(t.Panel.IsEntryOpen);

            t.Window.KeyTextInput("oat milk");
            Dispatcher.UIThread.RunJobs();

            Assert.True(t.Panel.EntryForm.InputText == "oat milk",
                $"opening {opening}: the input holds \"{t.Panel.EntryForm.InputText}\"");
            t.Panel.closeEnterItem();
            t.Settle();
        }
    }

    [AvaloniaFact]
    public void After_a_category_is_picked_with_the_keyboard_Enter_saves_the_item()
    {
        using var t = ShoppingWorld.Create().ReadyForTaps().Open();
        t.Settle();
        t.Tap(t.Panel.AddButton);
        t.Step();
        t.Settle();
        t.Window.KeyTextInput("oat milk");
        t.Tap(t.Panel._categoryList);
        t.Settle();
        Assert.True(t.Panel._categoryList.IsDropDownOpen);

        // Up from "Other" to "Cupboard", Enter to take it, Enter to save.
        foreach (var key in new[] { Key.Up, Key.Enter, Key.Enter })
        {
            t.Window.KeyPress(key, RawInputModifiers.None, key == Key.Up ? PhysicalKey.ArrowUp : PhysicalKey.Enter, null);
            t.Window.KeyRelease(key, RawInputModifiers.None, key == Key.Up ? PhysicalKey.ArrowUp : PhysicalKey.Enter, null);
            Dispatcher.UIThread.RunJobs();
            t.Settle();
        }
        t.Step();

        Assert.False(t.Panel._categoryList.IsDropDownOpen);
        Assert.False(t.Panel.IsEntryOpen);
        Assert.Equal(["# CUPBOARD", "oat milk"], t.Screen());
    }
}
