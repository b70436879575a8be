/*
 * Drives a scan controller through its public actions and checks what a user would see, plus what
 * reached the scripted server. Most tests use ScanHarness: Shot plays a whole scan, and Do runs
 * one action inside the main loop and then steps until nothing is queued, so the assertions read a
 * settled state. The camera choice test builds its own controller, because it needs its own device
 * list and must look between Start and the first loop step.
 */
using Ovenly.Platform;
using Ovenly.Scan;

namespace Ovenly.Tests.Scan;

/// <summary>The scan screen's buttons, the camera choice, and the user's answer to a result.</summary>
[Collection(ScanHarness.LoopCollection)]
public class ScanManagerResultHandlingTests
{
    [Fact]
    public void Buttons_follow_start_up_opening_answering_and_closing()
    {
        using var h = new ScanHarness();
        var m = h.Manager;
        // Order of the flags: scan, close, yes/no, then refine A, P and D run together.
        string State() => $"{m._scanBTN.IsVisible} {m._closeBTN.IsVisible} {m._yesnoBTNS.IsVisible} {m._refineA_BTN.IsVisible}{m._refineP_BTN.IsVisible}{m._refineD_BTN.IsVisible}";
        Assert.Equal("True False False FalseFalseFalse", State());
        h.Do(m.CreateScanObject);
        Assert.Equal("False True True FalseFalseFalse", State());
        Assert.Equal(1, h.View!.Starts);
        h.Do(m.Close);
        // The second Close must have no effect: the view's count below stays at 1.
        h.Do(m.Close);
        // Closing leaves the yes/no buttons up; only the answer further down hides them.
        Assert.Equal("True False True FalseFalseFalse", State());
        Assert.Equal(1, h.View.Closes);
        h.Do(() => m.ScanCorrect(false));
        Assert.Equal("True False False FalseFalseFalse", State());
    }

    [Fact]
    public void Upload_error_shows_the_failure_hides_refine_buttons_and_closes()
    {
        using var h = new ScanHarness();
        h.Api.Add("Lemon Tart.jpg", 5, 4, 6);
        h.Shot("compare_d_wip.php");
        // The shot closed its own view when it ended, so the camera is opened again to give
        // UploadError something to close. The count of 1 below belongs to this newer view.
        h.Do(h.Manager.CreateScanObject);
        h.Do(h.Manager.UploadError);
        Assert.Equal("FAILED TO SCAN IMAGE. PLEASE TRY AGAIN.", h.Manager._results.Text);
        Assert.False(h.Manager._refineA_BTN.IsVisible || h.Manager._refineP_BTN.IsVisible || h.Manager._refineD_BTN.IsVisible);
        Assert.True(h.Manager._scanBTN.IsVisible);
        Assert.Equal(1, h.View!.Closes);
    }

    /// <summary>
    /// After a verdict: opening the camera again takes the old verdict and its refine buttons away (the new
    /// picture is never read against the old answer); a yes takes the refine buttons away with the photo it
    /// removes (a refine would only ask the server about a photo it no longer has); a no keeps both.
    /// </summary>
    [Theory]
    [InlineData("open camera", false, "FalseFalseFalse")]
    [InlineData("yes", true, "FalseFalseFalse")]
    [InlineData("no", true, "TrueTrueFalse")]
    public void What_stays_of_a_verdict_when_the_camera_opens_again_or_the_user_answers(string then, bool verdictStays, string refine)
    {
        using var h = new ScanHarness();
        h.Api.Add("Lemon Tart.jpg", 5, 4, 6).Add("Apple Pie.jpg", 30, 20, 15);
        h.Shot("compare_d_wip.php");
        var m = h.Manager;
        Assert.Contains("Lemon Tart", m._results.Text, StringComparison.Ordinal);
        // The shot measured the difference kind, so only the average and perceptual refines are on
        // offer.
        Assert.Equal("TrueTrueFalse", $"{m._refineA_BTN.IsVisible}{m._refineP_BTN.IsVisible}{m._refineD_BTN.IsVisible}");

        h.Do(then switch
        {
            "open camera" => m.CreateScanObject,
            "yes" => () => m.ScanCorrect(true),
            _ => () => m.ScanCorrect(false),
        });

        Assert.Equal(verdictStays, m._results.Text.Contains("Lemon Tart", StringComparison.Ordinal));
        if (!verdictStays) Assert.Equal("", m._results.Text);
        Assert.Equal(refine, $"{m._refineA_BTN.IsVisible}{m._refineP_BTN.IsVisible}{m._refineD_BTN.IsVisible}");
    }

    [Theory]
    [InlineData(false, false, "")]
    [InlineData(true, false, "")]
    [InlineData(true, true, "638000000000000000.jpg")]
    public void Yes_removes_the_photo_of_the_last_shot_and_no_sends_nothing(bool yes, bool shot, string imagename)
    {
        using var h = new ScanHarness();
        h.Api.Add("Lemon Tart.jpg", 5, 4, 6);
        if (shot) h.Shot("combo_d");
        // Drops the shot's own comparisons, so that what is counted below comes from the answer
        // alone.
        h.Api.Requests.Clear();
        h.Do(() => h.Manager.ScanCorrect(yes));
        var removals = h.Api.Requests.Where(r => r.Script == "removescannedimage.php").ToList();
        Assert.Equal(yes ? 1 : 0, removals.Count);
        // A yes before any shot still posts the removal, with an empty image name.
        if (yes)
            Assert.Equal([new("imagename", imagename)], removals[0].Fields);
        // Nothing but removals may have been sent; after a no, both counts are 0.
        Assert.Equal(h.Api.Requests.Count, removals.Count);
    }

    [Fact]
    public void Full_comparison_posts_exactly_its_three_fields()
    {
        using var h = new ScanHarness();
        h.Api.Add("Lemon Tart.jpg", 5, 4, 6);
        h.Shot("compare_a_wip.php", "42.jpg");
        // A full comparison with the average script starts at 19, the resting maximum. The
        // expected list also fixes the order of the fields.
        Assert.Equal([new("imagename", "42.jpg"), new("maxHammer", "19"), new("complexity", "8")], h.Api.Requests[0].Fields);
        Assert.Equal("42.jpg", h.Manager.lastImage);
    }

    /// <summary>
    /// The last back camera in the list wins, wherever the front one stands. A front camera is
    /// taken only when it is the sole device; with two front cameras or no device the name stays
    /// empty.
    /// </summary>
    public static TheoryData<(string, bool)[], string> Cameras => new()
    {
        { [("front", true), ("back", false)], "back" },
        { [("back", false), ("front", true)], "back" },
        { [("back 1", false), ("back 2", false), ("front", true)], "back 2" },
        { [("front", true)], "front" },
        { [("front 1", true), ("front 2", true)], "" },
        { [], "" },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void Back_camera_choice(( string, bool)[] devices, string chosen)
    {
        var camera = new StubCamera(devices.Select(d => new ICamera.Device(d.Item1, d.Item2, [new(512, 512, 30)])).ToArray()) { HasPermission = false };
        var loop = new Ovenly.Runtime.MainLoop();
        using var http = new HttpClient(new ScriptedScanApi());
        using var m = new ScanManager(loop, new ScanApiClient(http, "http://scan.test/"), camera);
        loop.RunInside(m.Start);
        // Start asks for permission once and leaves the choice open: the name is still empty here
        // and is filled in by the single Step that follows.
        Assert.Equal(1, camera.PermissionRequests);
        Assert.Equal("", m.backCamDevice.Name);
        loop.Step();
        Assert.Equal(chosen, m.backCamDevice.Name);
    }
}

/// <summary>The scan screen is reachable through its fixed field once made.</summary>
[Collection(PublishedInstances.Name)]
public sealed class ScanManagerInstanceTests
{
    [Fact]
    public void The_scan_screen_publishes_itself_as_instance()
    {
        using var h = new ScanHarness();
        // Same compares references, so the field must hold this harness's controller and not one
        // left by an earlier test.
        Assert.Same(h.Manager, ScanManager.instance);
    }
}
