/*
 * Each test writes real pictures into a temporary folder and drives the camera and its feed
 * together: pictures are written first, the camera opened, the feed played, and then frames or
 * sizes are checked. The colour at a frame's centre tells which picture is showing. The folder is
 * deleted after each test, so no picture carries over to another.
 */
using Ovenly.Platform;
using SkiaSharp;

namespace Ovenly.Tests.Platform;

/// <summary>The picture-file camera on real files in a folder of its own.</summary>
public sealed class PictureFileCameraTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ovenly-camera-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string Picture(string name, SKColor color, int width = 40, int height = 30)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(color);
        using var data = bitmap.Encode(name.EndsWith(".png") ? SKEncodedImageFormat.Png : SKEncodedImageFormat.Jpeg, 90);
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, data.ToArray());
        return path;
    }

    private static SKColor Centre(ICameraFeed.Frame frame)
    {
        // Four bytes a pixel, row by row, in blue, green, red order: a 40 by 30 frame gives (15 *
        // 40 + 20) * 4 = 2480, with red at 2482.
        var i = ((frame.Height / 2) * frame.Width + frame.Width / 2) * 4;
        return new SKColor(frame.Bgra[i + 2], frame.Bgra[i + 1], frame.Bgra[i]);
    }

    [Fact]
    public void Folder_pictures_play_as_a_feed_that_steps_pauses_and_stops()
    {
        Picture("b.png", SKColors.Blue);
        // Written after b.png yet expected first, so the list must be sorted by name.
        Picture("a.jpg", SKColors.Red);
        File.WriteAllText(Path.Combine(_dir, "notes.txt"), "not a picture");
        var camera = new PictureFileCamera(_dir);
        Assert.Equal(["a.jpg", "b.png"], camera.Files.Select(Path.GetFileName));
        var device = Assert.Single(camera.Devices);
        Assert.False(device.IsFrontFacing);

        var feed = camera.Open(device.Name, 512, 512, 30);
        Assert.False(feed.IsPlaying);
        Assert.Equal(16, feed.Width);
        feed.Play();
        var first = feed.LatestFrame!;
        Assert.Equal((40, 30), (feed.Width, feed.Height));
        Assert.True(Centre(first).Red > 200);

        camera.Next();
        var second = feed.LatestFrame!;
        Assert.True(second.Sequence > first.Sequence);
        Assert.True(Centre(second).Blue > 200);

        feed.Pause();
        // A paused feed must keep the very same frame object, even though the camera is told to
        // move on.
        camera.Next();
        Assert.Same(second, feed.LatestFrame);

        feed.Stop();
        Assert.Null(feed.LatestFrame);
        Assert.False(feed.IsPlaying);
    }

    [Fact]
    public void A_chosen_file_is_shown_and_an_unreadable_one_keeps_the_last_frame()
    {
        var camera = new PictureFileCamera(null);
        var feed = camera.Open("", 512, 512, 30);
        feed.Play();
        Assert.Null(feed.LatestFrame);
        camera.ShowFile(Picture("big.jpg", SKColors.Green, 2000, 1000));
        // The long side is brought down to FrameSide and the 2:1 shape is kept, hence a height of
        // 512.
        Assert.Equal((PictureFileCamera.FrameSide, 512), (feed.Width, feed.Height));
        var broken = Path.Combine(_dir, "broken.jpg");
        File.WriteAllBytes(broken, [1, 2, 3]);
        camera.ShowFile(broken);
        Assert.Equal(PictureFileCamera.FrameSide, feed.Width);
    }
}
