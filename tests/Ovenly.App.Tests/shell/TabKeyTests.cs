using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Avalonia.VisualTree;
using Ovenly.Tests.Recipe;

namespace Ovenly.Tests.Shell;

/// <summary>The Tab key over the screens of a signed-in cook: it only ever stops at controls the cook can see.</summary>
[Collection(nameof(RecipeCollection))]
public sealed class TabKeyTests(RecipeServer server)
{
    [AvaloniaFact]
    public void Tab_stops_only_on_the_screen_never_in_the_sign_in_screens_put_away_after_signing_in()
    {
        using var t = RecipePageWorld.Create(server);
        var chapters = (Ovenly.Browse.dwPanelCategories)t.World.Manager._dwPanels[1];
        t.RunUntil(() => t.Stack[^1] == 1 && chapters._categoryCells.Count > 3, "the chapters");
        // The sign-in screens were put away when the cook was stored, as after signing in.
        Assert.NotNull(t.World.Login.Parent);
        var window = new Rect(0, 0, t.Window.Width, t.Window.Height);

        var stops = new List<string>();
        for (int i = 0; i < 40; i++)
        {
            t.Window.KeyPress(Key.Tab, RawInputModifiers.None, PhysicalKey.Tab, null);
            t.Window.KeyRelease(Key.Tab, RawInputModifiers.None, PhysicalKey.Tab, null);
            t.Frame();
            t.Window.UpdateLayout();
            if (t.Window.FocusManager!.GetFocusedElement() is not Control focused) continue;
            var at = focused.TranslatePoint(new Point(focused.Bounds.Width / 2, focused.Bounds.Height / 2), t.Window);
            if (at is not { } centre || !window.Contains(centre) || t.World.Login.IsVisualAncestorOf(focused))
                stops.Add($"{focused.GetType().Name} {focused.Name} at {at}");
        }

        Assert.Empty(stops);
    }
}
