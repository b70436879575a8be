/*
 * Checks that a tap made on the splash picture before any app world exists is not lost. The
 * picture is shown in a window of its own, pressed or not, and then handed to a world built
 * afterwards; the next frame must show whether the world took the press as its splash tap.
 * Advancing past the full splash time then checks that all three cases end in the same decision.
 */
using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Avalonia.Threading;
using Ovenly.Runtime;
using Ovenly.Shell;

namespace Ovenly.Tests.Shell;

/// <summary>The splash picture the window shows while the app world is built, and a tap on it.</summary>
public class SplashArtTests
{
    [AvaloniaTheory]
    [InlineData(MouseButton.Left, true)]
    [InlineData(MouseButton.Right, false)]
    [InlineData(null, false)]
    public void A_tap_on_the_picture_before_the_world_exists_is_the_splash_tap_of_that_world(MouseButton? button, bool decidesAtOnce)
    {
        var art = new SplashArt();
        var early = new Window { Width = 430, Height = 932, Content = new ScaledRoot { Child = art } };
        early.Show();
        Dispatcher.UIThread.RunJobs();
        if (button is { } pressed)
        {
            // The point is the centre of the 430 by 932 window, so the press lands on the picture.
            early.MouseDown(new Point(215, 466), pressed);
            early.MouseUp(new Point(215, 466), pressed);
        }
        early.Close();

        // One stored, verified user leads the splash to the categories once it decides.
        using var t = TestWorld.Create(w => ((ShellLinksOverride)w.Manager.Links).localUserQueries = new FakeLocalUser(1, true, "sam@example.org"));
        art.HandOver(t.World.Input);
        t.Step();

        Assert.Equal(decidesAtOnce ? SplashDecision.Categories : null, t.World.Splash.Decision);
        // Panel 1 lies on panel 0 once the categories are chosen; before the decision panel 0 is
        // alone.
        Assert.Equal(decidesAtOnce ? "0 1" : "0", string.Join(' ', t.Stack));
        // Without a tap the splash keeps its full time.
        t.World.Loop.Advance(spash.ShowSeconds + 0.1);
        Assert.Equal(SplashDecision.Categories, t.World.Splash.Decision);
    }
}
