/*
 * Follows the onboarding pages from the first frame after start to the stored flag that keeps them
 * away. Each test starts a world, steps it so that the pages appear, then closes them or reads
 * what start-up left behind. Two worlds given the same data directory, one after the other, stand
 * for two runs of the app.
 */
using Avalonia.Headless.XUnit;
using Ovenly.Shell;

namespace Ovenly.Tests.Shell;

public class OnboardingTests
{
    [AvaloniaFact]
    public void Onboarding_shows_after_the_first_frame_until_closed_for_good()
    {
        var dir = TestWorld.NewDataDir();
        using (var first = TestWorld.Create(dataDir: dir))
        {
            Assert.Null(first.Manager._onboard);
            first.Step();
            var pages = Assert.IsType<OnboardingPages>(first.Manager._onboard);
            Assert.Same(first.World.Shell.Onboarding, pages.Parent);

            first.Manager.InvokeAction(nameof(dishwiseManager.ExitOnBoarding));
            // Exit invoked by name takes effect on the next frame, whereas the last Next() closes
            // the pages at once.
            Assert.NotNull(first.Manager._onboard);
            first.Step();
            Assert.Null(first.Manager._onboard);
            Assert.Empty(first.World.Shell.Onboarding.Children);
        }
        using var second = TestWorld.Create(dataDir: dir);
        second.Step(3);
        Assert.Null(second.Manager._onboard);
    }

    [AvaloniaFact]
    public void Next_turns_the_three_pages_and_the_last_one_closes_them()
    {
        using var t = TestWorld.Create();
        t.Step();
        var pages = Assert.IsType<OnboardingPages>(t.Manager._onboard);
        pages.Next();
        pages.Next();
        // Pages count from 0: two turns lead to page 2, the last, and a third turn closes.
        Assert.Equal(2, pages.Page);
        pages.Next();
        Assert.Null(t.Manager._onboard);
        Assert.Equal(1, t.World.Preferences.GetInt(dishwiseManager.ViewedOnboardingKey));
    }

    [AvaloniaFact]
    public void A_corrupt_preferences_file_never_stops_start_up()
    {
        var dir = TestWorld.NewDataDir();
        // The broken text still names the flag with a 1, but it is not salvaged: the pages show as
        // on a first start.
        File.WriteAllText(Path.Combine(dir, "preferences.json"), "{\"viewedonboarding\": 1,,,");
        using var t = TestWorld.Create(dataDir: dir);
        t.Step();
        Assert.IsType<OnboardingPages>(t.Manager._onboard);
        Assert.Single(Directory.GetFiles(dir, "preferences.json.corrupt-*"));
        t.World.Loop.Advance(3);
        Assert.False(t.World.Splash.IsShowing);
        Directory.Delete(dir, recursive: true);
    }
}
