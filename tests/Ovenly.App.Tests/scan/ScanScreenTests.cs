/*
 * Runs a whole scan against a scripted server and a camera that serves a picture file. Open builds
 * the screen on its own MainLoop and shows it in a headless window; a test then creates the
 * capture view, takes the shot with SaveScreenShot and steps the loop until the upload and its
 * comparisons are answered. What was sent is read from api.Requests, and what the user sees from
 * the screen and its manager. The last two tests need no screen and check the rotation hint and
 * the image name as plain functions.
 */
using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Ovenly.Config;
using Ovenly.Platform;
using Ovenly.Runtime;
using Ovenly.Scan;
using SkiaSharp;

namespace Ovenly.Tests.Scan;

/// <summary>The scan screen headless: picture-file camera, shutter, upload, combined search, answer.</summary>
[Collection(ScanHarness.LoopCollection)]
public sealed class ScanScreenTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one has its own picture
    /// folder, which Dispose deletes.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("ovenly-scan-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private (ScanScreen Screen, ScriptedScanApi Api, MainLoop Loop, Window Window) Open(bool bookHoldsThePhoto = true)
    {
        using (var bitmap = new SKBitmap(200, 200))
        {
            bitmap.Erase(SKColors.Goldenrod);
            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(Path.Combine(_dir, "Lemon Tart.png"), data.ToArray());
        }
        var loop = new MainLoop();
        var api = new ScriptedScanApi();
        // The numbers are the average, perceptual and difference distances of a stored picture.
        // Difference plus perceptual gives Lemon Tart 6 + 4 = 10 and Apple Pie 15 + 20 = 35, so
        // Lemon Tart leads clearly. Left empty, the book gives the comparisons nothing to match.
        if (bookHoldsThePhoto)
            api.Add("Lemon Tart 0x1.jpg", 5, 4, 6).Add("Apple Pie.jpg", 30, 20, 15);
        var config = OvenlyConfig.ForServer(new Uri("http://127.0.0.1:5080/"), "");
        ScanScreen screen = null!;
        // The screen is created inside the loop, and the callback has to finish before RunInside
        // returns, since the next line already uses the variable it sets.
        loop.RunInside(() => screen = ScanScreen.Create(loop, config, new HttpClient(api), new PictureFileCamera(_dir)));
        var window = new Window { Width = 430, Height = 932, Content = screen };
        window.Show();
        Step(loop, 3);
        return (screen, api, loop, window);
    }

    /// <summary>
    /// Each frame is followed by the dispatcher's waiting jobs, so that what a frame posts to the
    /// UI is done before the next frame or assertion.
    /// </summary>
    private static void Step(MainLoop loop, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            loop.Step();
            Avalonia.Threading.Dispatcher.UIThread.RunJobs();
        }
    }

    [AvaloniaFact]
    public void Shutter_uploads_the_window_and_the_combined_search_names_the_recipe()
    {
        var (screen, api, loop, _) = Open();
        var m = screen.Manager!;
        Assert.Equal(PictureFileCamera.DeviceName, m.backCamDevice.Name);
        loop.RunInside(m.CreateScanObject);
        var view = screen.CaptureView!;
        Assert.Same(view, screen.ScanRoot.Children[1]);
        Step(loop, 3);
        Assert.True(view._hideMe.IsVisible);
        // The 200 by 200 picture has a ratio of 1, so the camera area has to come out square.
        Assert.Equal(1.0, view._arf);
        Assert.Equal(screen.ScanRoot.Bounds.Width, screen.ScanRoot.Bounds.Height, 1);

        loop.RunInside(() => view.SaveScreenShot("combo_d"));
        // Checked before any frame is stepped: the live picture is hidden within the
        // SaveScreenShot call itself.
        Assert.False(view._hideMe.IsVisible);
        Step(loop, 10);

        var upload = api.Requests[0];
        Assert.Equal("uploadjpg.php", upload.Script);
        var file = upload.Get("file");
        // The recorded file field reads "file:name:type", and the name is 18 digits of clock
        // ticks. Splitting at the colons gives the name at index 1, which the comparison and the
        // later removal must both repeat.
        Assert.Matches(@"^file:\d{18}\.jpg:image/jpeg$", file);
        Assert.Equal("0", upload.Get("rotate"));
        var image = file.Split(':')[1];
        Assert.Equal(image, api.Requests[1].Get("imagename"));
        Assert.Equal("CLEAR LEADER AFTER D AND P SCAN REUSLTS\nLemon Tart 10\n", m._results.Text);
        Assert.Null(screen.CaptureView);
        Assert.True(view.IsClosed);
        Assert.Null(view.CameraTexture);
        // The shot stays in the square beside its result.
        Assert.True(screen.StillImage.IsVisible);
        Assert.Equal(view.ShotFrame!.Width, screen.StillImage.Source!.Size.Width);

        // Confirming the result sends one more request, the removal of the uploaded picture, so it
        // is looked for at the end of the list.
        loop.RunInside(() => m.ScanCorrect(true));
        Step(loop, 2);
        Assert.Equal(image, api.Requests[^1].Get("imagename"));
        Assert.Equal("removescannedimage.php", api.Requests[^1].Script);
    }

    [AvaloniaFact]
    public void Refining_a_verdict_with_the_last_hash_adds_the_three_distances_and_subtracts_nothing()
    {
        var (screen, _, loop, window) = Open();
        var m = screen.Manager!;
        loop.RunInside(m.CreateScanObject);
        Step(loop, 3);
        loop.RunInside(() => screen.CaptureView!.SaveScreenShot("combo_d"));
        Step(loop, 10);
        Assert.Equal("CLEAR LEADER AFTER D AND P SCAN REUSLTS\nLemon Tart 10\n", m._results.Text);
        Assert.True(screen.RefineA.IsVisible);

        // The refine button has only just appeared, so it needs a layout before its centre can be
        // found and pressed with the mouse.
        window.UpdateLayout();
        var centre = screen.RefineA.TranslatePoint(new Avalonia.Point(screen.RefineA.Bounds.Width / 2, screen.RefineA.Bounds.Height / 2), window)!.Value;
        window.MouseDown(centre, Avalonia.Input.MouseButton.Left);
        window.MouseUp(centre, Avalonia.Input.MouseButton.Left);
        Step(loop, 10);

        // Average 5, perceptual 4, difference 6: every kind is measured now, so no placeholder is taken off.
        Assert.Equal("COMBINED REUSLT\nLemon Tart 15\n", m._results.Text);
    }

    [AvaloniaFact]
    public void A_photo_that_matches_nothing_stops_widening_and_says_so_on_screen()
    {
        var (screen, api, loop, _) = Open(bookHoldsThePhoto: false);
        var m = screen.Manager!;
        loop.RunInside(m.CreateScanObject);
        Step(loop, 3);
        loop.RunInside(() => screen.CaptureView!.SaveScreenShot("combo_d"));
        Step(loop, 40);

        // The limit goes from 19 to 23 and then up in twelves: 35, 47 and 59 are still below 64,
        // and 71 is the first to pass it, so six requests are expected and no seventh.
        var compares = api.Requests.Where(r => r.Script.StartsWith("compare_", StringComparison.Ordinal)).ToList();
        // The widening ends once a request has asked for every distance a 64-bit hash can have.
        Assert.Equal(["19", "23", "35", "47", "59", "71"], compares.Select(r => r.Get("maxHammer")));
        Assert.Equal(ScanTexts.NoMatch, m._results.Text);
        Assert.Equal(ScanTexts.NoMatch.TrimEnd('\n'), screen.ResultsText.Text);
        Assert.True(screen.ResultsCard.IsVisible);
        Assert.False(screen.OpenRecipeButton.IsVisible);
        Assert.Null(screen.CaptureView);
        Assert.True(screen.ScanButton.IsVisible);
    }

    /// <summary>
    /// The word counts wherever it stands in the answer and in either case. A failed upload must
    /// send no comparison and show the retry text; any other answer goes on to compare.
    /// </summary>
    [AvaloniaTheory]
    [InlineData("FAILED", false)]
    [InlineData("upload failed: too large", false)]
    [InlineData("stored 12.jpg", true)]
    public void An_upload_answer_containing_failed_in_any_case_is_a_failure(string answer, bool compared)
    {
        var (screen, api, loop, _) = Open();
        // Set before the shot is taken, because it is the reply the upload will get.
        api.OtherAnswer = answer;
        loop.RunInside(screen.Manager!.CreateScanObject);
        Step(loop, 3);
        loop.RunInside(() => screen.CaptureView!.SaveScreenShot("compare_d_wip.php"));
        Step(loop, 10);
        Assert.Equal(compared, api.Requests.Any(r => r.Script.StartsWith("compare_")));
        if (!compared)
            Assert.Equal("FAILED TO SCAN IMAGE. PLEASE TRY AGAIN.", screen.Manager._results.Text);
        // The capture view is gone after a failure as well as after a success, so the user can
        // start a new scan.
        Assert.Null(screen.CaptureView);
    }

    [Theory]
    [InlineData(ScreenOrientation.Portrait, -90)]
    [InlineData(ScreenOrientation.PortraitUpsideDown, 90)]
    [InlineData(ScreenOrientation.Other, 0)]
    public void Rotate_hint_follows_the_orientation(ScreenOrientation orientation, int rotate) =>
        Assert.Equal(rotate, DisplayWebCam.RotateFor(orientation));

    /// <summary>
    /// DateTime's one-number constructor takes ticks, so the expected name is that same number with
    /// the extension added.
    /// </summary>
    [Fact]
    public void Image_name_is_the_ticks_of_the_local_time() =>
        Assert.Equal("638000000000000000.jpg", DisplayWebCam.ImageName(new DateTime(638000000000000000)));
}
