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
}
