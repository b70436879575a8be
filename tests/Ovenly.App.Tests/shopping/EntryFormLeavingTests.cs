using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Threading;

namespace Ovenly.Tests.Shopping;

/// <summary>
/// Leaving the shopping page with the "Add an item" form open ends the entry: what was typed is kept as an item
/// (nothing typed adds nothing and asks nothing), and the page shows its list, not the old form, when it comes
/// back.
/// </summary>
public sealed class EntryFormLeavingTests
{
    [AvaloniaTheory]
    [InlineData("TabFavs", "oat milk", new[] { "# OTHER", "oat milk" })]
    [InlineData("TabHome", "oat milk", new[] { "# OTHER", "oat milk" })]
    [InlineData("TabFavs", "", new string[0])]
    [InlineData("TabFavs", "   ", new string[0])]
    public void Leaving_the_page_while_typing_an_item_keeps_it_and_closes_the_form(string tab, string typed, string[] shown)
    {
        using var t = ShoppingWorld.Create().ReadyForTaps().Open();
        t.Settle();
        t.Tap(t.Panel.AddButton);
        t.Step();
        t.Settle();
        t.Window.KeyTextInput(typed);
        Dispatcher.UIThread.RunJobs();

        t.Tap(t.World.Shell.FindControl<Button>(tab)!);
        t.Step(10);
        t.Settle();
        Assert.Null(t.World.Overlay.CurrentTitle);
        Assert.NotEqual(2, t.World.Manager.Top._whichpanel);
        t.Tap(t.World.Shell.FindControl<Button>("TabShopping")!);
        t.Step(10);
        t.Settle();

        Assert.False(t.Panel.IsEntryOpen);
        Assert.Equal(shown, t.Screen());
        Assert.Equal(shown.Length / 2, t.Table().Count);
    }
}
