/*
 * Drives the splash through its timer and through a tap, and checks that it takes a single
 * decision. `Start` builds a world whose shell links are fakes that record into `Seen`, and the
 * tests then move the world's loop forward in seconds or frames. The number of stored users, the
 * verified flag and the shared recipe's name choose the outcome.
 */
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Avalonia.Media;
using Ovenly.Shell;

namespace Ovenly.Tests.Shell;

public class SplashTests
{
    /// <summary>
    /// What the faked links were asked to do; counters rather than flags, so that a second decision
    /// would show.
    /// </summary>
    private sealed class Seen
    {
        public List<string> Verify { get; } = [];
        public int SharedRecipe { get; set; }
        public int AppOpened { get; set; }
    }

    /// <summary>
    /// The fakes go in through the callback that runs before start-up, so start-up already sees
    /// them. The caller owns the returned world and must dispose it.
    /// </summary>
    private static (TestWorld World, Seen Seen, FakeLocalUser User, Border Login) Start(int users, bool verified, string link)
    {
        var seen = new Seen();
        var user = new FakeLocalUser(users, verified, "sam@example.org");
        // Starts 2000 units down, so a Y of 0 afterwards proves that the splash brought the
        // sign-in panel into place.
        var login = new Border { RenderTransform = new TranslateTransform(0, 2000) };
        var t = TestWorld.Create(w =>
        {
            var links = (ShellLinksOverride)w.Manager.Links;
            links.localUserQueries = user;
            links.dynamicLinkRecipeName = () => link;
            links.ShowVerify = seen.Verify.Add;
            links.LoadDynamicLinkRecipe = () => seen.SharedRecipe++;
            links.SetAppOpened = () => seen.AppOpened++;
            w.Splash._login = login;
            w.Shell.Login.Children.Add(login);
        });
        return (t, seen, user, login);
    }

    /// <summary>
    /// The rows follow the order of the choice: any user count but one (0 or 2 here) means sign-in,
    /// one unverified user means verification, and one verified user gets the shared recipe if a
    /// name is waiting, otherwise the categories.
    /// </summary>
    [AvaloniaTheory]
    [InlineData(0, false, "", SplashDecision.Login, "0")]
    [InlineData(2, true, "", SplashDecision.Login, "0")]
    [InlineData(1, false, "", SplashDecision.Verify, "0")]
    [InlineData(1, true, "", SplashDecision.Categories, "0 1")]
    [InlineData(1, true, "Seeded loaf", SplashDecision.SharedRecipe, "0")]
    public void After_two_and_a_half_seconds_the_splash_decides_once(int users, bool verified, string link, SplashDecision decision, string stack)
    {
        var (t, seen, user, login) = Start(users, verified, link);
        using var _ = t;
        // 2.4 s stays just short of the limit and the further 0.2 s makes 2.6 s, so the two checks
        // enclose the 2.5 s mark.
        t.World.Loop.Advance(2.4);
        Assert.True(t.World.Splash.IsShowing);
        Assert.Equal(0, seen.AppOpened);

        t.World.Loop.Advance(0.2);
        Assert.Equal(decision, t.World.Splash.Decision);
        Assert.False(t.World.Splash.IsShowing);
        Assert.Equal(stack, string.Join(' ', t.Stack));
        Assert.Equal(decision == SplashDecision.Verify ? ["sam@example.org"] : Array.Empty<string>(), seen.Verify);
        Assert.Equal(decision == SplashDecision.SharedRecipe ? 1 : 0, seen.SharedRecipe);
        // The server shopping list is created for a single stored user even when that user still
        // has to verify, so this depends on `users` and not on the decision.
        Assert.Equal(users == 1 ? 1 : 0, user.CreateServerShoppingCalls);
        var moved = (TranslateTransform)login.RenderTransform!;
        Assert.Equal(decision == SplashDecision.Login ? 0 : 2000, moved.Y);
        Assert.Equal(1, seen.AppOpened);

        // A tap after the decision, or more time, decides nothing again.
        t.World.Input.PrimaryPressed();
        // Tap, elapsed time and a direct timer call are the three ways to a decision; after the
        // first decision none may raise the counters.
        t.World.Loop.Advance(3);
        t.World.Splash.Timer();
        Assert.Equal(1, seen.AppOpened);
        Assert.Equal(users == 1 ? 1 : 0, user.CreateServerShoppingCalls);
    }

    [AvaloniaFact]
    public void The_first_tap_decides_at_once_and_the_timer_then_does_nothing()
    {
        var (t, seen, _, _) = Start(1, true, "");
        using var _t = t;
        t.World.Loop.Advance(0.5);
        t.World.Input.PrimaryPressed();
        // The press alone leaves the splash up; the decision falls in the next frame.
        Assert.True(t.World.Splash.IsShowing);
        t.Step();
        Assert.Equal(SplashDecision.Categories, t.World.Splash.Decision);
        // This passes the 2.5 s mark, where the timer would have decided had the tap not done so.
        t.World.Loop.Advance(3);
        Assert.Equal(1, seen.AppOpened);
        Assert.Equal("0 1", string.Join(' ', t.Stack));
    }
}
