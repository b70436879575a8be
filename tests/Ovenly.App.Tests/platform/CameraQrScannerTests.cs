using Ovenly.Platform;
using SkiaSharp;

namespace Ovenly.Tests.Platform;

/// <summary>
/// The desktop QR decoder over the picture-file camera: a code in the feed is read once and the decoder then
/// closes; a feed without a code reads nothing; a picture file the user opens is read the same way.
/// </summary>
public sealed class CameraQrScannerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ovenly-qr-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Theory]
    [InlineData("Shakshuka", 360)]
    [InlineData("Full English Frittata", 200)]
    [InlineData("Crème brûlée & lemon tart", 2000)] // larger than a frame: scaled down by the camera, still read
    public void A_code_in_the_camera_feed_is_read_once_and_the_decoder_closes(string text, int side)
    {
        QrPicture.Write(_dir, "code.png", text, side);
        var scanner = new CameraQrScanner(new PictureFileCamera(_dir));
        var read = new List<string>();

        scanner.Start(read.Add);
        Assert.True(scanner.IsRunning);
        scanner.Poll();
        scanner.Poll();

        Assert.Equal([text], read);
        Assert.False(scanner.IsRunning);
        Assert.Null(scanner.LatestFrame);
    }

    [Fact]
    public void A_feed_without_a_code_reads_nothing_and_keeps_looking()
    {
        using (var bitmap = new SKBitmap(400, 300))
        {
            bitmap.Erase(SKColors.Goldenrod);
            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(Path.Combine(_dir, "tart.png"), data.ToArray());
        }
        var scanner = new CameraQrScanner(new PictureFileCamera(_dir));
        var read = new List<string>();

        scanner.Start(read.Add);
        scanner.Poll();

        Assert.Empty(read);
        Assert.True(scanner.IsRunning);
        Assert.NotNull(scanner.LatestFrame);
        Assert.False(scanner.OpenImageFile(Path.Combine(_dir, "tart.png")));
        Assert.False(scanner.OpenImageFile(Path.Combine(_dir, "missing.png")));
        Assert.True(scanner.IsRunning);
    }

    [Fact]
    public void An_opened_picture_file_is_read_only_while_the_decoder_runs()
    {
        var empty = Directory.CreateDirectory(Path.Combine(_dir, "camera")).FullName;
        var code = QrPicture.Write(_dir, "saved.png", "Shakshuka");
        var scanner = new CameraQrScanner(new PictureFileCamera(empty));
        var read = new List<string>();

        Assert.False(scanner.OpenImageFile(code));
        scanner.Start(read.Add);
        Assert.True(scanner.OpenImageFile(code));
        Assert.False(scanner.OpenImageFile(code));

        Assert.Equal(["Shakshuka"], read);
        Assert.False(scanner.IsRunning);
    }
}
